using Game.Multiplayer;
using Game.Settings;
using Rooms;
using Testing;
using Tooling;

namespace Game.Tests.Multiplayer;

// The embedded host is one per process: tests that may start it must not run side by side.
[Collection("EmbeddedRoomServer")]
public class EmbeddedServerTests
{
    [Fact]
    public void The_shipped_settings_give_five_server_choices_ten_distinct_lowercase_guid_ids_and_the_embedded_loopback_server()
    {
        var settings = GameSettings.Load(Path.Combine(Repo.Root, "content"), Path.GetTempPath() + "none", null, _ => { });
        string[] choices = { "germany", "romania", "turkysh", "europe", "gamesv" };
        var ids = choices.SelectMany(c => new[] { settings.Get($"multiplayer.servers.{c}.rooms"), settings.Get($"multiplayer.servers.{c}.voice") }).ToList();
        Assert.All(ids, id => Assert.True(ServerOptions.IsAppId(id), id));
        Assert.Equal(10, ids.Distinct().Count());
        Assert.Equal("embedded", settings.Get("multiplayer.address"));
        Assert.NotEqual("true", settings.Get("multiplayer.lan"));
    }

    [Fact]
    public void The_first_game_hosts_on_the_port_and_a_game_that_finds_the_port_held_joins_the_holder()
    {
        int port = FreePort.Udp();
        // A host left by an earlier test of this process (the lobby starts one) would answer for this one.
        EmbeddedRoomServer.Stop();
        // Another process's server, as far as this one can tell: the port is held.
        var options = new ServerOptions { Port = port };
        options.AppIds.Add(LoopbackServer.AppA);
        using (var other = RoomHost.TryStart(options))
        {
            Assert.NotNull(other);
            Assert.False(EmbeddedRoomServer.EnsureHost(port, lan: false, new[] { LoopbackServer.AppA }));
            Assert.Null(EmbeddedRoomServer.Current);
            using var g = new Support.GameWorld();
            g.Settings.Set("multiplayer.port", port.ToString());
            g.Settings.Set("multiplayer.servers.x.rooms", LoopbackServer.AppA);
            var net = RoomNetwork.Of(g.World);
            net.Settings.AppIdRealtime = LoopbackServer.AppA;
            net.ConnectUsingSettings();
            Until(g, () => net.IsConnected);
            Assert.Equal(1, other!.ConnectionCount);
        }
        try
        {
            using var g = new Support.GameWorld();
            g.Settings.Set("multiplayer.port", port.ToString());
            g.Settings.Set("multiplayer.servers.x.rooms", LoopbackServer.AppA);
            var net = RoomNetwork.Of(g.World);
            net.Settings.AppIdRealtime = LoopbackServer.AppA;
            net.ConnectUsingSettings();
            Until(g, () => net.IsConnected);
            Assert.Equal(port, EmbeddedRoomServer.Current!.Port);
        }
        finally { EmbeddedRoomServer.Stop(); }
    }

    private static void Until(Support.GameWorld g, Func<bool> condition)
    {
        // A bound for a hang only: hosting and connecting on a machine busy with other builds can take a while.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "not connected within 30 s");
            g.World.Step(1 / 60f);
            Thread.Sleep(5);
        }
    }
}
