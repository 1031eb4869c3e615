using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Rooms;

namespace RoomLoad;

/// <summary>One measured load level against one server process.</summary>
public sealed record Level(string Server, int Clients, double P50Ms, double P99Ms, double CpuUsPerRelayed, long Relayed, double Delivered, double UpBytesPerClient, double DownBytesPerClient);

public static class LoadRun
{
    internal const string AppId = "4a1c2b3d-5e6f-4a7b-8c9d-0e1f2a3b4c5d";
    private const int SendHz = 20;
    private const int Drivers = 8;

    /// <summary>CPUs the server processes are pinned to (taskset's list form), or null.</summary>
    public static string? ServerCpus;

    public static int Run(int[] levels, double seconds)
    {
        Console.WriteLine($"room relay load on loopback: rooms of 4, one transform per client at {SendHz} Hz, {seconds} s measured per level, {Drivers} client threads");
        Console.WriteLine("server  clients   p50 ms   p99 ms   CPU us/relayed   relayed/s   delivered   up B/client/s   down B/client/s");
        var rows = new List<(Level Ours, Level Bare)>();
        foreach (int raw in levels)
        {
            int n = raw / 4 * 4;
            var ours = Measure(false, n, seconds);
            Print(ours);
            var bare = Measure(true, n, seconds);
            Print(bare);
            Console.WriteLine($"        cost ratio room/bare: {ours.CpuUsPerRelayed / bare.CpuUsPerRelayed:F2}x   p99 ratio: {ours.P99Ms / bare.P99Ms:F2}x");
            rows.Add((ours, bare));
        }
        var held = rows.Where(r => r.Ours.P99Ms < 5 && r.Ours.Delivered > 0.99).Select(r => r.Ours.Clients).DefaultIfEmpty(0).Max();
        Console.WriteLine($"largest level with room-server p99 < 5 ms and >99% delivered: {held} clients ({held / 4} rooms)");
        return 0;
    }

    internal static void Print(Level l) =>
        Console.WriteLine($"{l.Server,-6} {l.Clients,8} {l.P50Ms,8:F2} {l.P99Ms,8:F2} {l.CpuUsPerRelayed,16:F2} {l.Relayed,11} {l.Delivered,11:P1} {l.UpBytesPerClient,15:F0} {l.DownBytesPerClient,17:F0}");

    internal static int FreePort()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    /// <summary>Starts a server process (the room server, or the bare relay) and waits for its first line.</summary>
    internal static Process StartServer(bool bare, int port, params string[] more)
    {
        var dir = AppContext.BaseDirectory;
        var info = new ProcessStartInfo(ServerCpus == null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        if (ServerCpus != null) { info.ArgumentList.Add("-c"); info.ArgumentList.Add(ServerCpus); info.ArgumentList.Add("dotnet"); }
        if (bare) { info.ArgumentList.Add(Path.Combine(dir, "RoomLoad.dll")); info.ArgumentList.Add("bare-relay"); info.ArgumentList.Add(port.ToString()); }
        // Rooms are made by the hundred from one address here, which a server otherwise limits.
        else foreach (var a in new[] { Path.Combine(dir, "RoomServer.dll"), "--port", port.ToString(), "--app-id", AppId, "--rooms-rate", "100000" }.Concat(more)) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        server.StandardOutput.ReadLine();
        _ = Task.Run(() => { while (server.StandardOutput.ReadLine() != null) { } });
        return server;
    }

    internal static Level Measure(bool bare, int n, double seconds)
    {
        int port = FreePort();
        using var server = StartServer(bare, port);
        try { return Measure(bare ? "bare" : "room", [server], [new IPEndPoint(IPAddress.Loopback, port)], bare, n, seconds); }
        finally
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
        }
    }

