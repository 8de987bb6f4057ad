/*
 * Checks the numbers and positions that `BoardGeometry.For` returns for the three boards, and the
 * die's throw area and walls, without drawing anything. Each test asks for its geometry afresh and
 * shares no state with the others. Positions lie on the X/Z plane with the board's centre at the
 * origin, and arrays are indexed by seat from 0 while `StartField` and the failure messages count
 * seats from 1. `Centroid`, `Discs` and `LabelShape` turn the geometry into simpler figures, and
 * the nested `Shape` decides whether two such figures overlap.
 */
using System.Numerics;
using Kerlo.Content;
using Kerlo.Content.Boards;

namespace Kerlo.Tests;

public class BoardGeometryTests
{
    public static TheoryData<BoardKind> Kinds => new() { BoardKind.Normal4, BoardKind.Normal6, BoardKind.Short4 };

    /// <summary>
    /// The field counts are multiples of the seats: 4 x 10, 6 x 8 and 4 x 6. `targets` and `houses`
    /// hold one row per seat, and a seat has as many house places as target fields.
    /// </summary>
    [Theory]
    [InlineData(BoardKind.Normal4, 4, 40, 4)]
    [InlineData(BoardKind.Normal6, 6, 48, 4)]
    [InlineData(BoardKind.Short4, 4, 24, 2)]
    public void CountsPerBoard(BoardKind kind, int seats, int fields, int targets)
    {
        var g = BoardGeometry.For(kind);
        Assert.Equal(seats, g.seats);
        Assert.Equal(fields, g.fieldCount);
        Assert.Equal(targets, g.targetCount);
        Assert.Equal(fields, g.fields.Length);
        Assert.All(new[] { g.targets, g.houses }, perSeat =>
        {
            Assert.Equal(seats, perSeat.Length);
            Assert.All(perSeat, places => Assert.Equal(targets, places.Length));
        });
        Assert.All(new[] { g.guiPos, g.diceWaiting, g.labels, g.arrowPositions, g.arrowDirections },
            perSeat => Assert.Equal(seats, perSeat.Length));
    }

    /// <summary>
    /// The stretch is the field count divided by the seats, so on the six-seat board 48 / 6 = 8 and
    /// the starts run 0, 8, 16 up to 40.
    /// </summary>
    [Theory]
    [InlineData(BoardKind.Normal4, new[] { 0, 10, 20, 30 })]
    [InlineData(BoardKind.Normal6, new[] { 0, 8, 16, 24, 32, 40 })]
    [InlineData(BoardKind.Short4, new[] { 0, 6, 12, 18 })]
    public void StartFieldsSplitTheTrackIntoEqualStretches(BoardKind kind, int[] expected)
    {
        var g = BoardGeometry.For(kind);
        Assert.Equal(expected, g.startFields);
        // `StartField` takes a seat number from 1, so seat p is compared with entry p - 1: seat 3
        // on Normal4 gives 20.
        for (int p = 1; p <= expected.Length; p++)
            Assert.Equal(expected[p - 1], BoardGeometry.StartField(kind, p));
    }

