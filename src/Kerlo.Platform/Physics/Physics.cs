using System.Numerics;

namespace Kerlo.Platform;

// Placeholder shells: the Jitter2 glue fills these in.

/// <summary>What a solid contact callback is told: the other object.</summary>
public sealed class Collision
{
    public SceneObject sceneObject { get; }
    public Collider collider { get; }
    public string otherTag => sceneObject.tag;
    public Collision(Collider other) { collider = other; sceneObject = other.sceneObject; }
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public readonly SceneObject sceneObject => collider.sceneObject;
    public readonly Transform transform => collider.transform;
}

/// <summary>A collision shape. Without a rigid body on the same object it is static.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts but does not push.</summary>
    public bool isTrigger;
    public Vector3 center;
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A body moved by the physics world (or by code, when kinematic).</summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public float friction = 0.8f;
    public float restitution = 0.1f;
    public float linearDamping = 0.05f;
    public float angularDamping = 0.2f;
    public float maxAngularVelocity = 20f;
    public float sleepTime = 0.2f;
    public float sleepThreshold = 0.25f;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    public void AddImpulse(Vector3 impulse) => velocity += impulse / mass;
    public void AddAngularImpulse(Vector3 angularImpulse) => angularVelocity += angularImpulse / mass;
    public bool IsSleeping() => velocity == Vector3.Zero && angularVelocity == Vector3.Zero;
    public void WakeUp() { }
}

/// <summary>The physics of one scene, stepped by the engine in fixed steps of 1/60 s.</summary>
public sealed class PhysicsWorld
{
    public Vector3 gravity = new(0, -30f, 0);
    readonly Scene _scene;

    internal PhysicsWorld(Scene scene) { _scene = scene; }

    internal void Step(float dt) { }

    /// <summary>Nearest collider the ray hits, trigger volumes included.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return false;
    }
}

public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var s = SceneManager.activeScene;
        return s != null && s.physics.Raycast(ray, out hit, maxDistance);
    }
}
