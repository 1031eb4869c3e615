namespace Testing;

/// <summary>A clock that stands still until the test moves it; safe to read from a background thread.</summary>
public sealed class FakeClock
{
    private long _ticks;

    public FakeClock(DateTime? start = null) => _ticks = (start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)).Ticks;

    public DateTime Now() => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
