using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Keeps a scene's colliders and rigidbodies in a Jitter2 world and steps it after the fixed updates.
/// Each step: bodies follow what code did to the objects (new, hidden, destroyed, moved, resized), the
/// world steps, moving objects take the simulated poses, then trigger overlaps are reported.
/// Colliders and bodies come from the world's scene-order lists of them, which follow the tree as objects come and go;
/// hiding or disabling one needs no bookkeeping, as each step takes only the live ones.
/// </summary>
public sealed class PhysicsSystem : IFixedStepHook, IDisposable
{
    private readonly World _world;
    private readonly Dictionary<BoxCollider, StaticEntry> _statics = new();
    private readonly Dictionary<Rigidbody, BodyEntry> _bodies = new();
    private readonly Dictionary<JBody, Collider> _colliderOfBody = new();
    private HashSet<(Collider A, Collider B)> _overlaps = new();
    private HashSet<(Collider A, Collider B)> _next = new();
    private List<(Collider A, Collider B)> _ordered = new();
    private List<(Collider A, Collider B)> _previousOrdered = new();

    // Per-step scan of the active scene, reused between steps.
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<Rigidbody?> _bodyOf = new();
    private readonly List<Obb> _boxes = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly Dictionary<Rigidbody, List<int>> _collidersOf = new();
    private readonly List<int> _moving = new();
    private readonly List<Rigidbody> _goneOwners = new();
    private readonly List<int> _all = new();
    private readonly HashSet<BoxCollider> _liveStatics = new();
    private readonly HashSet<Rigidbody> _liveBodies = new();

    public PhysicsSystem(World world)
    {
        _world = world;
        Space = new PhysicsSpace();
    }

    public PhysicsSpace Space { get; }

    /// <summary>The scene's physics system, created and registered on first use.</summary>
    public static PhysicsSystem Of(World world)
    {
        var existing = world.Services.TryGet<PhysicsSystem>();
        if (existing != null) return existing;
        var created = new PhysicsSystem(world);
        world.Services.Set(created);
        world.AddFixedStepHook(created);
        return created;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, out Collider? collider)
    {
        collider = null;
        CatchUpStatics();
        if (!Space.Raycast(origin, direction, maxDistance, out hit)) return false;
        _colliderOfBody.TryGetValue(hit.Body, out collider);
        return true;
    }

    public void FixedStep(float dt)
    {
        Scan();
        SyncStatics();
        SyncBodies(dt);
        Space.Step(dt);
        foreach (var (rb, entry) in _bodies)
        {
            var body = rb.Body;
            if (body == null || body.MotionType == MotionType.Static) continue;
            rb.GameObject.Position = body.Position.ToNumerics();
            rb.GameObject.Rotation = body.Orientation.ToNumerics();
            // Remember what the transform made of it, so a parent's scale or rounding is not taken for a move.
            entry.Position = rb.GameObject.Position;
            entry.Rotation = rb.GameObject.Rotation;
        }
        // Moving colliders have new poses now.
        foreach (int i in _moving) _boxes[i] = _colliders[i].WorldBox;
        ReportTriggers();
    }

    private long _scannedOrder = -1;
    private bool _liveChanged = true;
    // Counts the scans that found the scene changed; the statics are matched again after each.
    private long _scannedShape;

    /// <summary>A collider or body was enabled or disabled (or its object shown or hidden): the next step looks again.</summary>
    internal void LiveChanged() => _liveChanged = true;

    private void Scan()
    {
        // While no collider or body came, went, showed or hid, the lists stand; only the boxes may have moved.
        if (_world.OrderVersion == _scannedOrder && !_liveChanged)
        {
            for (int i = 0; i < _colliders.Count; i++) _boxes[i] = _colliders[i].WorldBox;
            return;
        }
        _scannedOrder = _world.OrderVersion;
        _liveChanged = false;
        _scannedShape++;
        _colliders.Clear();
        _bodyOf.Clear();
        _boxes.Clear();
        _rigidbodies.Clear();
        _moving.Clear();
        _all.Clear();
        foreach (var list in _collidersOf.Values) list.Clear();
        // The scene's bodies and boxes come from the world's lists, kept as the tree changes; only the live ones
        // (enabled, on an active object) take part.
        var bodies = _world.SceneComponents<Rigidbody>();
        for (int k = 0; k < bodies.Count; k++)
            if (bodies[k] is { Enabled: true, GameObject.ActiveInHierarchy: true } rb) _rigidbodies.Add(rb);
        var boxes = _world.SceneComponents<BoxCollider>();
        for (int k = 0; k < boxes.Count; k++)
        {
            var bc = boxes[k];
            if (!bc.Enabled || !bc.GameObject.ActiveInHierarchy) continue;
            int i = _colliders.Count;
            var owner = bc.AttachedRigidbody;
            _colliders.Add(bc);
            _bodyOf.Add(owner);
            _boxes.Add(bc.WorldBox);
            _all.Add(i);
            if (owner == null) continue;
            _moving.Add(i);
            if (!_collidersOf.TryGetValue(owner, out var mine)) _collidersOf[owner] = mine = new List<int>();
            mine.Add(i);
        }
        // Forget the lists of rigidbodies that went away.
        foreach (var (key, list) in _collidersOf)
            if (list.Count == 0) _goneOwners.Add(key);
        foreach (var key in _goneOwners) _collidersOf.Remove(key);
        _goneOwners.Clear();
    }

