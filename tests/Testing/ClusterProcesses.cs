using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Testing;

/// <summary>
/// A Redis of its own (no persistence, a free port) and room-server processes joined into one cluster through it,
/// each on free ports of the loopback interface, serving the given application ids. Servers can be killed outright
/// (SIGKILL) as a crashed machine would. The test project references src/RoomServer, whose output sits beside it.
/// </summary>
public sealed class ClusterProcesses : IDisposable
{
    private readonly List<Process> _all = new();
    private readonly string[] _appIds;
    private Process? _redis;

    public int RedisPort { get; } = FreeTcpPort();
    public List<Server> Servers { get; } = new();

    public sealed record Server(Process Process, int Port, int SiloPort)
    {
        public string Address => $"127.0.0.1:{Port}";
        public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);
    }

    public ClusterProcesses(int servers, params string[] appIds)
    {
        _appIds = appIds;
        try
        {
            StartRedis();
            for (int i = 0; i < servers; i++) Start();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts a program through a guard that closes every descriptor the test process inherited (a lock held by
    /// whoever runs the tests, say) and ends the program when the test process ends, however it ends.
    /// </summary>
    private Process Spawn(string program, IEnumerable<string> args)
    {
        const string guard = """
            for fd in /proc/$$/fd/*; do n=${fd##*/}; [ "$n" -gt 2 ] && eval "exec $n>&-"; done 2>/dev/null
            owner=$1; shift
            "$@" & child=$!
            trap 'kill -9 $child 2>/dev/null' EXIT TERM INT
            while kill -0 "$owner" 2>/dev/null && kill -0 $child 2>/dev/null; do sleep 0.5; done
            """;
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", guard, "guard", Environment.ProcessId.ToString(), program }.Concat(args)) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        _all.Add(p);
        return p;
    }

    public void StartRedis()
    {
        _redis = Spawn("redis-server", ["--port", RedisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"]);
        _redis.ErrorDataReceived += (_, _) => { };
        _redis.BeginErrorReadLine();
        WaitForLine(_redis, "Ready to accept connections", "redis (apt-get install redis-server)");
    }

    public void KillRedis()
    {
        _redis?.Kill(entireProcessTree: true);
        _redis?.WaitForExit();
    }

    public Server Start()
    {
        int port = FreePort.Udp(), silo = FreeSiloPort();
        var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "RoomServer.dll"), "--port", port.ToString(), "--cluster", $"redis=127.0.0.1:{RedisPort}", "--silo-port", silo.ToString() };
        foreach (var id in _appIds) args.AddRange(["--app-id", id]);
        var p = Spawn("dotnet", args);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"room server {port}: {e.Data}"); };
        p.BeginErrorReadLine();
        WaitForLine(p, "room server listening", $"room server {port}");
        var s = new Server(p, port, silo);
        Servers.Add(s);
        return s;
    }

    /// <summary>Kills the server at once, with no goodbye to anyone.</summary>
    public void Kill(Server s)
    {
        s.Process.Kill(entireProcessTree: true);
        s.Process.WaitForExit();
    }

    private static void WaitForLine(Process p, string text, string what)
    {
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.Contains(text)) return true;
            return false;
        });
        if (!read.Wait(TimeSpan.FromSeconds(60)) || !read.Result) throw new InvalidOperationException($"{what} did not start");
        // Keep reading so the process never blocks on a full pipe.
        _ = Task.Run(() => { while (!p.HasExited && p.StandardOutput.ReadLine() != null) { } });
    }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A silo port below 45535 whose gateway port (20000 up) is free as well.</summary>
    private static int FreeSiloPort()
    {
        for (int tries = 0; tries < 200; tries++)
        {
            int port = Random.Shared.Next(12000, 40000);
            try
            {
                var a = new TcpListener(IPAddress.Loopback, port);
                var b = new TcpListener(IPAddress.Loopback, port + 20000);
                a.Start();
                b.Start();
                a.Stop();
                b.Stop();
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free silo port");
    }

    public void Dispose()
    {
        foreach (var p in _all)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