    /// <summary>
    /// Players in rooms of four against one or more servers: the players of room k all connect to server k modulo the
    /// count (a room lives on one server). CPU is summed over the servers.
    /// </summary>
    internal static Level Measure(string label, Process[] servers, IPEndPoint[] endpoints, bool bare, int n, double seconds)
    {
        var clients = Enumerable.Range(0, n).Select(i => new SimClient(i, bare)).ToArray();
        var sw = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        int drivers = Math.Max(Drivers, n / 125);
        var threads = Enumerable.Range(0, drivers).Select(d => new Thread(() => Drive(clients.Where(c => c.Index % drivers == d).ToArray(), sw, stop.Token)) { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        try
        {
            foreach (var c in clients) c.Connect(endpoints[c.Index / 4 % endpoints.Length], AppId);
            WaitFor(() => clients.All(c => c.Connected), 60, "connections");
            if (bare)
                foreach (var c in clients) c.JoinBare(c.Index / 4);
            else
            {
                foreach (var c in clients.Where(c => c.Index % 4 == 0)) c.Create($"room{c.Index / 4}");
                WaitFor(() => clients.Where(c => c.Index % 4 == 0).All(c => c.Actor > 0), 60, "rooms");
                foreach (var c in clients.Where(c => c.Index % 4 != 0)) c.Join($"room{c.Index / 4}");
                WaitFor(() => clients.All(c => c.Actor > 0), 60, "joins");
                foreach (var c in clients) c.SpawnBus();
            }
            Thread.Sleep(500);
            foreach (var c in clients) c.StartSending(sw.Elapsed.TotalMilliseconds + Random.Shared.NextDouble() * 1000.0 / SendHz);
            Thread.Sleep(1000);

            foreach (var c in clients) c.BeginWindow();
            long cpu0 = servers.Sum(s => CpuNs(s.Id));
            double t0 = sw.Elapsed.TotalSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double t1 = sw.Elapsed.TotalSeconds;
            long cpu1 = servers.Sum(s => CpuNs(s.Id));
            foreach (var c in clients) c.EndWindow();
            Thread.Sleep(200);

            var lat = clients.SelectMany(c => c.Latencies).ToArray();
            Array.Sort(lat);
            long sent = clients.Sum(c => c.SentInWindow);
            long got = lat.LongLength;
            double span = t1 - t0;
            return new Level(label, n, Pct(lat, 0.50), Pct(lat, 0.99), (cpu1 - cpu0) / 1000.0 / Math.Max(1, got),
                (long)(got / span), sent == 0 ? 0 : got / (3.0 * sent),
                clients.Sum(c => c.UpBytes) / (double)n / span, clients.Sum(c => c.DownBytes) / (double)n / span);
        }
        finally
        {
            stop.Cancel();
            foreach (var t in threads) t.Join();
            foreach (var c in clients) c.Stop();
        }
    }

    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    internal static void WaitFor(Func<bool> done, int seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{what} did not complete within {seconds} s");
            Thread.Sleep(20);
        }
    }

    /// <summary>CPU time of every thread of a process, from the scheduler's own counters (nanoseconds).</summary>
    internal static long CpuNs(int pid)
    {
        long total = 0;
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try { total += long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        return total;
    }

    internal static void Drive(SimClient[] mine, Stopwatch sw, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            double now = sw.Elapsed.TotalMilliseconds;
            foreach (var c in mine) c.Tick(now);
            Thread.Sleep(0);
        }
    }
}

/// <summary>One simulated player: its own socket, driven by hand (LiteNetLib's manual mode) from a shared thread.</summary>
public sealed class SimClient
{
    private readonly bool _bare;
    private readonly NetManager _net;
    private readonly MessageWriter _w = new();
    private NetPeer? _peer;
    private double _nextSend = double.MaxValue;
    private double _lastUpdate;
    private volatile bool _window;
    private long _up0, _down0, _up1, _down1;

    /// <summary>The version the simulated players speak: another build's, to measure it against this one.</summary>
    public static ushort ProtocolVersion = Protocol.Version;

    public int Index { get; }
    public bool Connected => _peer is { ConnectionState: ConnectionState.Connected };
    public volatile int Actor;
    public List<double> Latencies { get; } = new();
    public long SentInWindow;
    public long UpBytes => _up1 - _up0;
    public long DownBytes => _down1 - _down0;

