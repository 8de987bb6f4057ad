using System.Numerics;

namespace Kerlo.Content.Boards;

// How the three boards are laid out
// ---------------------------------
// World: +x is screen right, +z is screen up (the camera at (0, 10, -3.65) looks at the origin from the
// near side), y = 0 is the top of the board. Travel is clockwise seen from above. Seat 1 sits in the
// bottom-left, the other seats follow clockwise.
//
// All three boards are one construction: n arms (4 or 6) around the centre, each arm three lanes wide.
// The two outer lanes of an arm carry the track, the middle lane carries a target house. Seat 1 owns
// the bottom arm (its "home arm"): its start field is the outer end of that arm's left lane; from there
// a figure runs inwards up the left lane to the inner corner, turns and runs outwards along the next arm
// (clockwise) to its tip, then on into the next seat's stretch. So the stretch of a seat is
// L lane fields + the corner + L lane fields + the tip = 2L + 2 fields, and the track is n such
// stretches, each the previous one turned by 360/n degrees clockwise.
//
//   - The tip of the home arm is the field just before the start field; the seat's target house leaves
//     the track there and runs down the middle lane towards the centre, T fields, one spacing apart.
//   - Lane width w and corner: the two lanes that meet at an inner corner are straight lines at w from
//     their arm axes, so they cross on the bisector of the two arms; every step along a lane is one
//     spacing s, and the step from a lane's outer end to the tip is s as well (the tip is pushed out by
//     sqrt(s^2 - w^2) along the axis; 0 on the square boards).
//
// Classic cross (40 fields, 4 x 10): s = 1, w = s, L = 4. Fields are the cells of an 11 x 11 grid from
//   -5 to 5; the track is the outline of the plus, target houses are (0, -4)..(0, -1) and their turns.
//   The start houses are 2 x 2 blocks in the outer corners of the four empty squares.
// Short cross (24 fields, 4 x 6, T = 2): the same on a 7 x 7 grid, L = 2, with a larger spacing
//   (s = 1.55) so it fills the same square; the two start-house places sit side by side in the corner.
// Six-armed star (48 fields, 6 x 8): arms 60 degrees apart on a triangular lattice of spacing s = 0.95.
//   With w = s * sqrt(3) / 2 the lanes are lattice rows, the inner corners (at sqrt(3) s from the centre)
//   and the tips (at 5 s) are lattice points too, so every field, target field and start-house place is
//   a lattice point and no two are closer than s. Each arm lane holds 3 fields plus the shared corner,
//   which gives the 8 fields per seat. The innermost target fields form a hexagon of side s round an
//   empty centre. The arms point up and down, so the six wedges between them face bottom-left, left,
//   top-left, top-right, right and bottom-right: the seats in clockwise order. A seat's start house is
//   the diamond of the four lattice points nearest the wedge's corner; of the two lattice points just
//   outside it, the one next to the start field takes the arrow and the other is where the die waits.
//
// The square boards are mirror-symmetric on screen (start houses, labels, die spots), the track itself is
// rotation-symmetric. On the crosses the arrow lies beside the start field in the seat's corner square, the
// die waits at the square's inner corner and the name label sits between the start house and the nearest
// side arm. On the star the labels sit just outside the houses, on the rim of the plate (for the left and
// right seats partly over the table, which still shows in portrait). The finishing medal hangs from the
// first start-house place to the right and downwards; that place is picked so the medal hides as little of
// the track as it can: nothing on the crosses, at most two lane fields on the star, whose wedges are
// smaller than the medal. Sizes: field discs are 0.8 of the spacing, pawns 0.8 high, the die 0.7 across; each
// board fits a square of about 11.5 units, which the landscape camera (orthographic size 6, about 12.8
// units of board depth in view) shows whole.
//
// The setup screen grows each seat's controls from its "GUIPos" point: on the four-seat boards seat 1's
// controls go right and down, seat 2's left and down, seat 3's left and up, seat 4's right and up, and
// the upward stacks are taller. So each anchor sits at the outer side of its seat's corner square, high
// or low enough that its stack stays on a 16:9 screen and clear of the neighbour's. On the star seats 1
// and 6 grow upwards, the others downwards, and each grows towards the vertical centre line.

