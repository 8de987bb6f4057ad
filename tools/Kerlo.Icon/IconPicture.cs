using System.Numerics;

namespace Kerlo.Icon;

/// <summary>
/// The icon: the cross-shaped board on a wooden tile, a start house in each seat's colour in its corner, the target
/// lanes and a die in the middle. Drawn from distance functions with supersampling, so every size is smooth; the
/// smallest sizes leave out the details a few pixels cannot show.
/// </summary>
internal static class IconPicture
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };

    // Seat colours as the board shows them, seat 1 bottom left and then clockwise.
    static readonly Vector4 Red = Rgb(220, 40, 40), Blue = Rgb(40, 80, 220), Green = Rgb(40, 170, 60), Yellow = Rgb(240, 200, 30);
    static readonly Vector4 WoodTop = Rgb(200, 138, 76), WoodBottom = Rgb(146, 88, 42), WoodEdge = Rgb(104, 62, 30);
    static readonly Vector4 Plate = Rgb(247, 237, 214), PlateRim = Rgb(128, 96, 64), White = Rgb(255, 255, 255), Pip = Rgb(40, 34, 30);

    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    /// <summary>Straight RGBA bytes, rows from the top.</summary>
    public static byte[] Draw(int size)
    {
        int grid = size <= 64 ? 6 : size <= 256 ? 4 : 2;
        var rgba = new byte[size * size * 4];
        float step = 1f / (size * grid);
        bool details = size >= 48, rims = size >= 32;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < grid; sy++)
                {
                    for (int sx = 0; sx < grid; sx++)
                    {
                        var p = new Vector2((x * grid + sx + 0.5f) * step, (y * grid + sy + 0.5f) * step);
                        sum += Shade(p, details, rims, 1f / size);
                    }
                }
                var c = sum / (grid * grid);
                int i = (y * size + x) * 4;
                float a = c.W;
                rgba[i] = Byte(a > 0 ? c.X / a : 0);
                rgba[i + 1] = Byte(a > 0 ? c.Y / a : 0);
                rgba[i + 2] = Byte(a > 0 ? c.Z / a : 0);
                rgba[i + 3] = Byte(a);
            }
        }
        return rgba;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The premultiplied colour at one point of the unit square (y down); every layer is opaque.</summary>
    static Vector4 Shade(Vector2 p, bool details, bool rims, float pixel)
    {
        var c = Vector4.Zero;
        float tile = RoundBox(p, new(0.5f, 0.5f), new(0.47f, 0.47f), 0.17f);
        if (tile > 0) return c;
        var wood = Vector4.Lerp(WoodTop, WoodBottom, p.Y);
        // Grain: soft bands across the tile.
        wood *= 1f + 0.05f * MathF.Sin(p.Y * 38f + MathF.Sin(p.X * 7f) * 2f);
        wood.W = 1;
        c = tile > -Math.Max(0.022f, pixel) ? WoodEdge : wood;

        float arm = 0.175f, reach = 0.42f;
        float cross = MathF.Min(RoundBox(p, new(0.5f, 0.5f), new(arm, reach), 0.05f), RoundBox(p, new(0.5f, 0.5f), new(reach, arm), 0.05f));
        if (cross <= 0) c = rims && cross > -Math.Max(0.012f, pixel) ? PlateRim : Plate;

        // Start houses in the corners between the arms.
        var seats = new (Vector2 at, Vector4 colour)[] { (new(0.23f, 0.77f), Red), (new(0.23f, 0.23f), Blue), (new(0.77f, 0.23f), Green), (new(0.77f, 0.77f), Yellow) };
        foreach (var (at, colour) in seats)
        {
            float d = Vector2.Distance(p, at) - 0.115f;
            if (d <= 0) c = rims && d > -Math.Max(0.018f, pixel) ? White : colour;
        }
        // Below 32 pixels a die would be a grey speck: the plate's middle stays clear.
        if (!rims) return c;
        if (!details) return Die(c, p, 0.11f, pips: false, pixel);

        // Target lanes: three fields in the seat's colour on each arm, towards the middle.
        var lanes = new (Vector2 dir, Vector4 colour)[] { (new(0, 1), Red), (new(-1, 0), Blue), (new(0, -1), Green), (new(1, 0), Yellow) };
        foreach (var (dir, colour) in lanes)
        {
            for (int k = 1; k <= 3; k++)
            {
                var at = new Vector2(0.5f, 0.5f) + dir * (0.12f + 0.085f * k);
                float d = Vector2.Distance(p, at) - 0.032f;
                if (d <= 0) c = d > -Math.Max(0.009f, pixel) ? PlateRim : colour;
            }
        }
        return Die(c, p, 0.095f, pips: true, pixel);
    }

    /// <summary>A white die showing five in the middle of the board.</summary>
    static Vector4 Die(Vector4 c, Vector2 p, float half, bool pips, float pixel)
    {
        float d = RoundBox(p, new(0.5f, 0.5f), new(half, half), half * 0.35f);
        if (d > 0) return c;
        c = d > -Math.Max(0.01f, pixel) ? Pip : White;
        if (!pips) return c;
        float o = half * 0.52f, r = half * 0.17f;
        foreach (var q in new Vector2[] { new(0, 0), new(-o, -o), new(o, -o), new(-o, o), new(o, o) })
            if (Vector2.Distance(p, new Vector2(0.5f, 0.5f) + q) <= r) c = Pip;
        return c;
    }

    /// <summary>Signed distance to a rounded box: negative inside.</summary>
    static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }
}
