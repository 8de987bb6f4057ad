namespace Kerlo.Screens;

using System.Numerics;

/// <summary>Where one seat's setup controls go, in GUI pixels, and the share of their full size they are drawn at.</summary>
public readonly record struct SeatLayout(Rect seatToggle, Rect humanLabel, Rect humanToggle, Rect name, Rect colorLabel, Rect swatch,
    float scale = 1f)
{
    /// <summary>The rectangle round every control of the seat.</summary>
    public Rect Bounds()
    {
        var b = seatToggle;
        foreach (var r in new[] { humanLabel, humanToggle, name, colorLabel, swatch }) b = Union(b, r);
        return b;
    }

    /// <summary>The seat's soft card: its controls with a margin.</summary>
    public Rect Card(float pad)
    {
        var b = Bounds();
        return new Rect(b.x - pad, b.y - pad, b.width + 2 * pad, b.height + 2 * pad);
    }

    static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.x, b.x), y0 = MathF.Min(a.y, b.y);
        return new Rect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
    }

    /// <summary>Every control shrunk by <paramref name="s"/> towards <paramref name="about"/>, then moved by <paramref name="shift"/>.</summary>
    public SeatLayout Transformed(Vector2 about, float s, Vector2 shift)
    {
        Rect T(Rect r) => new(about.X + (r.x - about.X) * s + shift.X, about.Y + (r.y - about.Y) * s + shift.Y, r.width * s, r.height * s);
        return new SeatLayout(T(seatToggle), T(humanLabel), T(humanToggle), T(name), T(colorLabel), T(swatch), scale * s);
    }

    public Rect[] Controls() => new[] { seatToggle, humanLabel, humanToggle, name, colorLabel, swatch };
}

// Each seat's controls grow from its anchor at the start house: on the four-seat boards seats 1 and 2 grow
// downwards, 3 and 4 upwards; on the star seats 1 and 6 grow upwards, the others downwards.
public sealed partial class StartScreen
{
    /// <summary>
    /// The controls of <paramref name="player"/> around its anchor (x from the left, y from the top), for the
    /// label font size <paramref name="fontSize"/> in pixels.
    /// </summary>
    public static SeatLayout ComputeSeatLayout(int player, Vector2 anchor, bool sixSeats, int fontSize)
    {
        float gx = anchor.X, y = anchor.Y, f = fontSize;
        int t = Gu.Dim(GameConsts.HUD.TOGGLE_SIZE);
        int nw = Gu.Dim(GameConsts.HUD.TEXTFIELD_WIDTH), nh = Gu.Dim(GameConsts.HUD.TEXTFIELD_HEIGHT);
        int s = Gu.Dim(GameConsts.ColorPicker.COLOR_PICKER_BUTTON_SIZE);
        int d120 = Gu.Dim(120), d200 = Gu.Dim(200), d220 = Gu.Dim(220), d140 = Gu.Dim(140);
        int d7 = Gu.Dim(7), d20 = Gu.Dim(20);
        int colorW = Screen.width / 2;

        float lx, ly, cy, nx, ny, cx, cyc, sx, sy;
        if (!sixSeats)
        {
            bool right = player is 1 or 4;
            bool down = player is 1 or 2;
            lx = right ? gx + t / 2f : gx - d200;
            // A Rect starts at its left edge, so on the left-hand seats the name field and the
            // swatch subtract their own width and end at the anchor.
            nx = right ? gx : gx - nw;
            cx = right ? gx : gx - d220;
            sx = right ? gx + d140 : gx - s;
            if (down)
            {
                ly = y + t - f;
                cy = y + t / 3f;
                ny = y + d120 + nh / 3f;
                // The division is whole-number: with Gu.Dim(80) at 80 the term is 400 / 3 = 133,
                // so with d120 at 120 the colour row starts 253 below the anchor.
                cyc = y + d120 + 5 * Gu.Dim(80) / 3;
                sy = cyc - d7;
            }
            else
            {
                // Going up, a box's own height comes off as well: the human box ends 2 * d120
                // above the anchor, the name 4 * d120 / 3 and the swatch d120 / 2. From the anchor
                // outwards that gives colour, name, human, the reverse of the downward order.
                ly = y - 2 * d120 - 2f * t / 3f;
                cy = y - 2 * d120 - t;
                ny = y - 4 * d120 / 3 - nh;
                cyc = y - d120 / 2 - s;
                sy = cyc;
            }
        }
        else
        {
            int k = 2 * d120 / 3;
            bool up = player is 1 or 6;
            bool right = player <= 3;
            lx = right ? gx + t / 2f : gx - d200;
            nx = right ? gx : gx - nw;
            if (up)
            {
                ly = y - d120 - 2f * t / 3f;
                cy = y - d120 - t;
                ny = y - d120 - nh / 3f + d20;
            }
            else
            {
                ly = y + t - f - d20;
                cy = y + t / 3f - d20;
                ny = y + d120 + nh / 2f - d20;
            }
            // On the star the colour row lies beside the anchor, at one height for both
            // directions, so only the human box and the name are stacked.
            cyc = y - Gu.Dim(23);
            switch (player)
            {
                case 1:
                    cx = gx + k;
                    sx = gx + k + d140;
                    sy = cyc - d7;
                    break;
                case 2:
                    // The swatch stays where seat 1 has it, but the label starts d220 left of the
                    // swatch's right edge.
                    cx = gx + k + s + d140 - d220;
                    sx = gx + k + d140;
                    sy = cyc - d7;
                    break;
                case 3:
                    cx = gx + k + s + d140 - d220;
                    sx = gx + k + d140;
                    sy = cyc;
                    break;
                default:
                    // Mirrors the right-hand side: the swatch ends d220 - d140 left of the anchor,
                    // 80 at full size, the same gap as k.
                    cx = gx - d220 - s;
                    sx = gx - d220 - s + d140;
                    sy = cyc;
                    break;
            }
        }

        // The labels are wider than their captions need; with the upper-left alignment from OnGui,
        // the rectangle's corner places the text.
        return new SeatLayout(
            seatToggle: new Rect(gx - t / 2f, y - t / 2f, t, t),
            humanLabel: new Rect(lx, ly, Screen.width, t),
            humanToggle: new Rect(gx - t / 2f, cy, t, t),
            name: new Rect(nx, ny, nw, nh),
            colorLabel: new Rect(cx, cyc, colorW, 100),
            swatch: new Rect(sx, sy, s, s));
    }

