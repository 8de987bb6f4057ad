using System.Numerics;

namespace Kerlo.Platform.Scenes;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
/// <remarks>
/// The world is left-handed like most game editors: +x right, +y up, +z forward.
/// Euler angles are degrees, applied z first, then x, then y.
/// </remarks>
public sealed class Transform
{
    public SceneObject sceneObject { get; }
    Transform? _parent;
    readonly List<Transform> _children = new();

    public Vector3 localPosition = Vector3.Zero;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) { sceneObject = owner; }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> children => _children;

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
        }
    }

    /// <summary>Local-to-world matrix in row-vector form (System.Numerics convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? localRotation : Quaternion.Concatenate(localRotation, _parent.rotation);
        set => localRotation = _parent == null
            ? value
            : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = FromEuler(value);
    }

    public Vector3 localEulerAngles
    {
        get => ToEuler(localRotation);
        set => localRotation = FromEuler(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p.localScale;
            return s;
        }
    }

    public void Rotate(Vector3 eulerDegrees) =>
        localRotation = Quaternion.Concatenate(FromEuler(eulerDegrees), localRotation);

    /// <summary>Turns the transform so that forward points at the target and up is as close to worldUp as possible.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var f = Vector3.Normalize(target - position);
        var r = Vector3.Cross(worldUp, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Rotation of Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Mathf.Deg2Rad, deg.X * Mathf.Deg2Rad, deg.Z * Mathf.Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        // m is row-vector form: element (i, j) of the column-vector matrix is m.Mji.
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        if (d >= 359.9995f) d = 0;
        return d;
    }
}