/// <summary>Where everything of one board lies, in world units, the board top at y = 0.</summary>
public sealed class BoardGeometry
{
    public const float DieSize = 0.7f;
    public const float PawnHeight = 0.8f;
    public const float PawnRadius = 0.3f;

    /// <summary>Where the die is thrown from: x, y and z of its centre.</summary>
    public static readonly Vector3 ThrowAreaMin = new(-1f, 4f, -8f), ThrowAreaMax = new(1f, 8f, -4f);

    /// <summary>Inner faces of the invisible walls round the board and the throw area (y is the wall height).</summary>
    public static readonly Vector3 EnclosureMin = new(-6.2f, 0f, -9f), EnclosureMax = new(6.2f, 12f, 6f);

    public readonly BoardKind kind;
    /// <summary>Number of seats: 4 or 6.</summary>
    public readonly int seats;
    /// <summary>Track length F.</summary>
    public readonly int fieldCount;
    /// <summary>Target fields (and figures) per seat, T.</summary>
    public readonly int targetCount;
    /// <summary>Distance between neighbouring fields along the track.</summary>
    public readonly float spacing;
    public readonly float fieldRadius;
    public readonly float houseRadius;

    /// <summary>Track fields in the direction of travel.</summary>
    public readonly Vector3[] fields;
    /// <summary>Per seat, the track field its figures enter on.</summary>
    public readonly int[] startFields;
    /// <summary>Per seat, the target fields in the order they are entered.</summary>
    public readonly Vector3[][] targets;
    /// <summary>Per seat, the start-house places; the first is where the finishing medal hangs from.</summary>
    public readonly Vector3[][] houses;
    /// <summary>Per seat, the anchor of its setup controls.</summary>
    public readonly Vector3[] guiPos;
    /// <summary>Per seat, where the die waits for that seat's throw (centre of the die resting on the board).</summary>
    public readonly Vector3[] diceWaiting;
    /// <summary>Per seat, the centre of its name label.</summary>
    public readonly Vector3[] labels;
    /// <summary>Line height of the name labels.</summary>
    public readonly float labelSize;
    /// <summary>Per seat, the centre of the arrow beside its start field and the direction it points.</summary>
    public readonly Vector3[] arrowPositions, arrowDirections;
    public readonly float arrowLength, arrowWidth;
    /// <summary>The star board sits on a round plate, the crosses on a square one.</summary>
    public readonly bool roundPlate;
    /// <summary>Half the side of the square plate, or the radius of the round one.</summary>
    public readonly float plateSize;

    /// <summary>Fields of one seat's stretch of the track.</summary>
    public int stretch => fieldCount / seats;

    /// <summary>The rules' facts of this board: seats, track, target fields, start fields.</summary>
    public readonly BoardFacts facts;

    /// <summary>The track field on which player (1-based) enters.</summary>
    public static int StartField(BoardKind kind, int player) => BoardFacts.For(kind).StartField(player);

    public static BoardGeometry For(BoardKind kind) => new(kind);