    public SimClient(int index, bool bare)
    {
        Index = index;
        _bare = bare;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += p => _peer = p;
        listener.NetworkReceiveEvent += (_, reader, _, _) => Receive(reader.GetRemainingBytesSpan());
        _net = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true, DisconnectTimeout = 30000 };
        _net.StartInManualMode(0);
    }

    private readonly object _gate = new();

    public void Connect(IPEndPoint server, string appId)
    {
        lock (_gate) _net.Connect(server, new MessageWriter().UShort(Protocol.Magic).UShort(ProtocolVersion).Text(appId).Text($"Player {Index:0000}").Span);
    }

    public void JoinBare(int room) => Send(w => w.Int(room), DeliveryMethod.ReliableOrdered);
    public void Create(string room) => Send(w => w.Byte((byte)Op.CreateRoom).Text(room), DeliveryMethod.ReliableOrdered);
    public void Join(string room) => Send(w => w.Byte((byte)Op.JoinRoom).Text(room), DeliveryMethod.ReliableOrdered);
    public void SpawnBus() => Send(w => w.Byte((byte)Op.Spawn).Int(Actor * Protocol.ViewIdsPerActor + 1).Int(Actor).Text("NimbusPrefabs/MpBus0").Byte(0)
        .Vec(Vector3.Zero).Quat(Quaternion.Identity).Int(0), DeliveryMethod.ReliableOrdered);

    public void StartSending(double atMs) { lock (_gate) _nextSend = atMs; }

    public void BeginWindow()
    {
        lock (_gate)
        {
            Latencies.Clear();
            SentInWindow = 0;
            _up0 = _net.Statistics.BytesSent;
            _down0 = _net.Statistics.BytesReceived;
            _window = true;
        }
    }

    public void EndWindow()
    {
        lock (_gate)
        {
            _window = false;
            _up1 = _net.Statistics.BytesSent;
            _down1 = _net.Statistics.BytesReceived;
        }
    }

    public void Stop() { lock (_gate) _net.Stop(false); }

    public void Tick(double nowMs)
    {
        lock (_gate)
        {
            _net.PollEvents();
            bool sentNow = false;
            if (nowMs >= _nextSend && _peer != null)
            {
                sentNow = true;
                _nextSend += 1000.0 / 20;
                if (_nextSend < nowMs) _nextSend = nowMs + 1000.0 / 20;
                int stamp = (int)(Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1_000_000));
                // The same 41 bytes for both servers: the room protocol's transform.
                _w.Reset().Byte((byte)Op.Transform).Int(Actor * Protocol.ViewIdsPerActor + 1).UInt((uint)nowMs)
                    .Vec(new Vector3(Index, 0, (float)nowMs * 0.001f)).Quat(Quaternion.Identity).Int(stamp);
                _peer.Send(_w.Span, 0, DeliveryMethod.Unreliable);
                if (_window) SentInWindow++;
            }
            // Flushing costs a pass over the peer; do it when something was sent, or every 10 ms for acks and pings.
            if (sentNow || nowMs - _lastUpdate >= 10)
            {
                _net.ManualUpdate((float)(nowMs - _lastUpdate));
                _lastUpdate = nowMs;
            }
        }
    }

    private void Receive(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return;
        if (data[0] == (byte)Ev.JoinedRoom && !_bare)
        {
            var r = new MessageReader(data[1..]);
            r.Text(Protocol.MaxRoomNameChars);
            Actor = r.Int();
            return;
        }
        if (data.Length != 41 || (data[0] != (byte)Ev.Transform && data[0] != (byte)Op.Transform) || !_window) return;
        int sentUs = BitConverter.ToInt32(data[37..]);
        int nowUs = (int)(Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1_000_000));
        Latencies.Add(unchecked(nowUs - sentUs) / 1000.0);
    }

    /// <summary>Sends bytes as they are, reliably (the floods).</summary>
    public void Raw(ReadOnlySpan<byte> bytes)
    {
        lock (_gate) _peer?.Send(bytes, 0, DeliveryMethod.ReliableOrdered);
    }

    private void Send(Action<MessageWriter> write, DeliveryMethod method)
    {
        lock (_gate)
        {
            if (_peer == null) return;
            write(_w.Reset());
            _peer.Send(_w.Span, 0, method);
        }
    }
}
