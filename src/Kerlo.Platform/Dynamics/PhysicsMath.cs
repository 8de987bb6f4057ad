using System.Numerics;
using Jitter2.LinearMath;

namespace Kerlo.Platform.Dynamics;

/// <summary>Conversions between System.Numerics and Jitter2. Both use the same component order and
/// the same quaternion convention, so the numbers pass through unchanged; handedness is only a label.</summary>
internal static class PhysicsMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static bool IsPositiveFinite(Vector3 v) => IsFinite(v) && v.X > 1e-6f && v.Y > 1e-6f && v.Z > 1e-6f;

    /// <summary>Unit quaternion for the solver; identity when the input has no usable direction.</summary>
    public static JQuaternion Unit(Quaternion q)
    {
        float l = q.Length();
        if (!(l > 1e-6f) || !float.IsFinite(l)) return JQuaternion.Identity;
        return J(q * (1f / l));
    }

    /// <summary>Per-second damping rate as Jitter2's per-step velocity loss: v' = v / (1 + rate·dt).</summary>
    public static float StepDamping(float ratePerSecond, float dt)
    {
        if (!(ratePerSecond > 0)) return 0;
        float f = 1f - 1f / (1f + ratePerSecond * dt);
        return Math.Clamp(f, 0f, 1f);
    }
}
