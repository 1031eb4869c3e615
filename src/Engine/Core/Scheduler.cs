/*
 * Runs a component's named methods after a delay and steps its iterator bodies at most once per
 * frame, both timed by the world's TimeSinceStart. Invoke and Start take on the work; World.Step
 * then calls RunDueInvokes and ResumeRoutines, in that order, between Update and LateUpdate, and
 * neither runs while the world is paused. Methods and bodies run through the world's guards, so
 * one that throws costs its component the remaining calls and routines. Stopping a routine only
 * sets IsDone; ResumeRoutines and Forget take finished ones off the list.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running stepwise routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    /// <summary>
    /// Read against TimeSinceStart. A WaitUntil leaves the old value, which has already passed, so
    /// only the condition holds the routine back.
    /// </summary>
    internal double WakeAt;
    internal Func<bool>? WaitCondition;
    // The frame the routine last ran in; it is resumed from the next one on.
    internal long RanInFrame = -1;
    public bool IsDone { get; internal set; }
}

/// <summary>Delayed calls by operation name and stepwise routines of the components of one world.</summary>
public sealed class Scheduler
{
    private readonly World _world;
    private readonly List<(Component Owner, MethodInfo Method, double DueAt, long Order)> _invokes = new();
    private readonly List<Routine> _routines = new();
    private long _order;
    /// <summary>
    /// Static, so worlds share it, hence the lock. A failed search is kept as null and not
    /// repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal Scheduler(World world) => _world = world;

    internal static MethodInfo? FindOperation(Type type, string name)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, name), out var m))
            {
                // Only parameterless methods qualify; one declared on the type itself wins over an
                // inherited one of the same name.
                m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(mi => mi.Name == name && mi.GetParameters().Length == 0)
                    .OrderBy(mi => mi.DeclaringType == type ? 0 : 1)
                    .FirstOrDefault();
                MethodCache[(type, name)] = m;
            }
            return m;
        }
    }

    public void Invoke(Component owner, string operation, float seconds)
    {
        var method = FindOperation(owner.GetType(), operation);
        if (method == null)
        {
            _world.Log.Write($"Invoke: {owner.GetType().Name} has no operation '{operation}'");
            return;
        }
        // A negative delay counts as zero. The running order number settles ties between equal due
        // times.
        _invokes.Add((owner, method, _world.Time.TimeSinceStart + Math.Max(0, seconds), _order++));
    }

    public bool IsInvoking(Component owner, string operation) =>
        _invokes.Any(i => i.Owner == owner && i.Method.Name == operation);

    public void CancelInvokes(Component owner) => _invokes.RemoveAll(i => i.Owner == owner);

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        // A routine runs up to its first yield at once, like any call.
        Advance(routine, _world.Time.TimeSinceStart);
        return routine;
    }

    public void Stop(Routine routine) => routine.IsDone = true;

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void RunDueInvokes()
    {
        double now = _world.Time.TimeSinceStart;
        // The list is searched afresh after each call, because a call may add or cancel others;
        // one added with zero delay runs in this same pass.
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _invokes.Count; i++)
            {
                var c = _invokes[i];
                if (c.DueAt > now + 1e-9) continue;
                // Earliest due time first: with calls due at 2.0 and 1.5 and the clock at 2.1, the
                // 1.5 one runs first.
                if (best < 0 || c.DueAt < _invokes[best].DueAt || (c.DueAt == _invokes[best].DueAt && c.Order < _invokes[best].Order))
                    best = i;
            }
            if (best < 0) return;
            var call = _invokes[best];
            // Removed before it runs, so the method can queue itself again.
            _invokes.RemoveAt(best);
            if (call.Owner.GameObject.IsDestroyed) continue;
            _world.Guard(call.Owner, call.Method.Name, () => call.Method.Invoke(call.Owner, null));
        }
    }

    internal void ResumeRoutines()
    {
        double now = _world.Time.TimeSinceStart;
        // Routines started during this loop land beyond count; they have already run to their
        // first yield.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            // Hiding the owner's object ends the routine for good; showing it again does not
            // resume it.
            if (!r.Owner.GameObject.ActiveInHierarchy || r.Owner.GameObject.IsDestroyed)
            {
                r.IsDone = true;
                continue;
            }
            // A routine that already ran this frame (started in it) goes on in the next one, so that a wait asks once per frame.
            if (r.RanInFrame == _world.Time.FrameCount || r.WakeAt > now + 1e-9) continue;
            if (r.WaitCondition != null && !r.WaitCondition()) continue;
            Advance(r, now);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    private void Advance(Routine r, double now)
    {
        r.WaitCondition = null;
        r.RanInFrame = _world.Time.FrameCount;
        bool more = _world.GuardStep(r.Owner, "routine", r.Body);
        if (!more)
        {
            r.IsDone = true;
            return;
        }
        switch (r.Body.Current)
        {
            // At 10.0 a wait of 0.5 gives 10.5, so the first frame whose clock reaches that
            // resumes it.
            case WaitForSeconds w: r.WakeAt = now + w.Seconds; break;
            case WaitUntil u: r.WaitCondition = u.Condition; break;
            // Null or any other yielded value waits just until the next frame.
            default: r.WakeAt = now; break;
        }
    }

    /// <summary>Drops every call and routine of components whose objects are gone (scene unload, destroy).</summary>
    internal void Forget(Func<Component, bool> gone)
    {
        _invokes.RemoveAll(i => gone(i.Owner));
        foreach (var r in _routines)
            if (gone(r.Owner)) r.IsDone = true;
        _routines.RemoveAll(r => r.IsDone);
    }
}
