namespace Testing;

/// <summary>
/// Waits for work on other threads (downloads, sockets, the log's writer). A hang shows as a failure after a
/// generous bound, never as a timing check: the bound is not what the test measures.
/// </summary>
public static class Eventually
{
    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(20);

    /// <summary>Polls until the condition holds; <paramref name="step"/> runs between polls (a frame, say).</summary>
    public static void Until(Func<bool> condition, string what = "the condition", TimeSpan? within = null, Action? step = null)
    {
        var until = DateTime.UtcNow + (within ?? DefaultBound);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{what} did not come within {(within ?? DefaultBound).TotalSeconds:0.#} s");
            step?.Invoke();
            Thread.Sleep(step == null ? 2 : 1);
        }
    }
}
