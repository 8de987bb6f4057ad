using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Kerlo.Platform.Dynamics.PhysicsMath;

namespace Kerlo.Platform.Dynamics;

/// <summary>Makes the colliders of its object a body moved by the physics world, or by code when kinematic.</summary>
/// <remarks>
/// After every physics step the body's pose is written into the transform. Setting the transform's position
/// or rotation from code teleports the body (velocities are kept). A disabled rigid body, or one on an
/// inactive object, takes no part; it comes back at rest. Material values take the larger of the two bodies
/// in a contact, and static colliders have none of their own, so the die's values decide.
/// </remarks>
public sealed class RigidBody : Component
{
    // Defaults are the die's, tuned with the die probe in the bench (a 0.7 cube thrown onto the board at
    // gravity 30). The mass sets how far the throw's push carries: at 1 the weakest throws from the back of
    // the start strip landed short of the board's near edge. Angular damping 1/s calms the spin before the
    // die reaches the back of the start strip; the 20 rad/s cap keeps the faces fair (10 favoured the 6).
    float _mass = 0.75f;
    bool _isKinematic;
    bool _useGravity = true;
    float _friction = 0.8f;
    float _restitution = 0.1f;
    float _linearDamping = 0.05f;
    float _angularDamping = 1f;
    float _maxAngularVelocity = 20f;
    float _sleepTime = 0.2f;
    float _sleepThreshold = 0.25f;
    bool _continuousCollision = true;

    internal PhysicsBody? entry;
    internal Vector3 pendingVelocity, pendingAngularVelocity, pendingAngularImpulse;

    public override void Awake() => sceneObject.scene.physics.Register(this);

    public float mass
    {
        get => _mass;
        set { _mass = Positive(value, nameof(mass)); Apply(); }
    }

    /// <summary>A kinematic body is moved only by code (its transform, or its velocity) and pushes dynamic bodies.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; Apply(); }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; Apply(); }
    }

    /// <summary>Coefficient of friction, 0 or more.</summary>
    public float friction
    {
        get => _friction;
        set { _friction = NonNegative(value, nameof(friction)); Apply(); }
    }

    /// <summary>Bounciness from 0 to 1.</summary>
    public float restitution
    {
        get => _restitution;
        set
        {
            if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(restitution), value, "Restitution runs from 0 to 1.");
            _restitution = value;
            Apply();
        }
    }

    /// <summary>Loss of linear velocity per second: each step v ← v / (1 + damping·dt).</summary>
    public float linearDamping
    {
        get => _linearDamping;
        set { _linearDamping = NonNegative(value, nameof(linearDamping)); Apply(); }
    }

    /// <summary>Loss of angular velocity per second, like <see cref="linearDamping"/>.</summary>
    public float angularDamping
    {
        get => _angularDamping;
        set { _angularDamping = NonNegative(value, nameof(angularDamping)); Apply(); }
    }

    /// <summary>Cap of the angular speed in rad/s, held before and after every step and on every spin change.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set { _maxAngularVelocity = NonNegative(value, nameof(maxAngularVelocity)); Apply(); }
    }

    /// <summary>Seconds the body must stay below <see cref="sleepThreshold"/> before it falls asleep.</summary>
    public float sleepTime
    {
        get => _sleepTime;
        set { _sleepTime = NonNegative(value, nameof(sleepTime)); Apply(); }
    }

    /// <summary>Linear (units/s) and angular (rad/s) speed under which the body counts as still.</summary>
    public float sleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = NonNegative(value, nameof(sleepThreshold)); Apply(); }
    }

    /// <summary>Sweeps fast motion so the body does not pass through thin colliders.</summary>
    public bool continuousCollision
    {
        get => _continuousCollision;
        set { _continuousCollision = value; Apply(); }
    }

    bool Moving => entry?.body != null && entry.motion != MotionType.Static;

    public Vector3 velocity
    {
        get => Moving ? V(entry!.body!.Velocity) : pendingVelocity;
        set
        {
            if (!IsFinite(value)) throw new ArgumentException("Velocity must be finite.", nameof(velocity));
            if (Moving)
            {
                entry!.body!.Velocity = J(value);
                entry.Wake();
            }
            else pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in rad/s (world axes); capped at <see cref="maxAngularVelocity"/>.</summary>
    public Vector3 angularVelocity
    {
        get => Moving ? V(entry!.body!.AngularVelocity) : pendingAngularVelocity;
        set
        {
            if (!IsFinite(value)) throw new ArgumentException("Angular velocity must be finite.", nameof(angularVelocity));
            value = Cap(value, _maxAngularVelocity);
            if (Moving)
            {
                entry!.body!.AngularVelocity = J(value);
                entry.Wake();
            }
            else pendingAngularVelocity = value;
        }
    }

    /// <summary>Changes the velocity at once by impulse / mass and wakes the body. Ignored when kinematic.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!IsFinite(impulse)) throw new ArgumentException("Impulse must be finite.", nameof(impulse));
        Ensure();
        if (entry?.body is { } b)
        {
            if (entry.motion != MotionType.Dynamic) return;
            var j = J(impulse);
            b.ApplyImpulse(j);
            entry.Wake();
        }
        else if (!_isKinematic) pendingVelocity += impulse / _mass;
    }

    /// <summary>Changes the angular velocity at once by the inverse inertia times the impulse, then caps it.
    /// Ignored when kinematic.</summary>
    public void AddAngularImpulse(Vector3 angularImpulse)
    {
        if (!IsFinite(angularImpulse)) throw new ArgumentException("Angular impulse must be finite.", nameof(angularImpulse));
        Ensure();
        if (entry?.body is { } b)
        {
            if (entry.motion != MotionType.Dynamic) return;
            b.AngularVelocity = J(Cap(V(b.AngularVelocity) + SpinChange(b, angularImpulse), _maxAngularVelocity));
            b.SetActivationState(true);
            entry.Wake();
        }
        else if (!_isKinematic) pendingAngularImpulse += angularImpulse;
    }

    /// <summary>True while the physics world lets the body rest. A body woken since the last step is awake;
    /// one that takes no part (inactive object) counts as sleeping.</summary>
    public bool IsSleeping()
    {
        Ensure();
        if (entry?.body is not { } b) return true;
        return !entry.wakeRequested && !b.IsActive;
    }

    public void WakeUp()
    {
        Ensure();
        if (entry?.body is not { } b || entry.motion == MotionType.Static) return;
        b.SetActivationState(true);
        entry.Wake();
    }

    /// <summary>World angular velocity change of an angular impulse: R · I⁻¹ · Rᵀ · L.</summary>
    internal static Vector3 SpinChange(Jitter2.Dynamics.RigidBody b, Vector3 angularImpulse)
    {
        var q = b.Orientation;
        var l = J(angularImpulse);
        var local = JVector.ConjugatedTransform(l, q);
        var inv = b.InverseInertia;
        var turned = JVector.Transform(local, inv);
        return V(JVector.Transform(turned, q));
    }

    internal static Vector3 Cap(Vector3 w, float cap)
    {
        float l2 = w.LengthSquared();
        if (l2 <= cap * cap) return w;
        return l2 > 0 ? w * (cap / MathF.Sqrt(l2)) : w;
    }

    void Ensure() => entry?.world.Sync(entry);

    void Apply()
    {
        if (entry?.body != null) entry.world.ApplySettings(entry);
    }

    static float Positive(float v, string name) =>
        v > 0 && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "Must be a positive finite number.");

    static float NonNegative(float v, string name) =>
        v >= 0 && !float.IsNaN(v) ? v : throw new ArgumentOutOfRangeException(name, v, "Must not be negative.");
}
