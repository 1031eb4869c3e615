using System.Collections;

namespace Game.Ads;

/// <summary>
/// Requests to show an ad that wait, without holding up the game, until one is loaded: the service is asked at most
/// once per frame, and requests that come due while one waits are served one after another, one ad each.
/// </summary>
public sealed class AdQueue
{
    private readonly GameComponent _owner;
    private readonly Func<bool> _isLoaded;
    private readonly Action _show;
    private readonly Queue<Action?> _after = new();
    private Engine.Routine? _serving;

    public AdQueue(GameComponent owner, Func<bool> isLoaded, Action show)
    {
        _owner = owner;
        _isLoaded = isLoaded;
        _show = show;
    }

    public int Waiting => _after.Count;

    /// <summary>Shows one ad as soon as one is loaded (at once when it is), then runs <paramref name="then"/>.</summary>
    public void Request(Action? then = null)
    {
        _after.Enqueue(then);
        if (_serving is { IsDone: false }) return;
        _serving = _owner.StartCoroutine(Serve());
    }

    private IEnumerator Serve()
    {
        while (_after.Count > 0)
        {
            while (!_isLoaded()) yield return null;
            var then = _after.Dequeue();
            _show();
            then?.Invoke();
            // The next request asks again on a later frame, once this ad has taken the loaded one.
            if (_after.Count > 0) yield return null;
        }
    }
}
