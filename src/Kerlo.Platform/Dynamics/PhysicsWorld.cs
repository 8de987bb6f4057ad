using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Kerlo.Platform.Dynamics.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerlo.Platform.Dynamics;

/// <summary>What the physics world keeps for one scene object: its colliders, its rigid body and the solver body.</summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld world;
    public readonly SceneObject obj;
    public readonly List<Collider> colliders = new();
    public RigidBody? rigid;
    public JBody? body;
    public MotionType motion;
    /// <summary>Colliders whose shapes are on the body, in registration order.</summary>
    public readonly List<Collider> live = new();
    /// <summary>The pose last exchanged with the transform; a difference means code moved the object.</summary>
    public Vector3 syncedPosition;
    public Quaternion syncedRotation;
    /// <summary>Woken by code since the last step; the solver only wakes it at the next step.</summary>
    public bool wakeRequested;
    /// <summary>Its pose or shapes changed since the last step: contacts and overlaps with it are tested again.</summary>
    public bool moved;

    public PhysicsBody(PhysicsWorld world, SceneObject obj) { this.world = world; this.obj = obj; }

    public void Wake()
    {
        wakeRequested = true;
        world.MarkChanged();
    }
}

/// <summary>The physics of one scene on Jitter2, stepped by the engine in fixed steps of 1/60 s.</summary>
/// <remarks>
/// Before each step the world picks up what code changed: colliders added, enabled or disabled, objects
/// switched on or off, transforms moved, shapes resized. After it, dynamic poses go back into the transforms
/// and contact callbacks run on the main thread: <see cref="Component.OnCollisionEnter"/> and
/// <see cref="Component.OnCollisionExit"/> for solid contacts of a dynamic body (both objects are told), and
/// <see cref="Component.OnTriggerEnter"/> when a trigger starts to overlap any other collider (both objects
/// are told, whether they are static, kinematic or dynamic). Callbacks go to enabled components of active objects.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    public const float DefaultGravity = -30f;

    /// <summary>A solid pair counts as touching while its shapes are at most this far apart. The solver also
    /// keeps predicted contacts (continuous collision) for pairs that have not met yet; those do not count.</summary>
    internal const float ContactGap = 0.01f;
    /// <summary>A touching pair ends only beyond this gap, so a die rocking on the board does not flicker.</summary>
    internal const float ContactKeepGap = 0.03f;

    readonly World _world;
    readonly List<PhysicsBody> _bodies = new();
    readonly HashSet<PhysicsBody> _teleported = new();
    readonly Dictionary<SceneObject, PhysicsBody> _byObject = new();
    readonly Dictionary<ulong, Collider> _byShape = new();
    readonly List<Collider> _scratch = new();
    readonly List<IDynamicTreeProxy> _query = new();
    readonly DynamicTree.RayCastFilterPre _rayFilter;
    Dictionary<long, (Collider a, Collider b)> _touching = new(), _touchingNext = new();
    Dictionary<long, (Collider a, Collider b)> _overlapping = new(), _overlappingNext = new();
    readonly List<long> _enterKeys = new(), _exitKeys = new(), _triggerKeys = new();
    Vector3 _gravity = new(0, DefaultGravity, 0);
    float _dampingStep = Engine.FixedStep;
    int _nextColliderId;
    bool _changed;
    bool _disposed;

    internal PhysicsWorld(Scene scene)
    {
        _world = new World
        {
            // Seeded games must replay exactly.
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new TriggerFilter(this),
            Gravity = J(_gravity),
        };
        _rayFilter = proxy => proxy is RigidBodyShape s && _byShape.ContainsKey(s.ShapeId);
    }

    public Vector3 gravity
    {
        get => _gravity;
        set
        {
            if (!IsFinite(value)) throw new ArgumentException("Gravity must be finite.", nameof(gravity));
            _gravity = value;
            if (!_disposed) _world.Gravity = J(value);
        }
    }

    public bool isDisposed => _disposed;
    /// <summary>Bodies the solver holds now (for tests).</summary>
    internal int bodyCount
    {
        get
        {
            int n = 0;
            foreach (var e in _bodies) if (e.body != null) n++;
            return n;
        }
    }

    internal void Register(Collider c)
    {
        if (_disposed || c.world != null) return;
        c.world = this;
        c.id = ++_nextColliderId;
        c.entry = Entry(c.sceneObject);
        c.entry.colliders.Add(c);
    }

    internal void Register(RigidBody rb)
    {
        if (_disposed) return;
        var e = Entry(rb.sceneObject);
        if (e.rigid != null)
        {
            Log.WarnOnce($"'{rb.sceneObject.name}' has more than one RigidBody; only the first is used.");
            return;
        }
        e.rigid = rb;
        rb.entry = e;
    }

    PhysicsBody Entry(SceneObject o)
    {
        if (_byObject.TryGetValue(o, out var e)) return e;
        e = new PhysicsBody(this, o);
        _byObject.Add(o, e);
        _bodies.Add(e);
        return e;
    }

    /// <summary>One fixed step: pick up code changes, solve, write poses back, report contacts.</summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0) || !float.IsFinite(dt)) return;
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            foreach (var e in _bodies) if (e.body != null && e.rigid != null) ApplySettings(e);
        }
        SyncAll();
        _teleported.Clear();
        // A world where nothing moves and nothing was changed has nothing to solve or report: most of a
        // board game's frames. The solver's step costs the same whether bodies sleep or not, so skip it.
        if (!_changed && !AnyAwake()) return;
        _changed = false;
        foreach (var e in _bodies)
            if (e.body != null && e.motion == MotionType.Dynamic) CapSpin(e);

        _world.Step(dt, multiThread: false);

        foreach (var e in _bodies)
        {
            // A body whose sleep timer ran out just as code pushed it is put to sleep by this step with the
            // push still in its velocity (a die thrown a moment after it stopped, on long frames): wake it
            // for the next step rather than let it hang asleep in the air.
            if (e.wakeRequested && e.body != null && e.motion == MotionType.Dynamic && !e.body.IsActive)
            {
                e.body.SetActivationState(true);
                _changed = true;
                continue;
            }
            e.wakeRequested = false;
            if (e.body == null || e.rigid == null) continue;
            if (e.motion == MotionType.Dynamic) CapSpin(e);
            WriteBack(e);
        }
        CollectTouching();
        CollectOverlaps();
        foreach (var e in _bodies) e.moved = false;
        Dispatch();
    }

    internal void MarkChanged() => _changed = true;

    /// <summary>Some body moves (or is about to wake): the next frames show it.</summary>
    internal bool anyAwake
    {
        get
        {
            foreach (var e in _bodies)
                if (e.wakeRequested && e.body != null && e.motion == MotionType.Dynamic) return true;
            return AnyAwake();
        }
    }

    bool AnyAwake()
    {
        foreach (var e in _bodies)
            if (e.body != null && e.motion != MotionType.Static && e.body.IsActive) return true;
        return false;
    }

    /// <summary>Brings every body up to date with the scene (also done before ray casts).</summary>
    internal void SyncAll()
    {
        if (_disposed) return;
        // Index loop: a collider added by a component during this pass joins at the end.
        for (int i = 0; i < _bodies.Count; i++) Sync(_bodies[i]);
    }

    internal void Sync(PhysicsBody e)
    {
        if (_disposed) return;
        var o = e.obj;
        var t = o.transform;
        bool active = o.activeInHierarchy;
        var rb = active && e.rigid is { enabled: true } r ? r : null;
        _scratch.Clear();
        if (active)
        {
            var scale = t.lossyScale;
            foreach (var c in e.colliders)
            {
                if (!c.enabled) continue;
                if (c.TryGetGeometry(scale, out var geometry))
                {
                    c.wantedGeometry = geometry;
                    _scratch.Add(c);
                }
                else Log.WarnOnce($"Collider of '{o.name}' has no usable size and takes no part in physics.");
            }
        }
        var pos = t.position;
        var rot = t.rotation;
        if (active && !(IsFinite(pos) && IsFinite(rot)))
        {
            Log.WarnOnce($"'{o.name}' has a position or rotation that is not a number and takes no part in physics.");
            active = false;
        }
        if (!active || (_scratch.Count == 0 && rb == null))
        {
            if (e.body != null)
            {
                RemoveBody(e);
                _changed = true;
            }
            return;
        }

        var motion = rb == null ? MotionType.Static : rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        bool created = false;
        if (e.body == null)
        {
            e.body = _world.CreateRigidBody();
            e.body.Tag = e;
            e.motion = MotionType.Dynamic;
            created = true;
        }
        if (created || !SameShapes(e))
        {
            RebuildShapes(e);
            e.moved = _changed = true;
        }
        if (created || motion != e.motion)
        {
            e.motion = motion;
            e.body.MotionType = motion;
            ApplySettings(e);
            e.moved = _changed = true;
        }
        if (created || pos != e.syncedPosition || rot != e.syncedRotation)
        {
            e.body.Position = J(pos);
            e.body.Orientation = Unit(rot);
            e.syncedPosition = pos;
            e.syncedRotation = rot;
            e.moved = _changed = true;
            if (!created) _teleported.Add(e);
            // The solver wakes a teleported body at its next step; count it awake from now on.
            if (motion != MotionType.Static) e.wakeRequested = true;
        }
        if (created && rb != null) ApplyPending(e, rb);
    }

    bool SameShapes(PhysicsBody e)
    {
        if (e.live.Count != _scratch.Count) return false;
        for (int i = 0; i < _scratch.Count; i++)
            if (e.live[i] != _scratch[i] || e.live[i].builtGeometry != _scratch[i].wantedGeometry) return false;
        return true;
    }

    void RebuildShapes(PhysicsBody e)
    {
        var b = e.body!;
        foreach (var c in e.live) DropShape(c);
        e.live.Clear();
        if (b.Shapes.Count > 0) b.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in _scratch)
        {
            var s = c.wantedGeometry.Create();
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.shape = s;
            c.builtGeometry = c.wantedGeometry;
            _byShape[s.ShapeId] = c;
            e.live.Add(c);
        }
        if (e.motion == MotionType.Dynamic) SetMass(e);
    }

    static void DropShape(Collider c)
    {
        if (c.shape == null) return;
        c.world?._byShape.Remove(c.shape.ShapeId);
        c.shape = null;
    }

    void RemoveBody(PhysicsBody e)
    {
        foreach (var c in e.live) DropShape(c);
        e.live.Clear();
        _world.Remove(e.body!);
        e.body = null;
        e.wakeRequested = false;
        if (e.rigid is { } rb)
        {
            // An object switched off comes back at rest.
            rb.pendingVelocity = rb.pendingAngularVelocity = rb.pendingAngularImpulse = Vector3.Zero;
        }
    }

    static void SetMass(PhysicsBody e)
    {
        var b = e.body!;
        float m = e.rigid?.mass ?? 1f;
        int solid = 0;
        foreach (var c in e.live) if (!c.builtGeometry.trigger) solid++;
        if (solid == 0 || solid == e.live.Count)
        {
            b.SetMassInertia(m);
            return;
        }
        // A trigger riding on a dynamic body does not weigh: inertia from the solid shapes only.
        var sum = JSymmetricMatrix.Zero;
        float total = 0;
        foreach (var c in e.live)
        {
            if (c.builtGeometry.trigger) continue;
            c.shape!.CalculateMassInertia(out var inertia, out _, out float sm);
            sum = JSymmetricMatrix.Add(sum, inertia);
            total += sm;
        }
        b.SetMassInertia(JSymmetricMatrix.Multiply(sum, m / total), m);
    }

    /// <summary>Copies the rigid body's settings onto the solver body.</summary>
    internal void ApplySettings(PhysicsBody e)
    {
        var b = e.body;
        if (b == null || _disposed) return;
        var rb = e.rigid is { enabled: true } r && e.motion != MotionType.Static ? r : null;
        if (rb == null)
        {
            // Static colliders bring no material: a contact takes the larger value of the two bodies.
            b.Friction = 0;
            b.Restitution = 0;
            return;
        }
        if (e.motion == MotionType.Dynamic) SetMass(e);
        b.Friction = rb.friction;
        b.Restitution = rb.restitution;
        b.Damping = (StepDamping(rb.linearDamping, _dampingStep), StepDamping(rb.angularDamping, _dampingStep));
        b.DeactivationTime = TimeSpan.FromSeconds(rb.sleepTime);
        b.DeactivationThreshold = (rb.sleepThreshold, rb.sleepThreshold);
        b.AffectedByGravity = rb.useGravity;
        b.EnableCcd = rb.continuousCollision && e.motion == MotionType.Dynamic;
        if (e.motion == MotionType.Dynamic) CapSpin(e);
    }

    static void ApplyPending(PhysicsBody e, RigidBody rb)
    {
        var b = e.body!;
        if (e.motion == MotionType.Static) return;
        var v = rb.pendingVelocity;
        var w = rb.pendingAngularVelocity;
        if (e.motion == MotionType.Dynamic && rb.pendingAngularImpulse != Vector3.Zero)
            w += RigidBody.SpinChange(b, rb.pendingAngularImpulse);
        rb.pendingVelocity = rb.pendingAngularVelocity = rb.pendingAngularImpulse = Vector3.Zero;
        if (v != Vector3.Zero) b.Velocity = J(v);
        if (w != Vector3.Zero) b.AngularVelocity = J(RigidBody.Cap(w, rb.maxAngularVelocity));
    }

    static void CapSpin(PhysicsBody e)
    {
        var b = e.body!;
        float cap = e.rigid?.maxAngularVelocity ?? float.PositiveInfinity;
        var w = b.AngularVelocity;
        // Only touch a spinning body: setting a velocity schedules it to wake.
        if (w.LengthSquared() > cap * cap) b.AngularVelocity = J(RigidBody.Cap(V(w), cap));
    }

    static void WriteBack(PhysicsBody e)
    {
        var b = e.body!;
        if (e.motion == MotionType.Kinematic && b.Velocity.LengthSquared() == 0 && b.AngularVelocity.LengthSquared() == 0)
            return; // moved by its transform only
        var p = V(b.Position);
        var q = Q(b.Orientation);
        var t = e.obj.transform;
        if (p == e.syncedPosition && q == e.syncedRotation) return;
        e.moved = true;
        t.position = p;
        t.rotation = q;
        // Read back: under a parent the local round trip may round differently.
        e.syncedPosition = t.position;
        e.syncedRotation = t.rotation;
    }

    static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    static (Collider, Collider) Ordered(Collider a, Collider b) => a.id < b.id ? (a, b) : (b, a);

    void CollectTouching()
    {
        _touchingNext.Clear();
        foreach (var e in _bodies)
        {
            if (e.body == null || e.motion != MotionType.Dynamic) continue;
            foreach (var arb in e.body.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
                long key = PairKey(c1, c2);
                if (_touchingNext.ContainsKey(key)) continue;
                bool was = _touching.ContainsKey(key);
                // Neither moved: the answer of the last step still holds.
                bool touching = !c1.entry!.moved && !c2.entry!.moved
                    ? was
                    : Touching(c1, c2, was ? ContactKeepGap : ContactGap);
                if (!touching) continue;
                _touchingNext.Add(key, Ordered(c1, c2));
            }
        }
        _enterKeys.Clear();
        _exitKeys.Clear();
        foreach (var key in _touchingNext.Keys) if (!_touching.ContainsKey(key)) _enterKeys.Add(key);
        foreach (var key in _touching.Keys) if (!_touchingNext.ContainsKey(key)) _exitKeys.Add(key);
        // Deterministic order: the solver's contact sets are hashed by object identity.
        _enterKeys.Sort();
        _exitKeys.Sort();
        // Entered pairs are read from the new set, exited ones from the old set, in Dispatch.
    }

    static bool Touching(Collider c1, Collider c2, float gap)
    {
        var s1 = c1.shape!;
        var s2 = c2.shape!;
        JBody b1 = s1.RigidBody, b2 = s2.RigidBody;
        if (!NarrowPhase.Collision(s1, s2, b1.Orientation, b2.Orientation, b1.Position, b2.Position, out _, out _, out _, out float penetration))
            return true; // no answer: trust the solver's contact
        return penetration >= -gap;
    }

    void CollectOverlaps()
    {
        _overlappingNext.Clear();
        // Pairs where neither side moved keep last step's answer.
        foreach (var (key, pair) in _overlapping)
        {
            var (a, b) = pair;
            if (a.shape == null || b.shape == null || a.entry!.moved || b.entry!.moved) continue;
            _overlappingNext.Add(key, pair);
        }
        // What moved is tested afresh against everything near it.
        foreach (var e in _bodies)
        {
            if (e.body == null || !e.moved) continue;
            foreach (var c in e.live)
            {
                var s1 = c.shape!;
                var box = s1.WorldBoundingBox;
                _query.Clear();
                _world.DynamicTree.Query(_query, box);
                foreach (var proxy in _query)
                {
                    if (proxy is not RigidBodyShape s2 || s2.RigidBody == e.body) continue;
                    if (!_byShape.TryGetValue(s2.ShapeId, out var other)) continue;
                    if (!c.builtGeometry.trigger && !other.builtGeometry.trigger) continue;
                    long key = PairKey(c, other);
                    if (_overlappingNext.ContainsKey(key)) continue;
                    JBody b1 = e.body, b2 = s2.RigidBody;
                    if (!NarrowPhase.Overlap(s1, s2, b1.Orientation, b2.Orientation, b1.Position, b2.Position)) continue;
                    _overlappingNext.Add(key, Ordered(c, other));
                }
            }
        }
        _triggerKeys.Clear();
        foreach (var key in _overlappingNext.Keys) if (!_overlapping.ContainsKey(key)) _triggerKeys.Add(key);
        _triggerKeys.Sort();
    }

    void Dispatch()
    {
        // Swap first: callbacks may move things or even step ray casts, the bookkeeping must already hold.
        var oldTouching = _touching;
        _touching = _touchingNext;
        _touchingNext = oldTouching;
        var oldOverlaps = _overlapping;
        _overlapping = _overlappingNext;
        _overlappingNext = oldOverlaps;

        if (_exitKeys.Count == 0 && _enterKeys.Count == 0 && _triggerKeys.Count == 0) return;
        // Copied out first (callbacks may change the bookkeeping); the lists are reused, so events cost no garbage.
        _exits.Clear();
        foreach (var k in _exitKeys) _exits.Add(oldTouching[k]);
        _enters.Clear();
        foreach (var k in _enterKeys) _enters.Add(_touching[k]);
        _triggers.Clear();
        foreach (var k in _triggerKeys) _triggers.Add(_overlapping[k]);

        foreach (var (a, b) in _exits)
        {
            Send(a.sceneObject, Event.CollisionExit, b);
            Send(b.sceneObject, Event.CollisionExit, a);
        }
        foreach (var (a, b) in _enters)
        {
            Send(a.sceneObject, Event.CollisionEnter, b);
            Send(b.sceneObject, Event.CollisionEnter, a);
        }
        foreach (var (a, b) in _triggers)
        {
            Send(a.sceneObject, Event.TriggerEnter, b);
            Send(b.sceneObject, Event.TriggerEnter, a);
        }
    }

    readonly List<(Collider a, Collider b)> _exits = new(), _enters = new(), _triggers = new();

    enum Event { CollisionEnter, CollisionExit, TriggerEnter }

    static void Send(SceneObject o, Event kind, Collider other)
    {
        var list = o.components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (!o.activeInHierarchy) return;
            var c = list[i];
            if (!c.enabled) continue;
            switch (kind)
            {
                case Event.CollisionEnter: c.OnCollisionEnter(other.asCollision); break;
                case Event.CollisionExit: c.OnCollisionExit(other.asCollision); break;
                default: c.OnTriggerEnter(other); break;
            }
        }
    }

    /// <summary>Nearest collider the ray hits, trigger volumes included; inactive objects are not hit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0)) return false;
        var dir = ray.direction;
        if (!IsFinite(ray.origin) || !IsFinite(dir) || dir.LengthSquared() < 1e-12f) return false;
        SyncAll();
        // A body code moved since the last step (a gliding die) is found where it is drawn, not where the
        // tree last saw it: its shapes' boxes are brought up to date first.
        foreach (var e in _teleported)
            foreach (var part in e.live)
                if (part.shape != null && e.body != null && ReferenceEquals(part.shape.RigidBody, e.body)) RefreshBox(part.shape);
        _teleported.Clear();
        var o = J(ray.origin);
        var d = J(dir);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(o, d, _rayFilter, null, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(o, d, maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c)) return false;
        hit = new RaycastHit
        {
            collider = c,
            distance = lambda,
            point = ray.origin + dir * lambda,
            normal = V(normal),
        };
        return true;
    }

    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, out _, maxDistance);

    void RefreshBox(RigidBodyShape shape)
    {
        try
        {
            _world.DynamicTree.Update(shape);
        }
        catch (InvalidOperationException)
        {
            // Not in the tree (a body the world has not taken in yet): the next step places it.
        }
    }

    /// <summary>Frees the solver; the world takes no more part. Runs when its scene is unloaded.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _bodies)
        {
            foreach (var c in e.live) c.shape = null;
            e.live.Clear();
            e.body = null;
        }
        _byShape.Clear();
        _touching.Clear();
        _overlapping.Clear();
        _world.Dispose();
    }

    bool IsTrigger(IDynamicTreeProxy p) =>
        p is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c) && c.builtGeometry.trigger;

    /// <summary>Triggers never reach the solver: their overlaps are tested here after each step.</summary>
    sealed class TriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !owner.IsTrigger(proxyA) && !owner.IsTrigger(proxyB);
    }
}
