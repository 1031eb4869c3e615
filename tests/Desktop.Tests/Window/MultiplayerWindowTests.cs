using Desktop.Tests.Support;
using Testing;
namespace Desktop.Tests.Window;

[CollectionDefinition("Two game processes", DisableParallelization = true)]
public sealed class TwoProcessCollection;

/// <summary>Two game processes on one machine, each with its own data folder, meeting in one room. Run alone: two
/// windows beside the other window tests would starve each other on a busy machine.</summary>
[Collection("Two game processes")]
public class MultiplayerWindowTests
{
    [SkippableWindowFact]
    public void Two_games_join_one_room_and_each_sees_the_others_bus_drive()
    {
        int port = FreePort.Udp();
        PlayTogether(["--set", $"multiplayer.port={port}"], ["--set", $"multiplayer.port={port}"]);
    }

    /// <summary>The same two games, each reaching another server of a cluster: the room is made on one, joined through the other.</summary>
    [SkippableWindowFact]
    public void Two_games_on_two_servers_of_a_cluster_join_one_room_and_each_sees_the_others_bus_drive()
    {
        const string germany = "19de1ef0-591b-4406-a518-f0f5644b5433";
        using var cluster = new ClusterProcesses(2, germany);
        PlayTogether(["--set", $"multiplayer.servers.germany.address={cluster.Servers[0].Address}"],
                     ["--set", $"multiplayer.servers.germany.address={cluster.Servers[1].Address}"]);
    }

    private static void PlayTogether(string[] firstArgs, string[] secondArgs)
    {
        using var first = TestContent.Shipped();
        using var second = TestContent.Shipped();
        string one = Path.Combine(first.Root, "shots"), two = Path.Combine(second.Root, "shots");
        // Frames are script frames (about 60 a second). The first game makes the room, the second joins it from the
        // list; in the room both buses are put in opposite lanes facing each other, then each drives while the other
        // photographs it. The two games start and load at their own pace: every step that needs the other game or
        // the server holds its script (until, wait) until that has happened, and each game says where it is with a
        // marker picture the other waits for.
        const string lobby = """
            at 20 click MenuCanvas/Welcome/CloseButton
            at 30 click MenuCanvas/MultiplayerButton
            at 40 click MenuCanvas/MultiplayerPanel/GermanyButton
            """;
        var a = Task.Run(() => WindowRun.Play(first, lobby + $"""

            at 25 set-int selectBus 3
            at 149 until LobbyCanvas/Title/CreateButton
            at 150 click LobbyCanvas/Title/CreateButton
            at 155 click LobbyCanvas/Create/RoomNameInput
            at 157 type Window test
            at 160 click LobbyCanvas/Create/CreateRoomButton
            at 419 wait {two}/joined.png
            at 419 until LobbyCanvas/Room/StartButton
            at 420 click LobbyCanvas/Room/StartButton
            at 580 until RoomCanvas/LeaveButton
            at 600 teleport 3.5 0 -30 0
            at 601 wait {two}/placed.png
            at 690 screenshot {one}/before.png
            at 691 wait {two}/driven.png
            at 880 screenshot {one}/after.png
            at 899 wait {two}/before.png
            at 900 hold W 80
            at 990 screenshot {one}/driven.png
            at 991 wait {two}/after.png
            at 1100 quit
            """, [.. firstArgs, "--set", "graphics.quality=0"]));
        var b = Task.Run(() => WindowRun.Play(second, lobby + $"""

            at 25 set-int selectBus 5
            at 299 until LobbyCanvas/Title/RoomList/RoomListItem
            at 300 click LobbyCanvas/Title/RoomList/RoomListItem
            at 301 until LobbyCanvas/Room/PlayerList/PlayerListItem
            at 302 screenshot {two}/joined.png
            at 580 until RoomCanvas/LeaveButton
            at 600 teleport -3.5 0 30 180
            at 601 screenshot {two}/placed.png
            at 699 wait {one}/before.png
            at 700 hold W 80
            at 790 screenshot {two}/driven.png
            at 860 screenshot {two}/before.png
            at 861 wait {one}/driven.png
            at 1060 screenshot {two}/after.png
            at 1100 quit
            """, [.. secondArgs, "--set", "graphics.quality=0"]));
        Task.WaitAll(a, b);
        if (Environment.GetEnvironmentVariable("BUSGAME_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var (name, c) in new[] { ("first", first), ("second", second) })
                foreach (var f in Directory.GetFiles(Path.Combine(c.Root, "shots"))) File.Copy(f, Path.Combine(keep, name + "-" + Path.GetFileName(f)), true);

        foreach (var (name, run) in new[] { ("first", a.Result), ("second", b.Result) })
        {
            Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}: {run.Errors}");
            Assert.True(run.Shots.ContainsKey("before.png") && run.Shots.ContainsKey("after.png"), $"{name}: screenshots missing");
            // Each game's own bus stands still between its two shots; what changes ahead of it is the other's bus.
            int moved = Changed(run.Shots["before.png"], run.Shots["after.png"]);
            Assert.True(moved > 150, $"{name}: the other bus did not move on this screen ({moved} pixels changed)");
        }
    }

    /// <summary>Pixels of the view ahead (above the own bus's roof, around the road) that changed clearly.</summary>
    private static int Changed(Png a, Png b)
    {
        int n = 0;
        for (int y = 150; y < 420; y++)
            for (int x = 340; x < 940; x++)
            {
                var (r1, g1, b1) = a.Pixel(x, y);
                var (r2, g2, b2) = b.Pixel(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) n++;
            }
        return n;
    }
}
