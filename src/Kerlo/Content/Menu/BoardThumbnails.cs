using System.Numerics;

namespace Kerlo.Content.Menu;

/// <summary>
/// Top-down pictures of the three boards for the board choice, drawn from the boards' own geometry, so a
/// change of a board shows in its picture too. Made once per run.
/// </summary>
public static class BoardThumbnails
{
    public const int DefaultSize = 512;

    static readonly Color Plate = new(0.94f, 0.87f, 0.72f, 1);
    static readonly Color PlateEdge = new(0.27f, 0.18f, 0.12f, 1);
    static readonly Color Track = new(1f, 1f, 0.98f, 1);
    static readonly Color Rim = new(0.30f, 0.22f, 0.16f, 1);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(BoardKind, int), Lazy<Texture>> s_cache = new();

    /// <summary>The board seen from above, filling the square picture, with transparent corners.</summary>
    public static Texture For(BoardKind kind, int size = DefaultSize)
    {
        if (size < 16 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size));
        // Made once, from any thread; the three boards can be drawn at the same time.
        return s_cache.GetOrAdd((kind, size), static k => new Lazy<Texture>(
            () => Texture.Deferred(k.Item2, k.Item2, () => Draw(BoardGeometry.For(k.Item1), k.Item2)),
            LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>Where a board point (x, z) lands in the picture, top-left origin, z up.</summary>
    public static Vector2 ToPicture(BoardGeometry g, int size, Vector3 world)
    {
        float scale = Scale(g, size);
        return new Vector2(size / 2f + world.X * scale, size / 2f - world.Z * scale);
    }

    // The plate and its dark edge fill the picture but for a small margin.
    static float Scale(BoardGeometry g, int size) => (size / 2f - size * 0.02f) / (g.plateSize + 0.12f);

    static Texture Draw(BoardGeometry g, int size)
    {
        var c = new Canvas(size, size, PlateEdge.WithAlpha(0f));
        float k = Scale(g, size);
        var centre = new Vector2(size / 2f);
        float edge = MathF.Max(1.5f, 0.12f * k);

        // The plate: round for the star, a rounded square for the crosses.
        float plate = g.plateSize * k;
        if (g.roundPlate)
            c.Fill(p => Shapes.Circle(p, centre, plate), p => Shade(Plate, p, size), outline: edge, outlineColor: PlateEdge);
        else
            c.Fill(p => Shapes.RoundedBox(p, centre - new Vector2(plate), centre + new Vector2(plate), 0.35f * k),
                p => Shade(Plate, p, size), outline: edge, outlineColor: PlateEdge);

        float fieldR = g.fieldRadius * k, houseR = g.houseRadius * k;
        float rim = MathF.Max(1f, fieldR * 0.14f);
        for (int i = 0; i < g.fieldCount; i++)
        {
            int seat = Array.IndexOf(g.startFields, i);
            Disc(c, ToPicture(g, size, g.fields[i]), fieldR, seat >= 0 ? SeatColour(seat) : Track, rim);
        }
        for (int s = 0; s < g.seats; s++)
        {
            var colour = SeatColour(s);
            foreach (var t in g.targets[s]) Disc(c, ToPicture(g, size, t), fieldR, colour, rim);
            foreach (var h in g.houses[s])
            {
                var at = ToPicture(g, size, h);
                Disc(c, at, houseR, colour, rim);
                Pawn(c, at, houseR * 0.62f, colour);
            }
            Arrow(c, g, size, s, colour);
        }
        return c.ToTexture();
    }

    static Color SeatColour(int seat) => BoardBuilder.DefaultSeatColours[seat];

    // Light from the upper left, a little darker towards the lower right.
    static Color Shade(Color c, Vector2 p, int size)
    {
        float t = (p.X + p.Y) / (2f * size);
        return Colors.Scale(c, 1.04f - 0.10f * t).WithAlpha(c.a);
    }

    static void Disc(Canvas c, Vector2 at, float radius, Color fill, float rim)
    {
        var area = new Rect(at.X - radius - rim - 2, at.Y - radius - rim - 2, 2 * (radius + rim + 2), 2 * (radius + rim + 2));
        c.Fill(p => Shapes.Circle(p, at, radius), fill, outline: rim, outlineColor: Rim, area: area);
    }

    // A pawn seen from above: a darker ring of the foot, the round head with a highlight.
    static void Pawn(Canvas c, Vector2 at, float radius, Color colour)
    {
        var dark = Colors.Scale(colour, 0.62f).WithAlpha(1f);
        var area = new Rect(at.X - radius - 3, at.Y - radius - 3, 2 * radius + 6, 2 * radius + 6);
        c.Fill(p => Shapes.Circle(p, at, radius), dark, area: area);
        var head = at - new Vector2(radius * 0.12f);
        float hr = radius * 0.68f;
        c.Fill(p => Shapes.Circle(p, head, hr), p =>
        {
            float d = Vector2.Distance(p, head - new Vector2(hr * 0.35f)) / (hr * 1.3f);
            return Color.Lerp(Color.Lerp(colour, Color.white, 0.45f), colour, Math.Clamp(d, 0f, 1f)).WithAlpha(1f);
        }, area: area);
    }

    static void Arrow(Canvas c, BoardGeometry g, int size, int seat, Color colour)
    {
        float k = Scale(g, size);
        var at = ToPicture(g, size, g.arrowPositions[seat]);
        var dir3 = g.arrowDirections[seat];
        var dir = Vector2.Normalize(new Vector2(dir3.X, -dir3.Z));
        var side = new Vector2(-dir.Y, dir.X);
        float len = g.arrowLength * k, wid = g.arrowWidth * k;
        var tip = at + dir * (len / 2);
        var back = at - dir * (len / 2);
        var neck = at + dir * (len * 0.05f);
        Vector2[] shape =
        [
            tip, neck + side * (wid / 2), neck + side * (wid / 4), back + side * (wid / 4),
            back - side * (wid / 4), neck - side * (wid / 4), neck - side * (wid / 2),
        ];
        var area = new Rect(at.X - len, at.Y - len, 2 * len, 2 * len);
        c.Fill(p => Shapes.Polygon(p, shape), colour, outline: MathF.Max(1f, k * 0.03f), outlineColor: Rim, area: area);
    }
}
