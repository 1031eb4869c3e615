using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Rooms;

namespace RoomLoad;

/// <summary>
/// The cluster against one server, in one run: the same players per server, relayed transforms per second and CPU
/// per relayed transform; then, on the cluster, joins through another server, the lobby's delay after a change
/// elsewhere, and rooms moved after a server is killed.
/// </summary>
public static class ClusterRun
{
    public static int Run(int servers, int perServer, double seconds)
    {
        perServer = perServer / 4 * 4;
        Console.WriteLine($"room cluster on loopback: {servers} servers x {perServer} clients (rooms of 4, 20 Hz) against one server with {perServer}, {seconds} s measured");
        Console.WriteLine("server  clients   p50 ms   p99 ms   CPU us/relayed   relayed/s   delivered   up B/client/s   down B/client/s");
        var single = LoadRun.Measure(false, perServer, seconds);
        LoadRun.Print(single);

        using var redis = StartRedis(out int redisPort);
        var ports = Enumerable.Range(0, servers).Select(_ => LoadRun.FreePort()).ToArray();
        var procs = ports.Select((p, i) => LoadRun.StartServer(false, p, "--cluster", $"redis=127.0.0.1:{redisPort}", "--silo-port", FreeSiloPort().ToString())).ToList();
        try
        {
            var eps = ports.Select(p => new IPEndPoint(IPAddress.Loopback, p)).ToArray();
            var cluster = LoadRun.Measure($"x{servers}", procs.ToArray(), eps, false, perServer * servers, seconds);
            LoadRun.Print(cluster);
            Console.WriteLine($"        relayed/s ratio cluster/single: {cluster.Relayed / (double)single.Relayed:F2}x   CPU per relayed ratio: {cluster.CpuUsPerRelayed / single.CpuUsPerRelayed:F2}x   delivered {cluster.Delivered:P1} vs {single.Delivered:P1}");

            var joins = JoinLatencies(eps[0], eps[1], 100);
            Console.WriteLine($"join through another server (reserve + reconnect + join), {joins.Length} joins: p50 {Pct(joins, 0.5):F1} ms, p99 {Pct(joins, 0.99):F1} ms");
            var lists = ListDelays(eps[0], eps[^1], 100);
            Console.WriteLine($"lobby list after a room is made on another server, {lists.Length} rooms: p50 {Pct(lists, 0.5):F0} ms, p99 {Pct(lists, 0.99):F0} ms");
            var (moved, players, times) = Rehome(eps, procs[^1], 25);
            Console.WriteLine($"kill -9 of a server holding {players / 2} rooms of 2: {moved} of {players} players moved ({moved / (double)players:P0}); back in their rooms p50 {Pct(times, 0.5):F0} ms, p99 {Pct(times, 0.99):F0} ms, last {times.DefaultIfEmpty(double.NaN).Max():F0} ms after the kill");
        }
        finally
        {
            foreach (var p in procs.Append(redis))
                try { p.Kill(); } catch (InvalidOperationException) { }
        }
        return 0;
    }

