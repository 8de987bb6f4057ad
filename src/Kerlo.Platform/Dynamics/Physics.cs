using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kerlo.Platform.Dynamics;

/// <summary>What a solid contact callback is told: the other collider and its object.</summary>
public sealed class Collision
{
    public SceneObject sceneObject { get; }
    public Collider collider { get; }
    public string otherTag => sceneObject.tag;
    public Transform transform => sceneObject.transform;
    public Collision(Collider other) { collider = other; sceneObject = other.sceneObject; }
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    /// <summary>Surface normal at the hit; zero when the ray starts inside the collider.</summary>
    public Vector3 normal;
    public float distance;
    public readonly SceneObject sceneObject => collider.sceneObject;
    public readonly Transform transform => collider.transform;
}

/// <summary>A collision shape. It takes part while it is enabled and its object is active.</summary>
/// <remarks>
/// Without a <see cref="RigidBody"/> on the same object it is static: it stays where its transform is,
/// and moving the transform from code moves it (picked up before each physics step and before ray casts).
/// Only colliders on the object itself belong to its body; children have bodies of their own.
/// </remarks>
public abstract class Collider : Component
{
    Collision? _asCollision;

    /// <summary>This collider as the other side of a contact; one immutable instance, so reports allocate nothing.</summary>
    internal Collision asCollision => _asCollision ??= new Collision(this);

    /// <summary>A trigger reports overlaps (<see cref="Component.OnTriggerEnter"/>) but never pushes.</summary>
    public bool isTrigger;
    /// <summary>Offset of the shape from the object's origin, in the object's local units.</summary>
    public Vector3 center;

    internal int id;
    internal PhysicsWorld? world;
    internal PhysicsBody? entry;
    internal RigidBodyShape? shape;
    internal ShapeGeometry builtGeometry;
    internal ShapeGeometry wantedGeometry;

    public RigidBody? attachedRigidBody => sceneObject.GetComponent<RigidBody>();

    public override void Awake() => sceneObject.scene.physics.Register(this);

    /// <summary>The shape this collider should have at the given world scale; false when it is degenerate.</summary>
    internal abstract bool TryGetGeometry(Vector3 scale, out ShapeGeometry geometry);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents along the local axes, before the object's scale.</summary>
    public Vector3 size = Vector3.One;

    internal override bool TryGetGeometry(Vector3 scale, out ShapeGeometry geometry)
    {
        var a = Vector3.Abs(scale);
        var s = Vector3.Abs(size) * a;
        geometry = new ShapeGeometry(false, s, center * scale, isTrigger);
        return PhysicsMath.IsPositiveFinite(s) && PhysicsMath.IsFinite(geometry.offset);
    }
}

public sealed class SphereCollider : Collider
{
    /// <summary>Radius before the object's scale; the largest scale axis applies.</summary>
    public float radius = 0.5f;

    internal override bool TryGetGeometry(Vector3 scale, out ShapeGeometry geometry)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        geometry = new ShapeGeometry(true, new Vector3(r), center * scale, isTrigger);
        return r > 1e-6f && float.IsFinite(r) && PhysicsMath.IsFinite(geometry.offset);
    }
}

/// <summary>Geometry of one collider as built into the physics world; a change rebuilds the shape.</summary>
internal readonly record struct ShapeGeometry(bool sphere, Vector3 extents, Vector3 offset, bool trigger)
{
    public RigidBodyShape Create()
    {
        RigidBodyShape core = sphere
            ? new SphereShape(extents.X)
            : new BoxShape(extents.X, extents.Y, extents.Z);
        return offset == Vector3.Zero ? core : new TransformedShape(core, PhysicsMath.J(offset));
    }
}

public static class Physics
{
    /// <summary>Nearest collider of the active scene the ray hits, trigger volumes included.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var s = SceneManager.activeScene;
        return s != null && s.physics.Raycast(ray, out hit, maxDistance);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, out _, maxDistance);
}
