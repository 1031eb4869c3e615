using System.Collections.Concurrent;

namespace Rooms;

/// <summary>Counters of a running server: messages dropped, by reason, and transforms relayed.</summary>
public sealed class ServerStats
{
    private readonly ConcurrentDictionary<string, long> _dropped = new();
    private long _relayed;

    public const string Malformed = "malformed", Forged = "forged", RateLimited = "rate", TooLong = "too long", OutOfTurn = "out of turn",
        BadSeat = "seat", ClusterFailed = "cluster";

    public void Drop(string reason) => _dropped.AddOrUpdate(reason, 1, static (_, n) => n + 1);
    public long Dropped(string reason) => _dropped.GetValueOrDefault(reason);
    public long DroppedTotal => _dropped.Values.Sum();
    public IReadOnlyDictionary<string, long> DroppedByReason => new Dictionary<string, long>(_dropped);

    public void Relayed(int n) => Interlocked.Add(ref _relayed, n);
    public long RelayedTotal => Interlocked.Read(ref _relayed);
}
