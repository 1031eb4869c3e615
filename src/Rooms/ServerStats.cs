using System.Collections.Concurrent;

namespace Rooms;

/// <summary>Counters of a running server: messages dropped, by reason, and transforms relayed.</summary>
public sealed class ServerStats
{
    private readonly ConcurrentDictionary<string, long> _dropped = new();
    private long _relayed, _received;

    /// <summary>Messages of connected clients that reached the reader, whatever became of them.</summary>
    public long ReceivedTotal => Interlocked.Read(ref _received);
    public void Received() => Interlocked.Increment(ref _received);

    /// <summary>The last fault of the server's own (op, exception), for the log of whoever runs it.</summary>
    public string? LastFault { get; set; }

    public const string Malformed = "malformed", Forged = "forged", RateLimited = "rate", TooLong = "too long", OutOfTurn = "out of turn",
        BadSeat = "seat", ClusterFailed = "cluster", PendingFull = "pending full", SlowReader = "slow reader", RoomsLimited = "rooms limited",
        Fault = "fault";

    public void Drop(string reason) => _dropped.AddOrUpdate(reason, 1, static (_, n) => n + 1);
    public long Dropped(string reason) => _dropped.GetValueOrDefault(reason);
    public long DroppedTotal => _dropped.Values.Sum();
    public IReadOnlyDictionary<string, long> DroppedByReason => new Dictionary<string, long>(_dropped);

    public void Relayed(int n) => Interlocked.Add(ref _relayed, n);
    public long RelayedTotal => Interlocked.Read(ref _relayed);
}