    // The static entry of each scanned collider (null for triggers and colliders on bodies), valid until the next
    // scan that finds the scene changed.
    private readonly List<StaticEntry?> _staticOf = new();
    private long _staticsShape = -1;


    private void SyncStatics()
    {
        if (_staticsShape == _scannedShape && MoveStatics()) return;
        _staticsShape = _scannedShape;
        SyncAllStatics();
        _staticOf.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            _staticOf.Add(_colliders[i].IsTrigger || _bodyOf[i] != null ? null : _statics[_colliders[i]]);
    }

    /// <summary>How far (from its centre, beyond its own size) a static box that code moves is handed to the
    /// simulation at each step: nothing that moves gets from farther to touching it within one step.</summary>
    public const float StaticReach = 50f;

    // Moved statics far from every moving body (the traffic across the map): their bodies keep their old pose until
    // a moving body comes within reach or a ray is cast, so the simulation does not re-sort them every step.
    private readonly List<StaticEntry> _lagging = new();
    private readonly List<Vector3> _movers = new();

    /// <summary>The same statics as at the last step: only boxes that moved or turned are carried over. False when a
    /// collider became a trigger or stopped being one, which needs the whole set again.</summary>
    private bool MoveStatics()
    {
        _movers.Clear();
        foreach (var rb in _rigidbodies)
            if (rb.Body is { MotionType: MotionType.Dynamic }) _movers.Add(rb.GameObject.Position);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var entry = _staticOf[i];
            bool solid = !_colliders[i].IsTrigger && _bodyOf[i] == null;
            if (solid != (entry != null)) return false;
            if (entry == null) continue;
            var box = _boxes[i];
            if (entry.Box == box)
            {
                entry.Lagging = false;
                continue;
            }
            if (!SameSize(entry.Box.HalfExtents, box.HalfExtents)) return false;
            // Near a moving body where it was or where it goes: the body must meet it as it now is.
            if (NearMover(box) || NearMover(entry.Box)) Place(entry, box);
            else
            {
                entry.Wanted = box;
                if (!entry.Lagging) _lagging.Add(entry);
                entry.Lagging = true;
            }
        }
        if (_lagging.Count > 2 * _statics.Count + 64) _lagging.RemoveAll(static e => !e.Lagging);
        return true;
    }

    private bool NearMover(in Obb box)
    {
        float reach = StaticReach + box.HalfExtents.Length();
        foreach (var m in _movers)
            if (Vector3.DistanceSquared(m, box.Center) <= reach * reach) return true;
        return false;
    }

    private static void Place(StaticEntry entry, in Obb box)
    {
        entry.Body.Position = box.Center.ToJ();
        entry.Body.Orientation = box.Rotation.ToJ();
        entry.Box = box;
        entry.Lagging = false;
    }

    /// <summary>Hands every lagging static its latest pose (before a ray, which must see the scene as it is).</summary>
    private void CatchUpStatics()
    {
        foreach (var e in _lagging)
            if (e.Lagging) Place(e, e.Wanted);
        _lagging.Clear();
    }

    // A turning object's scale comes out of its matrix a little different each time; that is not a new size, and
    // remaking the body for it would cost a body per step for every car on the road.
    private static bool SameSize(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-8f * (1f + a.LengthSquared());

    private void SyncAllStatics()
    {
        var live = _liveStatics;
        live.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger || _bodyOf[i] != null) continue;
            live.Add(c);
            var box = _boxes[i];
            if (_statics.TryGetValue(c, out var entry))
            {
                if (entry.Box == box) continue;
                if (SameSize(entry.Box.HalfExtents, box.HalfExtents))
                {
                    Place(entry, box);
                    continue;
                }
                entry.Lagging = false;
                RemoveBody(entry.Body);
            }
            var body = Space.AddStaticBox(box.Center, Vector3.Max(box.HalfExtents * 2, new Vector3(1e-3f)), box.Rotation);
            _statics[c] = new StaticEntry(body, box);
            _colliderOfBody[body] = c;
        }
        if (live.Count == _statics.Count) return;
        foreach (var gone in _statics.Keys.Where(k => !live.Contains(k)).ToList())
        {
            _statics[gone].Lagging = false;
            RemoveBody(_statics[gone].Body);
            _statics.Remove(gone);
        }
    }

    private void SyncBodies(float dt)
    {
        var live = _liveBodies;
        live.Clear();
        foreach (var rb in _rigidbodies) live.Add(rb);
        if (live.Count != _bodies.Count)
        {
            foreach (var gone in _bodies.Keys.Where(k => !live.Contains(k)).ToList())
            {
                // A body made by other code is removed from the simulation by its owner, but the way back from it to
                // its collider is ours to forget (it would keep the object, and all it refers to, for ever).
                if (_bodies[gone].External is { } external) _colliderOfBody.Remove(external);
                if (!gone.HasExternalBody && gone.Body != null) RemoveBody(gone.Body);
                if (!gone.HasExternalBody) gone.Body = null;
                _bodies.Remove(gone);
            }
        }

        foreach (var rb in _rigidbodies)
        {
            _collidersOf.TryGetValue(rb, out var mine);
            var parts = rb.HasExternalBody ? null : ShapeKey(rb, mine, _shapeScratch);
            if (!_bodies.TryGetValue(rb, out var entry))
            {
                entry = new BodyEntry();
                _bodies[rb] = entry;
                entry.Position = rb.GameObject.Position;
                entry.Rotation = rb.GameObject.Rotation;
            }
            if (!rb.HasExternalBody && (rb.Body == null || !SameParts(entry.Parts, parts!)))
                Rebuild(rb, entry, new List<BoxPart>(parts!));
            var body = rb.Body;
            // A body handed over and then released, or replaced by another one.
            if (entry.External is { } mapped && (!rb.HasExternalBody || mapped != body))
            {
                _colliderOfBody.Remove(mapped);
                entry.External = null;
            }
            if (body == null) continue;
            if (rb.HasExternalBody && !_colliderOfBody.ContainsKey(body))
            {
                var own = FirstSolid(mine);
                if (own != null)
                {
                    _colliderOfBody[body] = own;
                    entry.External = body;
                }
            }

            if (!rb.HasExternalBody)
            {
                var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                if (body.MotionType != motion) body.MotionType = motion;
                body.AffectedByGravity = rb.UseGravity;
            }

            // Code that moved the object since the last step wins over the simulation.
            var go = rb.GameObject;
            rb.TakePending(out var force, out var velocity, out var position, out var rotation);
            if (go.Position != entry.Position || go.Rotation != entry.Rotation)
            {
                body.Position = go.Position.ToJ();
                body.Orientation = go.Rotation.ToJ();
            }
            if (position is { } p) body.Position = p.ToJ();
            if (rotation is { } q) body.Orientation = Quaternion.Normalize(q).ToJ();
            if (body.MotionType == MotionType.Static) continue;
            if (velocity is { } v) body.Velocity = v.ToJ();
            if (force != Vector3.Zero && body.MotionType == MotionType.Dynamic)
            {
                var impulse = (force * dt).ToJ();
                body.ApplyImpulse(in impulse);
            }
        }
    }

    // The boxes of a rigidbody in its own frame; a change of this list rebuilds the body.
    private readonly List<BoxPart> _shapeScratch = new();

    private List<BoxPart> ShapeKey(Rigidbody rb, List<int>? mine, List<BoxPart> parts)
    {
        parts.Clear();
        if (mine == null) return parts;
        foreach (int i in mine)
        {
            var c = _colliders[i];
            if (c.IsTrigger) continue;
            // Chain of local matrices up to the body's object: exact for the body's own colliders.
            var rel = Matrix4x4.Identity;
            for (var o = c.GameObject; o != null && o != rb.GameObject; o = o.Parent) rel *= o.LocalMatrix;
            Matrix4x4.Decompose(rel, out var scale, out var rot, out _);
            var center = Vector3.Transform(c.Center, rel);
            parts.Add(new BoxPart(center, Vector3.Max(Vector3.Abs(c.Size * scale), new Vector3(1e-3f)), rot));
        }
        return parts;
    }

    private static bool SameParts(List<BoxPart> a, List<BoxPart> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (Vector3.DistanceSquared(a[i].Center, b[i].Center) > 1e-8f) return false;
            if (Vector3.DistanceSquared(a[i].Size, b[i].Size) > 1e-8f) return false;
            if (MathF.Abs(Quaternion.Dot(a[i].Rotation, b[i].Rotation)) < 0.99999f) return false;
        }
        return true;
    }

    private void Rebuild(Rigidbody rb, BodyEntry entry, List<BoxPart> parts)
    {
        var old = rb.Body;
        // A body whose boxes changed keeps moving as it did.
        var velocity = old?.Velocity ?? rb.Velocity.ToJ();
        var spin = old?.AngularVelocity ?? Jitter2.LinearMath.JVector.Zero;
        if (old != null) RemoveBody(old);
        rb.Body = null;
        entry.Parts = parts;
        if (parts.Count == 0) return;
        var go = rb.GameObject;
        var body = Space.AddDynamicCompound(go.Position, go.Rotation, parts, rb.Mass);
        if (rb.IsKinematic) body.MotionType = MotionType.Kinematic;
        body.Velocity = velocity;
        body.AngularVelocity = spin;
        rb.Body = body;
        entry.Position = go.Position;
        entry.Rotation = go.Rotation;
        _collidersOf.TryGetValue(rb, out var mine);
        var first = FirstSolid(mine);
        if (first != null) _colliderOfBody[body] = first;
    }

    private Collider? FirstSolid(List<int>? mine)
    {
        if (mine == null) return null;
        foreach (int i in mine)
            if (!_colliders[i].IsTrigger) return _colliders[i];
        return null;
    }

    private void RemoveBody(JBody body)
    {
        _colliderOfBody.Remove(body);
        Space.Remove(body);
    }

    // A trigger meets another collider when at least one of the two moves with a rigidbody.
    private void ReportTriggers()
    {
        _next.Clear();
        _ordered.Clear();
        var colliders = _colliders;
        var boxes = _boxes;
        var bodies = _bodyOf;
        var moving = _moving;
        var all = _all;
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var t = colliders[i];
            if (!t.IsTrigger) continue;
            // A still trigger can only meet moving colliders; a moving one meets everything.
            foreach (int j in bodies[i] == null ? moving : all)
            {
                if (i == j) continue;
                var o = colliders[j];
                if (bodies[i] != null && bodies[i] == bodies[j]) continue;
                if (!Collider.Meet(t, o)) continue;
                if (!RoughlyNear(boxes[i], boxes[j]) || !boxes[i].Overlaps(boxes[j])) continue;
                var pair = (t, (Collider)o);
                // Two triggers meet once, whichever was scanned first.
                if (o.IsTrigger && _next.Contains((o, t))) continue;
                if (_next.Add(pair)) _ordered.Add(pair);
            }
        }

        foreach (var old in _previousOrdered)
        {
            if (_next.Contains(old) || _next.Contains((old.B, old.A))) continue;
            Send(old.A, old.B, TriggerPhase.Exit);
            Send(old.B, old.A, TriggerPhase.Exit);
        }
        foreach (var pair in _ordered)
        {
            bool was = _overlaps.Contains(pair) || _overlaps.Contains((pair.B, pair.A));
            var phase = was ? TriggerPhase.Stay : TriggerPhase.Enter;
            Send(pair.A, pair.B, phase);
            Send(pair.B, pair.A, phase);
        }
        (_overlaps, _next) = (_next, _overlaps);
        (_previousOrdered, _ordered) = (_ordered, _previousOrdered);
    }

    // A destroyed side has already run OnDestroy; only the surviving side hears the exit.
    private static void Send(Collider receiver, Collider other, TriggerPhase phase)
    {
        if (receiver.GameObject.IsDestroyed) return;
        TriggerMessages.Send(receiver, other, phase);
    }

    public void Dispose() => Space.Dispose();

    private static bool RoughlyNear(in Obb a, in Obb b)
    {
        float r = a.HalfExtents.Length() + b.HalfExtents.Length();
        return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
    }

    private sealed class StaticEntry(JBody body, Obb box)
    {
        public JBody Body { get; } = body;
        public Obb Box { get; set; } = box;
        // The pose it should have while it lags behind (see MoveStatics).
        public Obb Wanted;
        public bool Lagging;
    }

    private sealed class BodyEntry
    {
        public List<BoxPart> Parts = new();
        // The body made by other code that this entry maps to its collider, if any.
        public JBody? External;
        public Vector3 Position;
        public Quaternion Rotation;
    }
}