    /// <summary>
    /// Every seat's controls where they are drawn: the positions above wherever they meet nothing; a seat whose
    /// group meets another seat's, a fixed control (<paramref name="obstacles"/>) or the screen's edge is moved
    /// outwards into its own corner or shrunk towards its start house until its card meets nothing. The labels'
    /// rectangles are their text's (<paramref name="measure"/> gives a text's size at a font size).
    /// </summary>
    public static SeatLayout[] ArrangeSeats(IReadOnlyList<Vector2> anchors, bool sixSeats, int fontSize,
        Func<string, int, Vector2> measure, IReadOnlyList<Rect> obstacles, Vector2 centre)
    {
        int n = anchors.Count;
        float gap = Math.Max(2, Gu.Dim(6));
        var human = measure(Strings.HUMAN, fontSize);
        var color = measure(COLOR, fontSize);
        var start = new SeatLayout[n];
        for (int i = 0; i < n; i++)
        {
            var part = ComputeSeatLayout(i + 1, anchors[i], sixSeats, fontSize);
            start[i] = Untangle(part with
            {
                humanLabel = new Rect(part.humanLabel.x, part.humanLabel.y, human.X, human.Y),
                colorLabel = new Rect(part.colorLabel.x, part.colorLabel.y, color.X, color.Y),
            }, gap);
        }
        // A seat placed first takes the room it likes; the side seats have least of it, so a few orders are tried
        // and the one whose smallest seat is largest wins.
        var orders = new List<int[]>();
        for (int r = 0; r < n; r++)
        {
            orders.Add(Enumerable.Range(0, n).Select(i => (i + r) % n).ToArray());
            orders.Add(Enumerable.Range(0, n).Select(i => (n - 1 - i + r) % n).ToArray());
        }
        if (n == 6) orders.Add(s_sidesFirst);
        SeatLayout[]? best = null;
        (float min, float sum) bestScore = (-1, -1);
        foreach (var order in orders)
        {
            var result = Place(start, order, anchors, obstacles, centre, gap);
            (float min, float sum) score = (result.Min(l => l.scale), result.Sum(l => l.scale));
            if (score.min > bestScore.min + 1e-4f || (MathF.Abs(score.min - bestScore.min) <= 1e-4f && score.sum > bestScore.sum + 1e-4f))
            {
                best = result;
                bestScore = score;
            }
        }
        return best!;
    }

