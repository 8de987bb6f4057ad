using System.Numerics;

namespace Kerlo.Content.Boards;

/// <summary>
/// Six shapes that tell the seats apart without their colour: circle, square, triangle, diamond, star, cross,
/// for seats 1 to 6. Each is a thin white token with a dark rim, lying flat so it reads from the camera above.
/// </summary>
public static class SeatSymbols
{
    public static readonly string[] Names = { "circle", "square", "triangle", "diamond", "star", "cross" };

    /// <summary>The shape's outline around its centre, fitting a circle of the radius; (x, z), z towards the top of the screen.</summary>
    public static Vector2[] Outline(int seat, float radius)
    {
        switch ((seat - 1) % 6)
        {
            case 0: return Polygon(28, radius, 0);
            case 1: return Polygon(4, radius * 0.95f, 45);
            case 2:
            {
                // An upright triangle, moved down so it sits optically centred.
                var t = Polygon(3, radius * 1.1f, 90);
                for (int i = 0; i < t.Length; i++) t[i].Y -= radius * 0.12f;
                return t;
            }
            case 3: return Polygon(4, radius, 90, squeeze: 0.78f);
            case 4: return Star(radius);
            default: return Cross(radius);
        }
    }

    static Vector2[] Polygon(int corners, float radius, float startDegrees, float squeeze = 1f)
    {
        var pts = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float a = (startDegrees + i * 360f / corners) * Mathf.Deg2Rad;
            pts[i] = new Vector2(MathF.Cos(a) * radius * squeeze, MathF.Sin(a) * radius);
        }
        return pts;
    }

    static Vector2[] Star(float radius)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (90f + i * 36f) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? radius * 1.1f : radius * 0.48f;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    // A plus sign: arms a little over a third of the width.
    static Vector2[] Cross(float radius)
    {
        float o = radius * 0.95f, i = radius * 0.34f;
        return new Vector2[]
        {
            new(i, -o), new(i, -i), new(o, -i), new(o, i), new(i, i), new(i, o),
            new(-i, o), new(-i, i), new(-o, i), new(-o, -i), new(-i, -i), new(-i, -o),
        };
    }

    /// <summary>The white face of the token, its top at height y.</summary>
    public static Mesh Face(int seat, float radius, float y) => BoardMeshes.Slab(Outline(seat, radius), y, y - 0.01f);

    /// <summary>The dark rim behind the face: the same shape grown by a fixed width, just under the face.</summary>
    public static Mesh Rim(int seat, float radius, float y)
    {
        var face = Outline(seat, radius);
        float grow = radius * 0.28f;
        var rim = new Vector2[face.Length];
        for (int i = 0; i < face.Length; i++)
        {
            float len = face[i].Length();
            rim[i] = len > 1e-6f ? face[i] * ((len + grow) / len) : face[i];
        }
        return BoardMeshes.Slab(rim, y - 0.004f, y - 0.02f);
    }

    public static readonly Color FaceColour = new(0.99f, 0.98f, 0.95f, 1f);
}
