using System.Numerics;

namespace Kerlo.Content.Generated;

public static partial class Pictures
{
    public const int MedalWidth = 250, MedalHeight = 400;

    readonly record struct MedalLook(Color light, Color mid, Color dark, Color ribbon);

    static MedalLook LookOf(int place) => place switch
    {
        1 => new(Colors.Rgb(0xFFF0A0), Colors.Rgb(0xF0B830), Colors.Rgb(0x8A5A0C), Colors.Rgb(0xC42026)),
        2 => new(Colors.Rgb(0xFAFBFF), Colors.Rgb(0xC2C7D0), Colors.Rgb(0x5C626E), Colors.Rgb(0x2456B8)),
        3 => new(Colors.Rgb(0xFFC89A), Colors.Rgb(0xC87A45), Colors.Rgb(0x6A3516), Colors.Rgb(0x1E8048)),
        _ => new(Colors.Rgb(0xCFE4FA), Colors.Rgb(0x6F98C8), Colors.Rgb(0x2A4468), Colors.Rgb(0x6A3C8C)),
    };

    /// <summary>
    /// A medal for a finishing place from 1 to 4 (gold, silver, bronze, steel blue) hanging from a ribbon,
    /// with the place number embossed; transparent background, 250 × 400.
    /// </summary>
    public static Texture Medal(int place)
    {
        if (place is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(place), place, "places run from 1 to 4");
        return CachedDeferred($"medal{place}", MedalWidth, MedalHeight, () => MakeMedal(place));
    }

    static Texture MakeMedal(int place)
    {
        const int w = MedalWidth, h = MedalHeight;
        var look = LookOf(place);
        var outline = Colors.Scale(look.dark, 0.55f).WithAlpha(1f);
        var c = new Canvas(w, h, outline.WithAlpha(0f));
        var centre = new Vector2(w / 2f, 274f);
        const float radius = 110f, rimWidth = 17f;
        // Light from the upper left and in front, as on the table.
        var lightDir = Vector3.Normalize(new Vector3(-0.5f, -0.65f, 0.9f));

        // Ribbon: two straps from the top edge meeting behind the medal; the back one first, in shadow.
        var stripe = Colors.Rgb(0xF4EEDF);
        DrawStrap(c, [new(150, 2), new(222, 2), new(158, 210), new(88, 210)], look.ribbon, stripe, 0.78f, outline);
        DrawStrap(c, [new(28, 2), new(100, 2), new(162, 210), new(92, 210)], look.ribbon, stripe, 1f, outline);

        // The clasp the ribbon runs through.
        var claspMin = new Vector2(centre.X - 34, centre.Y - radius - 24);
        var claspMax = new Vector2(centre.X + 34, centre.Y - radius + 10);
        c.Fill(p => Shapes.RoundedBox(p, claspMin, claspMax, 8f),
            p => MetalRamp(look, 0.85f - 0.5f * (p.Y - claspMin.Y) / (claspMax.Y - claspMin.Y)),
            outline: 2.5f, outlineColor: outline, area: new Rect(claspMin.X - 5, claspMin.Y - 5, claspMax.X - claspMin.X + 10, claspMax.Y - claspMin.Y + 10));

        // The disc: a raised rim round a slightly domed face.
        c.Fill(p => Shapes.Circle(p, centre, radius), p =>
        {
            var d = (p - centre) / radius;
            float r = d.Length();
            var dir = r > 1e-4f ? d / r : Vector2.Zero;
            float rimStart = 1f - rimWidth / radius;
            Vector2 slope;
            if (r >= rimStart)
            {
                // A half-round rim: faces inwards at its inner edge, outwards at its outer edge.
                float s = (r - rimStart) / (1f - rimStart);
                slope = -dir * MathF.Cos(MathF.PI * s) * 1.4f;
            }
            else slope = d * 0.35f;
            var n = Vector3.Normalize(new Vector3(slope, 1f));
            float diffuse = MathF.Max(0f, Vector3.Dot(n, lightDir));
            float shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Reflect(-lightDir, n), Vector3.UnitZ)), 24f);
            var col = MetalRamp(look, diffuse);
            return Colors.Clamp(Color.Lerp(col, Color.white, shine * 0.6f));
        }, outline: 3f, outlineColor: outline, area: new Rect(centre.X - radius - 5, centre.Y - radius - 5, 2 * radius + 10, 2 * radius + 10));

        // A fine engraved line inside the rim: dark with a light lower edge.
        float ring = radius - rimWidth - 9f;
        var faceArea = new Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius);
        c.Fill(p => MathF.Abs(Shapes.Circle(p, centre + new Vector2(0.8f, 0.8f), ring)) - 0.9f, look.light.WithAlpha(0.8f), area: faceArea);
        c.Fill(p => MathF.Abs(Shapes.Circle(p, centre, ring)) - 0.9f, look.dark.WithAlpha(0.75f), area: faceArea);

        // The number, embossed: shadow down-right, highlight up-left, then the face of the stroke.
        string text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
        const float digitHeight = 112f, stroke = 17f;
        var origin = centre - new Vector2(DigitFont.Measure(text) * digitHeight / 2f, digitHeight / 2f);
        float Digit(Vector2 p, Vector2 shift) => DigitFont.Distance(text, p - shift, origin, digitHeight) - stroke / 2f;
        var digitArea = new Rect(origin.X - 30f, origin.Y - 30f, DigitFont.Measure(text) * digitHeight + 60f, digitHeight + 60f);
        c.Fill(p => Digit(p, new Vector2(3f, 3.5f)), look.dark.WithAlpha(0.85f), area: digitArea);
        c.Fill(p => Digit(p, new Vector2(-1.5f, -1.5f)), look.light, area: digitArea);
        c.Fill(p => Digit(p, Vector2.Zero), p =>
            Color.Lerp(MetalRamp(look, 0.72f), MetalRamp(look, 0.45f), (p.Y - origin.Y) / digitHeight), area: digitArea);

        return c.ToTexture();
    }

    /// <summary>Metal colour for a lighting amount from 0 (dark) over 0.5 (its own colour) to 1 (light).</summary>
    static Color MetalRamp(MedalLook look, float lit)
    {
        lit = Math.Clamp(lit, 0f, 1f);
        return lit < 0.5f ? Color.Lerp(look.dark, look.mid, lit * 2f) : Color.Lerp(look.mid, look.light, lit * 2f - 1f);
    }

    static void DrawStrap(Canvas c, Vector2[] quad, Color ribbon, Color stripe, float light, Color outline)
    {
        // quad: top-left, top-right, bottom-right, bottom-left. Stripes follow the strap's length.
        var topMid = (quad[0] + quad[1]) * 0.5f;
        var bottomMid = (quad[2] + quad[3]) * 0.5f;
        var along = Vector2.Normalize(bottomMid - topMid);
        var across = new Vector2(along.Y, -along.X);
        float halfWidth = MathF.Abs(Vector2.Dot(quad[1] - quad[0], across)) / 2f;
        c.Fill(p => Shapes.Polygon(p, quad), p =>
        {
            float t = Vector2.Dot(p - topMid, across) / halfWidth; // -1 .. 1 across
            float a = MathF.Abs(t);
            var col = a > 0.42f && a < 0.6f ? stripe : ribbon;
            // A slight sheen along the middle and darker edges read as cloth.
            float k = light * (1.05f - 0.2f * a * a) * (1f - 0.12f * Vector2.Dot(p - topMid, along) / 210f);
            return Colors.Clamp(Colors.Scale(col, k));
        }, outline: 2f, outlineColor: outline);
    }
}