    BoardGeometry(BoardKind kind)
    {
        facts = BoardFacts.For(kind);
        this.kind = kind;
        seats = facts.Seats;
        fieldCount = facts.TrackFields;
        targetCount = facts.TargetFields;

        double s, w;
        int lane;
        switch (kind)
        {
            case BoardKind.Normal6: s = 0.95; w = s * Math.Sqrt(3) / 2; lane = 3; break;
            case BoardKind.Short4: s = 1.55; w = s; lane = 2; break;
            default: s = 1.0; w = s; lane = 4; break;
        }
        spacing = (float)s;
        fieldRadius = (float)(0.4 * s);
        roundPlate = kind == BoardKind.Normal6;
        plateSize = roundPlate ? 5.75f : 5.85f;
        labelSize = roundPlate ? 0.42f : 0.5f;
        houseRadius = kind switch { BoardKind.Short4 => 0.5f, _ => fieldRadius };
        arrowLength = kind == BoardKind.Short4 ? 0.8f : 0.6f;
        arrowWidth = kind == BoardKind.Short4 ? 0.36f : 0.34f;

        double step = 360.0 / seats;
        // Seat 1's frame: its home arm points down, its lanes' wedge lies to the left.
        var axis = new Vec2(0, -1);
        var toWedge = new Vec2(-1, 0);
        var nextAxis = axis.Turn(step);
        double cornerAlong = w / Math.Tan(step / 2 * Math.PI / 180);
        var corner = toWedge * w + axis * cornerAlong;
        double tipAlong = cornerAlong + lane * s + Math.Sqrt(Math.Max(0, s * s - w * w));

        var stretchPts = new List<Vec2>();
        for (int k = lane; k >= 0; k--) stretchPts.Add(corner + axis * (k * s));
        for (int k = 1; k <= lane; k++) stretchPts.Add(corner + nextAxis * (k * s));
        stretchPts.Add(nextAxis * tipAlong);
        // The drawn stretch is the rules' stretch: one seat's share of the track.
        if (stretchPts.Count != facts.Stretch) throw new InvalidOperationException($"{kind}: {stretchPts.Count} fields drawn per stretch, {facts.Stretch} expected");

        fields = new Vector3[fieldCount];
        startFields = new int[seats];
        targets = new Vector3[seats][];
        houses = new Vector3[seats][];
        arrowPositions = new Vector3[seats];
        arrowDirections = new Vector3[seats];
        diceWaiting = new Vector3[seats];
        labels = new Vector3[seats];
        guiPos = new Vector3[seats];

        for (int p = 0; p < seats; p++)
        {
            double turn = p * step;
            startFields[p] = facts.StartField(p + 1);
            for (int i = 0; i < stretchPts.Count; i++)
                fields[p * stretchPts.Count + i] = stretchPts[i].Turn(turn).ToWorld();
            var t = new Vector3[targetCount];
            for (int k = 1; k <= targetCount; k++)
                t[k - 1] = (axis * (tipAlong - k * s)).Turn(turn).ToWorld();
            targets[p] = t;
        }

        for (int p = 0; p < seats; p++)
        {
            var start = fields[startFields[p]];
            var next = fields[startFields[p] + 1];
            var before = fields[(startFields[p] + fieldCount - 1) % fieldCount];
            arrowDirections[p] = Vector3.Normalize(next - start);
            if (roundPlate)
            {
                double turn = p * step;
                var c = corner.Turn(turn);
                var a = axis.Turn(turn);
                var b = nextAxis.Turn(turn);
                houses[p] = new[]
                {
                    (c + a * s + b * s).ToWorld(), (c + a * (2 * s) + b * s).ToWorld(),
                    (c + a * s + b * (2 * s)).ToWorld(), (c + a * (2 * s) + b * (2 * s)).ToWorld(),
                };
                arrowPositions[p] = (c + a * (3 * s) + b * s).ToWorld();
                diceWaiting[p] = (c + a * s + b * (3 * s)).ToWorld() + new Vector3(0, DieSize / 2, 0);
            }
            else
            {
                // The arrow lies beside the start field on the side away from the tip, i.e. in the corner square.
                var away = Vector3.Normalize(start - before);
                arrowPositions[p] = start + away * (kind == BoardKind.Short4 ? 0.62f : 0.8f) * spacing;
                var (sx, sz) = Quadrant(p);
                Vector2[] local = kind == BoardKind.Short4
                    ? new Vector2[] { new(4.65f, 4.65f), new(3.45f, 4.65f) }
                    : new Vector2[] { new(5, 5), new(4, 5), new(5, 4), new(4, 4) };
                houses[p] = local.Select(v => new Vector3(sx * v.X, 0, sz * v.Y)).ToArray();
                float die = kind == BoardKind.Short4 ? 2.6f : 2.4f;
                diceWaiting[p] = new Vector3(sx * die, DieSize / 2, sz * die);
                labels[p] = kind == BoardKind.Short4
                    ? new Vector3(sx * 4.25f, 0, sz * 3.0f)
                    : new Vector3(sx * 4.5f, 0, sz * 2.9f);
            }
            houses[p] = MedalFirst(houses[p]);
        }

        if (roundPlate)
        {
            labels[0] = new Vector3(-1.9f, 0, -5.35f);
            labels[1] = new Vector3(-5.42f, 0, -1.8f);
            labels[2] = new Vector3(-3.9f, 0, 4.6f);
            for (int p = 3; p < 6; p++) labels[p] = -labels[p - 3];
            guiPos[0] = new Vector3(-3.8f, 0, -4.8f);
            guiPos[1] = new Vector3(-5.3f, 0, 1.4f);
            guiPos[2] = new Vector3(-3.8f, 0, 5.4f);
            guiPos[3] = new Vector3(3.8f, 0, 5.4f);
            guiPos[4] = new Vector3(5.3f, 0, 1.4f);
            guiPos[5] = new Vector3(3.8f, 0, -4.8f);
        }
        else
        {
            guiPos[0] = new Vector3(-5.0f, 0, -2.0f);
            // Low enough that the seat's check box stays clear of the hint at the top of the screen.
            guiPos[1] = new Vector3(-2.0f, 0, 4.55f);
            guiPos[2] = new Vector3(5.0f, 0, 1.6f);
            guiPos[3] = new Vector3(2.0f, 0, -5.0f);
        }
    }

