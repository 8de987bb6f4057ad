using System.Numerics;

namespace Kerlo.Platform.Rendering;

/// <summary>Where a blob shadow lies and how dark it is.</summary>
internal readonly record struct BlobShadow(Vector3 centre, float radius, float alpha);

/// <summary>The arithmetic of the renderer, kept apart from the GPU so it can be checked without a window.</summary>
internal static class RenderMath
{
    /// <summary>
    /// Our matrices are row-vector (v * M, translation in M41); raylib's take column vectors
    /// (translation in M14), so every matrix handed over is transposed.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Screen pixels per world unit of an orthographic camera; 0 for a degenerate one.</summary>
    public static float PixelsPerUnit(float orthographicSize, int screenHeight) =>
        orthographicSize > 1e-6f ? Math.Max(1, screenHeight) / (2f * orthographicSize) : 0f;

    /// <summary>Fraction of the text box left of and above the anchor point (0, 0.5 or 1 each).</summary>
    public static Vector2 AnchorFraction(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new(0, 0),
        TextAnchor.UpperCenter => new(0.5f, 0),
        TextAnchor.UpperRight => new(1, 0),
        TextAnchor.MiddleLeft => new(0, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 1),
        TextAnchor.LowerCenter => new(0.5f, 1),
        TextAnchor.LowerRight => new(1, 1),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>The world-space box round a local box moved by a row-vector matrix.</summary>
    public static (Vector3 min, Vector3 max) WorldBounds((Vector3 min, Vector3 max) local, Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? local.min.X : local.max.X, (i & 2) == 0 ? local.min.Y : local.max.Y,
                (i & 4) == 0 ? local.min.Z : local.max.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>How far a shadow lies above its receiver, against flicker.</summary>
    public const float ShadowLift = 0.01f;

    /// <summary>
    /// Places the blob shadow of an object with these world bounds: projected along the light from the
    /// object's centre (half way, so it stays mostly under the piece) onto the top of the highest receiver
    /// below it, else onto y = 0. It widens and fades as the object rises above the ground.
    /// </summary>
    public static BlobShadow PlaceBlobShadow((Vector3 min, Vector3 max) caster, float radius, float strength,
        Vector3 lightDirection, IReadOnlyList<(Vector3 min, Vector3 max)> receivers)
    {
        var centre = (caster.min + caster.max) * 0.5f;
        var light = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        float bottom = caster.min.Y;
        float ground = 0f;
        bool found = false;
        foreach (var r in receivers)
        {
            if (centre.X < r.min.X || centre.X > r.max.X || centre.Z < r.min.Z || centre.Z > r.max.Z) continue;
            float top = r.max.Y;
            // Receivers above the object's foot (a wall it stands beside) do not count.
            if (top > bottom + 0.02f) continue;
            if (!found || top > ground) { ground = top; found = true; }
        }
        float height = Math.Max(0, bottom - ground);
        var at = centre;
        if (light.Y < -0.05f)
        {
            float drop = Math.Max(0, centre.Y - ground);
            var shift = new Vector3(light.X, 0, light.Z) * (drop / -light.Y) * 0.5f;
            at += shift;
        }
        at.Y = ground + ShadowLift;
        float fade = Math.Clamp(1f - height / 5f, 0.25f, 1f);
        float grow = 1f + Math.Min(height, 6f) * 0.12f;
        return new BlobShadow(at, Math.Max(0, radius) * grow, Math.Clamp(strength, 0f, 1f) * fade);
    }

    /// <summary>Depth of a world point in front of the camera (larger is farther).</summary>
    public static float ViewDepth(Matrix4x4 worldToCamera, Vector3 world) => Vector3.Transform(world, worldToCamera).Z;
}
