/*
 * Checks the stop announcements at three levels: a recording exists on disk for each stop name, a
 * name turns into its file name by Slug, and the city plays the right clip once a route is
 * accepted.
 */
using Game.Tests.Support;
using Game.Vehicles;
using SceneBuilder;
using Tooling;

namespace Game.Tests.Vehicles;

/// <summary>The recorded "Next stop" inside the bus.</summary>
public sealed class StopAnnouncerTests
{
    [Fact]
    public void Every_stop_of_every_route_has_its_announcement_in_the_content()
    {
        // The harbour town's stops come from its route names, split at " to ", so "A to B" yields
        // A and B.
        var names = RouteBook.AllStops.Concat(HarbourTown.Routes.SelectMany(r => r.Name.Split(" to ", StringSplitOptions.TrimEntries))).Distinct().ToList();
        // Pins the table at 32 entries, since an emptied one would leave the file check little to
        // look at.
        Assert.Equal(8 * 4, RouteBook.AllStops.Length);
        var missing = names.Where(n => !File.Exists(Path.Combine(Repo.Root, "content", "announcements", StopAnnouncer.Slug(n) + ".ogg"))).ToList();
        Assert.True(missing.Count == 0, "no announcement for " + string.Join(", ", missing) + " (dotnet run --project tools/ContentMaker -- announcements)");
    }

    [Theory]
    [InlineData("Harbour Gate", "harbour-gate")]
    [InlineData("  Old  Bridge ", "old-bridge")]
    [InlineData("St. Mary's Church", "st-mary-s-church")]
    public void A_stops_name_makes_its_file_name(string name, string slug) => Assert.Equal(slug, StopAnnouncer.Slug(name));

    [Fact]
    public void Accepting_route_one_announces_its_boarding_stop_once_inside_the_bus()
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Store.setInt("route", 1);
        g.Store.setInt("zone1Job", 1);
        g.Load("City");
        g.Frames(120);
        var clips = g.Platform.PlayedClips.Where(c => c.StartsWith(StopAnnouncer.ClipPrefix)).ToList();
        Assert.Equal(["announce/central-station"], clips);
    }
}