    private static double Pct(double[] v, double p)
    {
        if (v.Length == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToArray();
        return s[Math.Min(s.Length - 1, (int)(p * s.Length))];
    }

    private static Process StartRedis(out int port)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var info = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("redis-server (apt-get install redis-server)");
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null && !line.Contains("Ready to accept connections")) { }
        _ = Task.Run(() => { while (p.StandardOutput.ReadLine() != null) { } });
        return p;
    }

    private static int FreeSiloPort()
    {
        while (true)
        {
            int port = Random.Shared.Next(12000, 40000);
            try
            {
                var a = new TcpListener(IPAddress.Loopback, port);
                var b = new TcpListener(IPAddress.Loopback, port + 20000);
                a.Start(); b.Start(); a.Stop(); b.Stop();
                return port;
            }
            catch (SocketException) { }
        }
    }

    private static T Wait<T>(RoomClient c, Func<T, bool>? ok = null, int ms = 10_000) where T : NetEvent
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            while (c.TryTake(out var e))
                if (e is T t && (ok == null || ok(t))) return t;
            Thread.Sleep(0);
        }
        throw new TimeoutException($"no {typeof(T).Name}");
    }

    private static RoomClient Connect(IPEndPoint at, string nick)
    {
        var c = new RoomClient();
        c.Connect(at, LoadRun.AppId, nick);
        Wait<ConnectedEvent>(c);
        return c;
    }

    private static double[] JoinLatencies(IPEndPoint holder, IPEndPoint entry, int n)
    {
        var times = new List<double>();
        var keep = new List<RoomClient>();
        for (int i = 0; i < n; i++)
        {
            var host = Connect(holder, $"host {i}");
            host.CreateRoom($"join {i}");
            Wait<JoinedRoomEvent>(host);
            keep.Add(host);
            using var guest = Connect(entry, $"guest {i}");
            var sw = Stopwatch.StartNew();
            guest.JoinRoom($"join {i}");
            var seat = Wait<SeatEvent>(guest);
            using var there = new RoomClient();
            there.Connect(IPEndPoint.Parse(seat.Endpoint), LoadRun.AppId, $"guest {i}");
            Wait<ConnectedEvent>(there);
            there.JoinWithSeat(seat.Room, seat.Token);
            Wait<JoinedRoomEvent>(there);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        foreach (var c in keep) c.Dispose();
        return times.ToArray();
    }

    private static double[] ListDelays(IPEndPoint lobbyAt, IPEndPoint madeAt, int n)
    {
        using var lobby = Connect(lobbyAt, "lobby");
        lobby.JoinLobby();
        Wait<JoinedLobbyEvent>(lobby);
        using var maker = Connect(madeAt, "maker");
        var times = new List<double>();
        for (int i = 0; i < n; i++)
        {
            string name = $"listed {i}";
            var sw = Stopwatch.StartNew();
            maker.CreateRoom(name);
            Wait<RoomListEvent>(lobby, l => l.Rooms.Any(r => r.Name == name && !r.Removed));
            times.Add(sw.Elapsed.TotalMilliseconds);
            Wait<JoinedRoomEvent>(maker);
            maker.LeaveRoom(false);
            Wait<LeftRoomEvent>(maker);
        }
        return times.ToArray();
    }

    /// <summary>Players of rooms on the last server, each coming back the way the game does when that server is killed.</summary>
    private static (int Moved, int Players, double[] Times) Rehome(IPEndPoint[] servers, Process victim, int rooms)
    {
        var victimEp = servers[^1];
        var players = new List<Returner>();
        for (int i = 0; i < rooms; i++)
            for (int k = 0; k < 2; k++)
            {
                var p = new Returner($"r{i}p{k}", victimEp, servers[i % (servers.Length - 1)]);
                if (k == 0) p.Client.CreateRoom($"moving {i}");
                else p.Client.JoinRoom($"moving {i}");
                p.WaitInRoom();
                players.Add(p);
            }
        Thread.Sleep(2500); // the rooms' records reach the cluster
        var sw = Stopwatch.StartNew();
        victim.Kill();
        var until = Environment.TickCount64 + 15_000;
        while (Environment.TickCount64 < until && players.Any(p => p.BackAt == null && !p.Failed))
        {
            foreach (var p in players) p.Pump(sw);
            Thread.Sleep(1);
        }
        var times = players.Where(p => p.BackAt != null).Select(p => p.BackAt!.Value).ToArray();
        foreach (var p in players) p.Client.Dispose();
        return (times.Length, players.Count, times);
    }

    /// <summary>A player that, like the game, asks another server where its room went when its server stops answering.</summary>
    private sealed class Returner
    {
        private readonly string _nick;
        private readonly IPEndPoint _lost, _elsewhere;
        private string _room = "", _key = "";
        private int _actor, _master;
        private string? _seat;
        private bool _moving;
        private long _askAt;
        public RoomClient Client;
        public double? BackAt;
        public bool Failed;

        public Returner(string nick, IPEndPoint at, IPEndPoint elsewhere)
        {
            _nick = nick;
            _lost = at;
            _elsewhere = elsewhere;
            Client = Connect(at, nick);
        }

        public void WaitInRoom()
        {
            var j = Wait<JoinedRoomEvent>(Client);
            (_room, _actor, _master) = (j.Room, j.LocalActor, j.Master);
            _key = Wait<ServersEvent>(Client).RejoinKey;
            Client.DisconnectTimeoutMs = 2000;
        }

        public void Pump(Stopwatch sinceKill)
        {
            if (_askAt > 0 && Environment.TickCount64 >= _askAt)
            {
                _askAt = 0;
                Client.RejoinRoom(_room, _actor, _key, -1, _master);
            }
            while (Client.TryTake(out var e))
                switch (e)
                {
                    case DisconnectedEvent when !_moving:
                        _moving = true;
                        Reconnect(_elsewhere);
                        break;
                    case DisconnectedEvent d:
                        Console.WriteLine($"  {_nick}: lost again: {d.Reason} at {sinceKill.ElapsedMilliseconds} ms");
                        Failed = true;
                        break;
                    case ConnectedEvent when _seat != null:
                        Client.JoinWithSeat(_room, _seat);
                        break;
                    case ConnectedEvent:
                        Client.RejoinRoom(_room, _actor, _key, -1, _master);
                        break;
                    case SeatEvent s when IPEndPoint.Parse(s.Endpoint).Equals(_lost):
                        _askAt = Environment.TickCount64 + 300;
                        break;
                    case SeatEvent s when IPEndPoint.Parse(s.Endpoint).Equals(_elsewhere):
                        Client.JoinWithSeat(_room, s.Token);
                        break;
                    case SeatEvent s:
                        _seat = s.Token;
                        Reconnect(IPEndPoint.Parse(s.Endpoint));
                        break;
                    case JoinedRoomEvent j when _moving && j.LocalActor == _actor:
                        BackAt = sinceKill.Elapsed.TotalMilliseconds;
                        break;
                    case JoinRoomFailedEvent f when f.Code == Protocol.DirectoryUnavailable:
                        _askAt = Environment.TickCount64 + 300;
                        break;
                    case JoinRoomFailedEvent f:
                        Console.WriteLine($"  {_nick}: {f.Code} {f.Message} at {sinceKill.ElapsedMilliseconds} ms");
                        Failed = true;
                        break;
                }
        }

        private void Reconnect(IPEndPoint to)
        {
            Client.Dispose();
            Client = new RoomClient { DisconnectTimeoutMs = 2000 };
            Client.Connect(to, LoadRun.AppId, _nick);
        }
    }
}