    static readonly int[] s_sidesFirst = { 1, 4, 0, 5, 2, 3 };

    static SeatLayout[] Place(SeatLayout[] start, int[] order, IReadOnlyList<Vector2> anchors, IReadOnlyList<Rect> obstacles,
        Vector2 centre, float gap)
    {
        int w = Screen.width, h = Screen.height;
        float step = Math.Max(2, Gu.Dim(16));
        var placed = new List<Rect>(obstacles);
        var result = new SeatLayout[start.Length];
        foreach (int i in order)
        {
            var l = start[i];
            var about = l.seatToggle.center;
            var outward = anchors[i] - centre;
            outward = outward.LengthSquared() > 1e-6f ? Vector2.Normalize(outward) : Vector2.Zero;
            SeatLayout? best = null;
            float bestOverlap = float.MaxValue;
            for (int k = 0; k <= 9 && bestOverlap > 0; k++)
            {
                float s = 1f - 0.05f * k;
                foreach (var shift in Shifts(outward, step))
                {
                    var c = l.Transformed(about, s, shift);
                    float overlap = Overlap(c.Card(gap * c.scale), placed, w, h);
                    if (overlap >= bestOverlap) continue;
                    bestOverlap = overlap;
                    best = c;
                    if (overlap <= 0) break;
                }
            }
            var chosen = best ?? l;
            result[i] = chosen;
            placed.Add(chosen.Card(gap * chosen.scale));
        }
        return result;
    }

    // Moves that keep a seat in its own corner (never towards the board's middle), the shortest first.
    static IEnumerable<Vector2> Shifts(Vector2 outward, float step)
    {
        const int reach = 10;
        var list = new List<Vector2>();
        for (int dy = -reach; dy <= reach; dy++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                var v = new Vector2(dx, dy) * step;
                if (Vector2.Dot(v, outward) < -0.35f * v.Length()) continue;
                list.Add(v);
            }
        return list.OrderBy(v => v.LengthSquared());
    }

    // How much of a card meets what is placed already or lies off the screen.
    static float Overlap(Rect card, List<Rect> placed, int w, int h)
    {
        float total = 0;
        foreach (var r in placed)
        {
            var i = card.Intersect(r);
            total += i.width * i.height;
        }
        var inside = card.Intersect(new Rect(0, 0, w, h));
        total += card.width * card.height - inside.width * inside.height;
        return total;
    }

    // The table's positions let a seat's own controls meet (its box and "Human" on the star, "Human" and the name
    // field on the four-seat boards): a control that meets one nearer the seat's box moves on, away from that box,
    // and takes along what lies beyond it, so the rows stay rows.
    static SeatLayout Untangle(SeatLayout l, float gap)
    {
        var r = l.Controls();
        float seatY = r[0].center.Y;
        float dir = r.Skip(1).Average(c => c.center.Y) > seatY ? 1f : -1f;
        for (int round = 0; round < 12; round++)
        {
            var order = Enumerable.Range(0, r.Length).OrderBy(i => i == 0 ? float.MinValue : dir * r[i].center.Y).ToArray();
            bool moved = false;
            for (int a = 0; a < order.Length && !moved; a++)
                for (int b = a + 1; b < order.Length && !moved; b++)
                {
                    int i = order[a], j = order[b];
                    if (r[i].Intersect(r[j]) is not { width: > 0, height: > 0 }) continue;
                    float need = dir > 0 ? r[i].yMax + gap - r[j].y : r[j].yMax - (r[i].y - gap);
                    float edge = dir > 0 ? r[j].y : r[j].yMax;
                    for (int k = 1; k < r.Length; k++)
                        if (dir > 0 ? r[k].center.Y >= edge : r[k].center.Y <= edge) r[k] = r[k].Offset(0, dir * need);
                    moved = true;
                }
            if (!moved) break;
        }
        return new SeatLayout(r[0], r[1], r[2], r[3], r[4], r[5], l.scale);
    }
}