    /// <summary>Signs of the screen quadrant of a seat's corner on the square boards: bottom-left, then clockwise.</summary>
    static (int sx, int sz) Quadrant(int seatIndex) => seatIndex switch
    {
        0 => (-1, -1),
        1 => (-1, 1),
        2 => (1, 1),
        _ => (1, -1),
    };

    // The finishing medal hangs from the first start-house place: 20 GUI units to its left, 60 above (50 more
    // on the short board), 125 x 200 units in all. In world units on a 720 x 1280 portrait screen, where it is
    // largest against the board: left, right, up, down.
    const float MedalLeft = 0.26f, MedalRight = 1.37f, MedalUp = 0.83f, MedalDown = 1.93f, MedalShortLift = 0.69f;

    // First the place from which the medal hides the least of the track and lies closest over the house; the others
    // follow in reading order (top row first, left first).
    Vector3[] MedalFirst(Vector3[] places)
    {
        var centre = Vector3.Zero;
        foreach (var p in places) centre += p;
        centre /= places.Length;
        float lift = kind == BoardKind.Short4 ? MedalShortLift : 0;
        (int, float) Cost(Vector3 anchor)
        {
            float x0 = anchor.X - MedalLeft, x1 = anchor.X + MedalRight;
            float z0 = anchor.Z - MedalDown + lift, z1 = anchor.Z + MedalUp + lift;
            int hidden = fields.Count(f => f.X >= x0 && f.X <= x1 && f.Z >= z0 && f.Z <= z1);
            var middle = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
            return (hidden, Vector3.DistanceSquared(middle, centre));
        }
        var first = places.OrderBy(Cost).First();
        var rest = places.Where(p => p != first).OrderByDescending(p => MathF.Round(p.Z, 3)).ThenBy(p => p.X);
        return rest.Prepend(first).ToArray();
    }

    readonly struct Vec2
    {
        readonly double x, z;
        public Vec2(double x, double z) { this.x = x; this.z = z; }
        public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.z + b.z);
        public static Vec2 operator *(Vec2 a, double k) => new(a.x * k, a.z * k);

        /// <summary>Turned clockwise (as seen from above, z up on screen) by degrees.</summary>
        public Vec2 Turn(double degrees)
        {
            double r = degrees * Math.PI / 180, c = Math.Cos(r), s = Math.Sin(r);
            return new Vec2(x * c + z * s, -x * s + z * c);
        }

        public Vector3 ToWorld() => new((float)Clean(x), 0, (float)Clean(z));

        // Keeps exact lattice values exact after the turns (no -0 or 1e-16 noise in names and tests).
        static double Clean(double v)
        {
            double r = Math.Round(v, 9);
            return r == 0 ? 0 : r;
        }
    }
}