    /// <summary>
    /// Seat 0 is tried because seats count from 1, so a caller passing an array index must fail
    /// instead of getting a neighbour's field. The upper limit depends on the board: 5 is refused
    /// with four seats but is a real seat on Normal6, where 7 is the first one too many.
    /// </summary>
    [Theory]
    [InlineData(BoardKind.Normal4, 0)]
    [InlineData(BoardKind.Normal4, 5)]
    [InlineData(BoardKind.Short4, 5)]
    [InlineData(BoardKind.Normal6, 7)]
    public void StartFieldOfASeatNotOnTheBoardIsRefused(BoardKind kind, int player)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardGeometry.StartField(kind, player));
    }

    [Fact]
    public void UnknownBoardIsRefused()
    {
        // A cast can put any number into an enum, so `For` has to reject an unknown value itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardGeometry.For((BoardKind)3));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void NeighboursAlongTheTrackAreOneSpacingApartIncludingTheWrap(BoardKind kind)
    {
        var g = BoardGeometry.For(kind);
        for (int i = 0; i < g.fieldCount; i++)
        {
            // The modulo closes the loop: on the 40-field board step 39 is measured against field
            // 0.
            var d = Vector3.Distance(g.fields[i], g.fields[(i + 1) % g.fieldCount]);
            Assert.True(MathF.Abs(d - g.spacing) < 1e-4f, $"{kind}: step {i} -> {(i + 1) % g.fieldCount} is {d}, not {g.spacing}");
        }
        // A height of exactly 0 on each field makes the distances above distances on the board
        // plane.
        Assert.All(g.fields, f => Assert.Equal(0, f.Y));
    }

    /// <summary>
    /// Compares each pair of fields once, 780 pairs for 40 fields, so a track that folds back
    /// beside itself is caught even when its consecutive steps are right. Neighbours sit at the
    /// spacing itself, hence the small allowance for rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void NoTwoTrackFieldsAreCloserThanTheSpacing(BoardKind kind)
    {
        var g = BoardGeometry.For(kind);
        for (int i = 0; i < g.fieldCount; i++)
            for (int j = i + 1; j < g.fieldCount; j++)
                Assert.True(Vector3.Distance(g.fields[i], g.fields[j]) > g.spacing - 1e-4f, $"{kind}: fields {i} and {j}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TravelIsClockwiseFromSeatOneInTheBottomLeft(BoardKind kind)
    {
        var g = BoardGeometry.For(kind);
        // Shoelace area with x right and z up: negative for a clockwise loop.
        double area = 0;
        for (int i = 0; i < g.fieldCount; i++)
        {
            var a = g.fields[i];
            var b = g.fields[(i + 1) % g.fieldCount];
            // The sum is twice the signed area. The clockwise unit square (0,0), (0,1), (1,1),
            // (1,0) adds 0, -1, -1 and 0, giving -2.
            area += a.X * b.Z - b.X * a.Z;
        }
        Assert.True(area < 0, $"{kind}: track runs counter-clockwise");

        var start1 = g.fields[g.startFields[0]];
        Assert.True(start1.X < 0 && start1.Z < 0, "seat 1 starts in the bottom-left");
        // The seats' start houses follow each other clockwise, seat 1's in the bottom-left.
        double previous = double.NaN;
        for (int p = 0; p < g.seats; p++)
        {
            var c = Centroid(g.houses[p]);
            // Atan2 yields -180 to 180, which would break the falling order on the left side of
            // the board. Lifting angles below -90 moves the jump to straight down: houses at -135,
            // 135, 45 and -45 degrees read 225, 135, 45, -45, which falls all the way round.
            double angle = Math.Atan2(c.Z, c.X) * 180 / Math.PI;
            if (angle < -90) angle += 360; // bottom-left comes first, at 180..270
            if (p == 0) Assert.InRange(angle, 180, 270);
            else Assert.True(angle < previous, $"{kind}: seat {p + 1}'s house is not clockwise of seat {p}'s");
            previous = angle;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TargetHousesLeaveTheTrackAtTheFieldBeforeTheStartAndRunInwards(BoardKind kind)
    {
        var g = BoardGeometry.For(kind);
        for (int p = 0; p < g.seats; p++)
        {
            // Adding `fieldCount` before the modulo keeps the index from going negative, as C#'s
            // remainder keeps the sign. Seat 1 starts at 0, so its entry field is (0 + 40 - 1) %
            // 40 = 39.
            var before = g.fields[(g.startFields[p] + g.fieldCount - 1) % g.fieldCount];
            var t = g.targets[p];
            Assert.True(MathF.Abs(Vector3.Distance(before, t[0]) - g.spacing) < 1e-4f, $"{kind} seat {p + 1}: entry step");
            for (int k = 0; k < t.Length; k++)
            {
                var from = k == 0 ? before : t[k - 1];
                // The board's centre is the origin, so a vector's length is its distance from the
                // middle, and each step has to shorten it noticeably.
                Assert.True(t[k].Length() < from.Length() - 1e-3f, $"{kind} seat {p + 1}: target {k} is not further in");
                // On the line from the entry field to the centre: the middle lane of the home arm.
                var cross = before.X * t[k].Z - before.Z * t[k].X;
                // The cross product is zero when both points lie on one line through the centre.
                // With the entry at (0, -5), a target at (0, -4) gives 0, while one lane aside at
                // (1, -4) gives 5.
                Assert.True(MathF.Abs(cross) < 1e-3f, $"{kind} seat {p + 1}: target {k} off the arm's middle");
            }
            // The start field is the next field after the entry, so a figure turns off one field before its start.
            Assert.True(MathF.Abs(Vector3.Distance(before, g.fields[g.startFields[p]]) - g.spacing) < 1e-4f);
        }
    }

    /// <summary>
    /// Pins a few positions of the four-seat board to literal coordinates, which the relative
    /// checks elsewhere would not notice if the board were scaled or turned. Exact comparison works
    /// because whole numbers of this size have no rounding error as floats.
    /// </summary>
    [Fact]
    public void ClassicCrossLiesOnTheElevenByElevenGrid()
    {
        var g = BoardGeometry.For(BoardKind.Normal4);
        Assert.Equal(new Vector3(-1, 0, -5), g.fields[0]);
        Assert.Equal(new Vector3(0, 0, -5), g.fields[39]);
        Assert.Equal(new Vector3(-5, 0, 1), g.fields[10]);
        Assert.Equal(new[] { new Vector3(0, 0, -4), new Vector3(0, 0, -3), new Vector3(0, 0, -2), new Vector3(0, 0, -1) }, g.targets[0]);
        foreach (var f in g.fields)
        {
            Assert.Equal(MathF.Round(f.X), f.X);
            Assert.Equal(MathF.Round(f.Z), f.Z);
            // The larger coordinate keeps a field within -5 to 5 and off the centre, and the
            // smaller one keeps it within the three lanes of an arm. (-5, 1) passes with 5 and 1;
            // (3, 2) would fail because 2 is outside the lanes.
            Assert.InRange(MathF.Max(MathF.Abs(f.X), MathF.Abs(f.Z)), 1, 5);
            Assert.True(MathF.Min(MathF.Abs(f.X), MathF.Abs(f.Z)) <= 1, $"{f} is not on an arm");
        }
    }

    [Fact]
    public void StarFieldsLieOnOneTriangularLattice()
    {
        var g = BoardGeometry.For(BoardKind.Normal6);
        float s = g.spacing;
        // Lattice of the star: integer combinations of unit steps at 90 and 30 degrees.
        var e1 = new Vector2(0, s);
        var e2 = new Vector2(MathF.Sqrt(3) / 2 * s, s / 2);
        var points = g.fields.Concat(g.targets.SelectMany(t => t)).Concat(g.houses.SelectMany(h => h))
            .Concat(g.arrowPositions).Concat(g.diceWaiting);
        foreach (var p in points)
        {
            // Solves p = a * e1 + b * e2. `e1` has no X part, so X alone gives b, and the Z left
            // over gives a. For X = sqrt(3)/2 * s and Z = 1.5 * s this yields b = 1 and a = 1,
            // both whole, so the point is on the lattice.
            float b = p.X / e2.X;
            float a = (p.Z - b * e2.Y) / e1.Y;
            Assert.True(MathF.Abs(a - MathF.Round(a)) < 1e-3f && MathF.Abs(b - MathF.Round(b)) < 1e-3f, $"{p} is off the lattice");
        }
        // Innermost target fields: a hexagon of side s round the empty centre.
        Assert.All(g.targets, t => Assert.True(MathF.Abs(new Vector2(t[^1].X, t[^1].Z).Length() - s) < 1e-4f));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void BoardFitsTheSameSquareOfElevenToTwelveUnits(BoardKind kind)
    {
        var g = BoardGeometry.For(kind);
        // `plateSize` is half the plate's extent, a radius for a round plate and half a side for a
        // square one, so it is doubled here.
        Assert.InRange(g.plateSize * 2, 11f, 12f);
        foreach (var (c, r) in Discs(g))
        {
            // The farthest point of a disc lies its radius beyond its centre, measured straight
            // out on a round plate and along the larger axis on a square one. A disc of radius 0.4
            // at (4, 4) reaches 6.06 on the first and 4.4 on the second, so the two shapes need
            // different tests.
            if (g.roundPlate) Assert.True(new Vector2(c.X, c.Z).Length() + r <= g.plateSize, $"{kind}: {c} leaves the plate");
            else Assert.True(MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Z)) + r <= g.plateSize, $"{kind}: {c} leaves the plate");
        }
        // Two neighbours would touch at a ratio of 0.5. This range leaves a gap of 0.1 to 0.3 of
        // the spacing between them.
        Assert.InRange(g.fieldRadius / g.spacing, 0.35f, 0.45f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void NothingOnTheBoardOverlaps(BoardKind kind)
    {
        // Fields, target fields, start-house places, die spots, arrows and name labels all need their own room.
        var g = BoardGeometry.For(kind);
        // Everything goes into one named list so that items of different sorts are tested against
        // each other too. The short board gives 24 fields and 7 items for each of 4 seats, 52 in
        // all, or 1326 pairs, and the names tell which pair failed.
        var items = new List<(string name, Shape shape)>();
        for (int i = 0; i < g.fieldCount; i++) items.Add(($"field {i}", Shape.Circle(g.fields[i], g.fieldRadius)));
        for (int p = 0; p < g.seats; p++)
        {
            for (int k = 0; k < g.targetCount; k++)
            {
                items.Add(($"target {p + 1}.{k}", Shape.Circle(g.targets[p][k], g.fieldRadius)));
                items.Add(($"house {p + 1}.{k}", Shape.Circle(g.houses[p][k], g.houseRadius)));
            }
            // The die may rest turned any way about y: its footprint is the circle round its square.
            items.Add(($"die {p + 1}", Shape.Circle(g.diceWaiting[p], BoardGeometry.DieSize / MathF.Sqrt(2))));
            // `Shape.Box` takes half extents, measured from its centre, so length and width are
            // halved.
            items.Add(($"arrow {p + 1}", Shape.Box(g.arrowPositions[p], g.arrowDirections[p], g.arrowLength / 2, g.arrowWidth / 2)));
            items.Add(($"label {p + 1}", LabelShape(g, p)));
        }
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                Assert.False(items[i].shape.Overlaps(items[j].shape), $"{kind}: {items[i].name} overlaps {items[j].name}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ArrowsPointFromTheStartFieldToTheNextField(BoardKind kind)
    {
        var g = BoardGeometry.For(kind);
        for (int p = 0; p < g.seats; p++)
        {
            var start = g.fields[g.startFields[p]];
            // No wrap is needed for the next field, since the last seat starts well before the end
            // of the track, at 30 of 40 on Normal4.
            var expected = Vector3.Normalize(g.fields[g.startFields[p] + 1] - start);
            Assert.True(Vector3.Distance(expected, g.arrowDirections[p]) < 1e-4f);
            // Bounds the distance of the arrow's centre from the start field and not its side; the
            // line above checks the direction it points in.
            Assert.InRange(Vector3.Distance(start, g.arrowPositions[p]), g.fieldRadius, 1.05f * g.spacing);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachSeatsPointsLieByItsOwnStartHouse(BoardKind kind)
    {
        var g = BoardGeometry.For(kind);
        var centres = g.houses.Select(Centroid).ToArray();
        for (int p = 0; p < g.seats; p++)
        {
            foreach (var (what, point) in new[] { ("GUIPos", g.guiPos[p]), ("die spot", g.diceWaiting[p]), ("label", g.labels[p]) })
            {
                // Height is dropped first because the die spot is raised above the board, and that
                // would add to the distance from house centres on the plane.
                var flat = point with { Y = 0 };
                int nearest = Enumerable.Range(0, g.seats).OrderBy(q => Vector3.Distance(flat, centres[q])).First();
                Assert.True(nearest == p, $"{kind}: the {what} of seat {p + 1} is nearer seat {nearest + 1}'s house");
            }
            // With its centre half a die above the plane, the resting die's underside is at Y = 0.
            Assert.Equal(BoardGeometry.DieSize / 2, g.diceWaiting[p].Y);
        }
    }

    [Fact]
    public void ThrowAreaLiesInsideTheWalls()
    {
        // The die's corners reach half its space diagonal from its centre, whatever its turn.
        float reach = BoardGeometry.DieSize * MathF.Sqrt(3) / 2;
        // The throw area limits the die's centre, so it is widened by the reach before being
        // compared with the walls. For a die of size 1 the reach is about 0.87.
        var min = BoardGeometry.ThrowAreaMin - new Vector3(reach);
        var max = BoardGeometry.ThrowAreaMax + new Vector3(reach);
        Assert.True(min.X > BoardGeometry.EnclosureMin.X && max.X < BoardGeometry.EnclosureMax.X);
        Assert.True(min.Z > BoardGeometry.EnclosureMin.Z && max.Z < BoardGeometry.EnclosureMax.Z);
        Assert.True(max.Y < BoardGeometry.EnclosureMax.Y);
        // Every board lies inside the walls too.
        foreach (BoardKind kind in Enum.GetValues<BoardKind>())
        {
            var g = BoardGeometry.For(kind);
            // The plate is centred on the origin and reaches equally far both ways, so one half
            // size is compared with the walls on both sides.
            Assert.True(g.plateSize <= BoardGeometry.EnclosureMax.Z && -g.plateSize >= BoardGeometry.EnclosureMin.Z);
            Assert.True(g.plateSize <= BoardGeometry.EnclosureMax.X && -g.plateSize >= BoardGeometry.EnclosureMin.X);
        }
    }

    /// <summary>
    /// Averages the points. The array must not be empty, as dividing the zero sum by 0 gives NaN,
    /// which would fail the comparisons made with it; the houses passed in have two or four places.
    /// </summary>
    internal static Vector3 Centroid(Vector3[] points)
    {
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Length;
    }

    /// <summary>
    /// Yields the round places with the radius each is drawn to, start houses having their own. Die
    /// spots, arrows and labels are not included, so the plate test does not cover them.
    /// </summary>
    static IEnumerable<(Vector3 c, float r)> Discs(BoardGeometry g)
    {
        foreach (var f in g.fields) yield return (f, g.fieldRadius);
        foreach (var t in g.targets.SelectMany(x => x)) yield return (t, g.fieldRadius);
        foreach (var h in g.houses.SelectMany(x => x)) yield return (h, g.houseRadius);
    }

    // Text of "Player N" in a bold sans: about 0.55 of the line height per character, generous.
    // Screen height of a board length is 0.94 of it under the tilted camera, so a line covers height / 0.94 of z.
    static Shape LabelShape(BoardGeometry g, int seat)
    {
        // "Player N" has 8 characters. A label size of 0.5 gives a half width of 8 * 0.55 * 0.5 /
        // 2 = 1.1 and a half height of about 0.27.
        float halfW = 8 * 0.55f * g.labelSize / 2, halfH = g.labelSize / 0.94f / 2;
        return Shape.Box(g.labels[seat], Vector3.UnitX, halfW, halfH);
    }

    /// <summary>A circle or an oriented rectangle on the board plane.</summary>
    sealed class Shape
    {
        /// <summary>
        /// Board X and Z are kept as the X and Y of a Vector2. `_box` tells which fields count: a
        /// circle sets `_c` and `_r`, a box sets `_c`, `_axis` and the half extents, and the rest
        /// stay zero. `_axis` has length 1, which the projections below rely on.
        /// </summary>
        Vector2 _c, _axis;
        float _r, _halfLen, _halfWid;
        bool _box;

        public static Shape Circle(Vector3 c, float r) => new() { _c = new(c.X, c.Z), _r = r };

        /// <summary>
        /// The length axis may have any length but needs an X or Z part: a purely vertical one
        /// flattens to zero and normalises to NaN.
        /// </summary>
        public static Shape Box(Vector3 c, Vector3 lengthAxis, float halfLength, float halfWidth) => new()
        {
            _c = new(c.X, c.Z),
            _axis = Vector2.Normalize(new Vector2(lengthAxis.X, lengthAxis.Z)),
            _halfLen = halfLength,
            _halfWid = halfWidth,
            _box = true,
        };

        /// <summary>
        /// `n` is the axis turned by a quarter, so the corners are the four sign combinations of
        /// half length and half width.
        /// </summary>
        Vector2[] Corners()
        {
            var n = new Vector2(-_axis.Y, _axis.X);
            return new[]
            {
                _c + _axis * _halfLen + n * _halfWid, _c - _axis * _halfLen + n * _halfWid,
                _c - _axis * _halfLen - n * _halfWid, _c + _axis * _halfLen - n * _halfWid,
            };
        }

        /// <summary>
        /// Measures the point in the box's own directions, then keeps what sticks out beyond each
        /// half extent. With half extents 2 and 1 and a point 5 along and 5 across, 3 and 4 remain
        /// and the distance is 5. A point inside leaves 0 both ways.
        /// </summary>
        float DistanceToBox(Vector2 p)
        {
            var d = p - _c;
            var n = new Vector2(-_axis.Y, _axis.X);
            float u = Vector2.Dot(d, _axis), v = Vector2.Dot(d, n);
            float du = MathF.Max(0, MathF.Abs(u) - _halfLen), dv = MathF.Max(0, MathF.Abs(v) - _halfWid);
            return MathF.Sqrt(du * du + dv * dv);
        }

        /// <summary>
        /// Picks the test by the two kinds of shape. Shapes that merely touch do not count as
        /// overlapping, in each of the cases.
        /// </summary>
        public bool Overlaps(Shape o)
        {
            if (!_box && !o._box) return Vector2.Distance(_c, o._c) < _r + o._r;
            if (_box && !o._box) return DistanceToBox(o._c) < o._r;
            // A circle that gets here faces a box, because two circles were settled above.
            // Swapping the roles lands in the box-and-circle case, so the call goes one level
            // deep.
            if (!_box) return o.Overlaps(this);
            // Two boxes: separating axis test on the four edge normals.
            var a = Corners();
            var b = o.Corners();
            foreach (var axis in new[] { _axis, new Vector2(-_axis.Y, _axis.X), o._axis, new Vector2(-o._axis.Y, o._axis.X) })
            {
                // Projects both boxes onto the axis and compares the intervals. Spans of 0 to 2
                // and 2 to 3 leave no shared stretch, so that axis separates the boxes and the
                // remaining axes need no look.
                float aMin = a.Min(p => Vector2.Dot(p, axis)), aMax = a.Max(p => Vector2.Dot(p, axis));
                float bMin = b.Min(p => Vector2.Dot(p, axis)), bMax = b.Max(p => Vector2.Dot(p, axis));
                if (aMax <= bMin || bMax <= aMin) return false;
            }
            // Two rectangles that no edge normal separates must share some area.
            return true;
        }
    }
}
