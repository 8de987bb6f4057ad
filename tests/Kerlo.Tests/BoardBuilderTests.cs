/*
 * Checks the scene that BoardBuilder makes for the three kinds of board, and how the camera shows
 * it. A test calls Build, which opens a scene, builds into it and returns the scene with a
 * BoardParts record of direct references. The first class compares that record with the scene's
 * own tree of names and tags and with the numbers of BoardGeometry, so that lookup by name and
 * lookup by reference lead to the same objects. The second class projects world points through the
 * built camera to pixels; it creates a HeadlessHost first where the screen size matters, because
 * the projection depends on it.
 */
using System.Numerics;
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Content.Boards;

namespace Kerlo.Tests;

public class BoardBuilderTests
{
    public static TheoryData<BoardKind> Kinds => new() { BoardKind.Normal4, BoardKind.Normal6, BoardKind.Short4 };

    /// <summary>
    /// Builds one board in a scene of its own and is shared with BoardFramingTests. The scene is
    /// returned too, because some checks need its roots, tags or light.
    /// </summary>
    internal static (Scene scene, BoardParts parts) Build(BoardKind kind)
    {
        var scene = new Scene("game");
        BoardParts parts;
        // BoardBuilder.Build puts its objects into the scene whose Build scope is open and throws
        // InvalidOperationException when there is none. The scope is closed again before the tests
        // look at the result.
        using (scene.Build()) parts = BoardBuilder.Build(kind);
        return (scene, parts);
    }

    /// <summary>
    /// Keeps the order of scene.objects, which the figure check relies on; a caller that expects
    /// one object adds Single, which fails on none and on a second one.
    /// </summary>
    static List<SceneObject> Tagged(Scene scene, string tag) => scene.objects.Where(o => o.tag == tag).ToList();

    /// <summary>
    /// Yields the children by index, so comparing their names with a sequence checks the order and
    /// the count as well.
    /// </summary>
    static IEnumerable<SceneObject> Children(SceneObject o) => Enumerable.Range(0, o.ChildCount).Select(o.GetChild);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void FieldsHoldExactlyTheNumberedTrackFieldsInOrder(BoardKind kind)
    {
        var (scene, parts) = Build(kind);
        var g = BoardGeometry.For(kind);
        var fields = scene.RootObjects().Single(o => o.name == GameConsts.Names.FIELDS);
        Assert.Same(fields, parts.fields);
        Assert.Equal(g.fieldCount, fields.ChildCount);
        // Field names count from 0 in child order, so child i is Field i and its name can stand
        // for its place on the track.
        Assert.Equal(Enumerable.Range(0, g.fieldCount).Select(GameConsts.Names.Field), Children(fields).Select(c => c.name));
        for (int i = 0; i < g.fieldCount; i++)
            Assert.Equal(g.fields[i], fields.Find(GameConsts.Names.Field(i))!.transform.position);
        // F is the number of track fields and T the number of target fields of one seat; the other
        // tests loop over them.
        Assert.Equal(g.fieldCount, parts.F);
        Assert.Equal(g.targetCount, parts.T);
        Assert.Equal(g.seats, parts.seats);
    }

    // Scripts, saved scenes and outside checks know the objects by these names: they never change.
    public static readonly TheoryData<string, string, string> Spellings = new()
    {
        { "Tag.MAIN_CAMERA", GameConsts.Tag.MAIN_CAMERA, "MainCamera" },
        { "Tag.GAME_CONTROLLER", GameConsts.Tag.GAME_CONTROLLER, "GameController" },
        { "Tag.DICE", GameConsts.Tag.DICE, "Dice" },
        { "Tag.FIGURE", GameConsts.Tag.FIGURE, "Figure" },
        { "Tag.GROUND", GameConsts.Tag.GROUND, "Ground" },
        { "Names.GAME_CONTROLLER", GameConsts.Names.GAME_CONTROLLER, "GameController" },
        { "Names.DICE", GameConsts.Names.DICE, "Dice" },
        { "Names.MAIN_CAMERA", GameConsts.Names.MAIN_CAMERA, "Main Camera" },
        { "Names.WOOD", GameConsts.Names.WOOD, "Wood" },
        { "Names.OUTLINE", GameConsts.Names.OUTLINE, "Outline" },
        { "Names.FIELDS", GameConsts.Names.FIELDS, "Fields" },
        { "Names.FIGURES", GameConsts.Names.FIGURES, "Figures" },
        { "Names.TARGET_HOUSES", GameConsts.Names.TARGET_HOUSES, "TargetHouses" },
        { "Names.START_HOUSES", GameConsts.Names.START_HOUSES, "StartHouses" },
        { "Names.GUI_POS", GameConsts.Names.GUI_POS, "GUIPos" },
        { "Names.ARROW", GameConsts.Names.ARROW, "Arrow" },
        { "Names.NAME", GameConsts.Names.NAME, "Name" },
        { "Names.MARK", GameConsts.Names.MARK, "Mark" },
        { "Names.Field(0)", GameConsts.Names.Field(0), "Field0" },
        { "Names.Field(39)", GameConsts.Names.Field(39), "Field39" },
        { "Names.Figure(1)", GameConsts.Names.Figure(1), "Figure1" },
        { "Names.Player(6)", GameConsts.Names.Player(6), "Player6" },
    };

    /// <summary>
    /// The right-hand spellings are typed out on purpose: renaming a constant still compiles
    /// everywhere, and only the comparison with a literal notices. The first argument just names
    /// the constant in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spellings))]
    public void NamesAndTagsKeepTheirSpelling(string constant, string name, string spelling) => Assert.True(name == spelling, constant + " is " + name);

    /// <summary>
    /// The figure counts follow from the rows: 4 x 4 = 16, 6 x 4 = 24, and 4 x 2 = 8 on the short
    /// board.
    /// </summary>
    [Theory]
    [InlineData(BoardKind.Normal4, 4, 4)]
    [InlineData(BoardKind.Normal6, 6, 4)]
    [InlineData(BoardKind.Short4, 4, 2)]
    public void TagsTheGameLooksFor(BoardKind kind, int seats, int perSeat)
    {
        var (scene, parts) = Build(kind);
        Assert.Same(parts.controllerObject, Tagged(scene, GameConsts.Tag.GAME_CONTROLLER).Single());
        Assert.Equal(GameConsts.Names.GAME_CONTROLLER, parts.controllerObject.name);
        // The controller object is built bare: the board supplies only the named and tagged place
        // for components.
        Assert.Empty(parts.controllerObject.components);
        Assert.Same(parts.dice, Tagged(scene, GameConsts.Tag.DICE).Single());
        Assert.Equal(GameConsts.Names.DICE, parts.dice.name);
        Assert.Same(parts.ground, Tagged(scene, GameConsts.Tag.GROUND).Single());
        Assert.Same(parts.camera.sceneObject, Tagged(scene, GameConsts.Tag.MAIN_CAMERA).Single());
        // The object's name has a space, "Main Camera", while its tag is "MainCamera"; the two are
        // not interchangeable.
        Assert.Equal(GameConsts.Names.MAIN_CAMERA, parts.camera.name);
        var figures = Tagged(scene, GameConsts.Tag.FIGURE);
        Assert.Equal(seats * perSeat, figures.Count);
        // Order counts here: the tagged figures come seat by seat, and within a seat in the order
        // of parts.figures.
        Assert.Equal(parts.figures.SelectMany(f => f), figures);
        Assert.Same(parts.wood, scene.RootObjects().Single(o => o.name == GameConsts.Names.WOOD));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EverySeatHasItsNamedChildren(BoardKind kind)
    {
        var (scene, parts) = Build(kind);
        var g = parts.geometry;
        Assert.Equal(g.seats, parts.players.Length);
        for (int p = 0; p < g.seats; p++)
        {
            var seat = parts.players[p];
            // Seats and figures are named from 1 but indexed from 0, so parts.players[0] is
            // Player1. Fields are named from 0.
            Assert.Equal(GameConsts.Names.Player(p + 1), seat.name);
            Assert.Null(seat.parent);
            foreach (var child in new[] { GameConsts.Names.FIGURES, GameConsts.Names.TARGET_HOUSES, GameConsts.Names.START_HOUSES, GameConsts.Names.GUI_POS })
                Assert.Single(Children(seat), c => c.name == child);
            // Both houses use the same field names, and the track uses them too. A field name is
            // therefore unique only below its parent, and the position checks further down search
            // by path, such as TargetHouses/Field0.
            var names = Enumerable.Range(0, g.targetCount).Select(GameConsts.Names.Field);
            Assert.Equal(names, Children(seat.Find(GameConsts.Names.TARGET_HOUSES)!).Select(c => c.name));
            Assert.Equal(names, Children(seat.Find(GameConsts.Names.START_HOUSES)!).Select(c => c.name));
            Assert.Equal(Enumerable.Range(1, g.targetCount).Select(GameConsts.Names.Figure), Children(seat.Find(GameConsts.Names.FIGURES)!).Select(c => c.name));
            // GUIPos is an empty marker; only its position matters.
            Assert.Equal(0, seat.Find(GameConsts.Names.GUI_POS)!.ChildCount);
            Assert.Equal(g.guiPos[p], seat.Find(GameConsts.Names.GUI_POS)!.transform.position);
            Assert.Same(seat.Find(GameConsts.Names.GUI_POS), parts.guiPos[p]);
            for (int k = 0; k < g.targetCount; k++)
            {
                Assert.Equal(g.targets[p][k], seat.Find(GameConsts.Names.TARGET_HOUSES + "/" + GameConsts.Names.Field(k))!.transform.position);
                Assert.Equal(g.houses[p][k], seat.Find(GameConsts.Names.START_HOUSES + "/" + GameConsts.Names.Field(k))!.transform.position);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void FiguresRestOnTheirStartHousePlacesReadyForWiring(BoardKind kind)
    {
        var (_, parts) = Build(kind);
        for (int p = 0; p < parts.seats; p++)
        {
            Assert.Equal(parts.T, parts.figures[p].Length);
            for (int k = 0; k < parts.T; k++)
            {
                var fig = parts.figures[p][k];
                Assert.Equal(GameConsts.Tag.FIGURE, fig.tag);
                // The figure's origin lies exactly on its house field, with no lift, so a field's
                // position can be used for a figure as it is.
                Assert.Equal(parts.startHouses[p].Find(GameConsts.Names.Field(k))!.transform.position, fig.transform.position);
                var r = fig.GetComponent<MeshRenderer>()!;
                Assert.Same(parts.figureMaterials[p], r.material);
                Assert.True(r.castBlobShadow);
                var trigger = fig.GetComponent<SphereCollider>()!;
                Assert.True(trigger.isTrigger);
                // Large enough to meet another figure on the same place; the test of neighbouring
                // places sets the stricter upper limit for each board.
                Assert.InRange(trigger.radius, 0.25f, 0.4f);
                var body = fig.GetComponent<RigidBody>()!;
                // Kinematic, so gravity and pushes from the die do not move a figure.
                Assert.True(body.isKinematic);
                Assert.NotNull(fig.GetComponent<AudioSource>());

                var mark = fig.Find(GameConsts.Names.MARK)!;
                Assert.Same(parts.figureMarks[p][k], mark);
                // The mark starts hidden. Find returns it all the same, so an inactive child can
                // still be looked up by name.
                Assert.False(mark.activeSelf);
                Assert.Same(parts.markMaterial, mark.GetComponent<MeshRenderer>()!.material);
                Assert.Equal(fig.transform.position, mark.transform.position);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TriggersOfFiguresOnNeighbouringPlacesDoNotTouch(BoardKind kind)
    {
        // A capture is reported by the triggers touching, so only figures on the same place may touch.
        var (_, parts) = Build(kind);
        var g = parts.geometry;
        // One figure's radius stands for the whole board.
        float radius = parts.figures[0][0].GetComponent<SphereCollider>()!.radius;
        // Track, target and house places go into one list, because a figure on the track also
        // passes close to houses and targets.
        var places = g.fields.Concat(g.targets.SelectMany(t => t)).Concat(g.houses.SelectMany(h => h)).ToArray();
        // Each pair is compared once. Two spheres of equal radius touch at a distance of twice
        // that radius, so with 0.25 the places must lie more than 0.5 apart.
        for (int i = 0; i < places.Length; i++)
            for (int j = i + 1; j < places.Length; j++)
                Assert.True(Vector3.Distance(places[i], places[j]) > 2 * radius, $"{places[i]} and {places[j]}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SeatMaterialsCarryTheDefaultColoursAndAreShared(BoardKind kind)
    {
        var (_, parts) = Build(kind);
        // In seat order; the boards with four seats use only the first four.
        var expected = new[]
        {
            new Color(238 / 255f, 16 / 255f, 0), new Color(0, 0, 1), new Color(96 / 255f, 230 / 255f, 128 / 255f), new Color(1, 1, 0),
            new Color(226 / 255f, 153 / 255f, 0), new Color(204 / 255f, 68 / 255f, 240 / 255f),
        };
        var all = new List<Material>();
        for (int p = 0; p < parts.seats; p++)
        {
            Assert.Equal(expected[p], parts.figureMaterials[p].color);
            Assert.Equal(expected[p], parts.fieldMaterials[p].color);
            Assert.Equal(expected[p], parts.arrowMaterials[p].color);
            // Collected over the seats for the check after the loop that no material serves two
            // purposes.
            all.AddRange(new[] { parts.figureMaterials[p], parts.fieldMaterials[p], parts.arrowMaterials[p] });

            int start = parts.geometry.startFields[p];
            // A seat's start field belongs to the track but wears the seat's own material, so it
            // changes colour together with the houses.
            Assert.Same(parts.fieldMaterials[p], parts.fields.Find(GameConsts.Names.Field(start))!.GetComponent<MeshRenderer>()!.material);
            foreach (var house in new[] { parts.targetHouses[p], parts.startHouses[p] })
                Assert.All(Children(house), f => Assert.Same(parts.fieldMaterials[p], f.GetComponent<MeshRenderer>()!.material));
            Assert.Same(parts.arrowMaterials[p], parts.arrows[p].GetComponent<MeshRenderer>()!.material);
            Assert.Same(parts.players[p], parts.arrows[p].parent);
        }
        // Three materials for each seat, so 12 on a board of four and 18 on a board of six, none
        // of them used twice. A shared one would recolour another seat or another part as well.
        Assert.Equal(all.Count, all.Distinct().Count());
        // Every other track field shares one plain material.
        var plain = Children(parts.fields).Where((f, i) => !parts.geometry.startFields.Contains(i))
            .Select(f => f.GetComponent<MeshRenderer>()!.material).Distinct().ToList();
        Assert.Single(plain);
        Assert.DoesNotContain(plain[0], all);
    }

    [Fact]
    public void RecolouringASeatIsOneAssignment()
    {
        var (_, parts) = Build(BoardKind.Normal4);
        var violet = new Color(0.5f, 0.1f, 0.9f);
        // Index 2 is the third seat, whose start field on this board is Field20. The renderers
        // hold the material itself, so the new colour shows on house and start field without
        // touching them, while Field0 keeps its own.
        parts.fieldMaterials[2].color = violet;
        Assert.Equal(violet, parts.startHouses[2].Find(GameConsts.Names.Field(1))!.GetComponent<MeshRenderer>()!.material!.color);
        Assert.Equal(violet, parts.fields.Find(GameConsts.Names.Field(20))!.GetComponent<MeshRenderer>()!.material!.color);
        Assert.NotEqual(violet, parts.fields.Find(GameConsts.Names.Field(0))!.GetComponent<MeshRenderer>()!.material!.color);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void NameLabelsSayPlayerNumber(BoardKind kind)
    {
        var (_, parts) = Build(kind);
        Assert.Equal(parts.seats, parts.labels.Length);
        for (int p = 0; p < parts.seats; p++)
        {
            var label = parts.labels[p];
            Assert.Equal($"Player {p + 1}", label.text);
            Assert.True(label.bold);
            Assert.True(label.outline);
            Assert.True(label.enabled);
            // The geometry gives label places at height 0, while the label hangs at a height of
            // its own; only x and z are compared.
            var flat = label.transform.position with { Y = 0 };
            Assert.Equal(parts.geometry.labels[p], flat);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DieIsAThrowableCubeWaitingBesideSeatOne(BoardKind kind)
    {
        var (_, parts) = Build(kind);
        var die = parts.dice;
        Assert.Equal(parts.geometry.diceWaiting, parts.dicePlayerPositions);
        // Equal values in a separate array: changing the positions held by the parts leaves the
        // geometry untouched.
        Assert.NotSame(parts.geometry.diceWaiting, parts.dicePlayerPositions);
        Assert.Equal(parts.dicePlayerPositions[0], die.transform.position);
        var body = die.GetComponent<RigidBody>()!;
        // The opposite of a figure: the die is moved by physics, so it must be neither kinematic
        // nor weightless, and its box must be solid to land on the ground.
        Assert.False(body.isKinematic);
        Assert.True(body.useGravity);
        var box = die.GetComponent<BoxCollider>()!;
        Assert.False(box.isTrigger);
        Assert.Equal(new Vector3(BoardGeometry.DieSize), box.size);
        Assert.NotNull(die.GetComponent<AudioSource>());
        var r = die.GetComponent<MeshRenderer>()!;
        Assert.True(r.castBlobShadow);
        Assert.Same(parts.dieMaterial, r.material);
        Assert.Equal(Color.white, r.material!.color);
    }

    [Fact]
    public void DiePipsFollowTheFaceTable()
    {
        var mesh = BoardMeshes.Die();
        // Faces by their outward direction in the mesh. Opposite faces add up to seven: 1 + 6, 4 +
        // 3 and 5 + 2.
        var expected = new Dictionary<Vector3, int>
        {
            [Vector3.UnitY] = 1, [-Vector3.UnitY] = 6, [Vector3.UnitX] = 4,
            [-Vector3.UnitX] = 3, [Vector3.UnitZ] = 5, [-Vector3.UnitZ] = 2,
        };
        // The number the code reads for a face and the pips drawn on it come from different
        // places. If they disagreed, the die would show one number and count as another.
        foreach (var (normal, count) in expected)
        {
            Assert.Equal(count, BoardMeshes.DieFaceNumber(normal));
            Assert.Equal(count, BoardMeshesTests.CountPips(mesh, normal));
        }
    }

    [Fact]
    public void GroundAndWallsEncloseTheBoardAndTheThrowArea()
    {
        var (_, parts) = Build(BoardKind.Normal4);
        var ground = parts.ground.GetComponent<BoxCollider>()!;
        // Without a body the ground stays put, and its top at height 0 is the level on which the
        // fields' coordinates rest.
        Assert.Null(parts.ground.GetComponent<RigidBody>());
        Assert.False(ground.isTrigger);
        // The corners are position plus centre plus or minus half the size. This holds for a box
        // that is neither turned nor scaled, and the walls below are measured the same way.
        var gMin = parts.ground.transform.position + ground.center - ground.size / 2;
        var gMax = parts.ground.transform.position + ground.center + ground.size / 2;
        Assert.Equal(0f, gMax.Y, 5);

        var min = BoardGeometry.EnclosureMin;
        var max = BoardGeometry.EnclosureMax;
        Assert.True(gMin.X <= min.X && gMax.X >= max.X && gMin.Z <= min.Z && gMax.Z >= max.Z, "ground does not reach the walls");

        Assert.Equal(4, parts.walls.Length);
        var inner = new List<(Vector3 lo, Vector3 hi)>();
        foreach (var wall in parts.walls)
        {
            // The walls are invisible and only keep the die in.
            Assert.Null(wall.GetComponent<MeshRenderer>());
            Assert.Null(wall.GetComponent<RigidBody>());
            var box = wall.GetComponent<BoxCollider>()!;
            Assert.False(box.isTrigger);
            inner.Add((wall.transform.position + box.center - box.size / 2, wall.transform.position + box.center + box.size / 2));
        }
        // Points just inside each side of the enclosure are in no wall; points just outside are in one.
        bool InWall(Vector3 p) => inner.Any(b => p.X > b.lo.X && p.X < b.hi.X && p.Y > b.lo.Y && p.Y < b.hi.Y && p.Z > b.lo.Z && p.Z < b.hi.Z);
        // Points are taken 0.05 to either side of the enclosure's edge, so a wall's inner face may
        // be off by less than that. The height of 1 lies well above the ground.
        float y = 1f, e = 0.05f;
        foreach (var z in new[] { min.Z + e, 0f, max.Z - e })
        {
            Assert.False(InWall(new Vector3(min.X + e, y, z)));
            Assert.False(InWall(new Vector3(max.X - e, y, z)));
            Assert.True(InWall(new Vector3(min.X - e, y, z)));
            Assert.True(InWall(new Vector3(max.X + e, y, z)));
        }
        foreach (var x in new[] { min.X + e, 0f, max.X - e })
        {
            Assert.True(InWall(new Vector3(x, y, min.Z - e)));
            Assert.True(InWall(new Vector3(x, y, max.Z + e)));
            // Just below the enclosure's upper limit the far wall must still be there.
            Assert.True(InWall(new Vector3(x, max.Y - e, max.Z + e)), "walls are too low");
        }
        // The whole throw area, with the die's reach round its centre, lies between the walls.
        float reach = BoardGeometry.DieSize * MathF.Sqrt(3) / 2;
        // Reach is half the cube's space diagonal, about 0.87 of its edge, which is the furthest a
        // corner gets from the centre however the die is turned. The lower height is left as it
        // is, since the die is thrown above it. The loops test the eight corners of the widened
        // area.
        foreach (var cx in new[] { BoardGeometry.ThrowAreaMin.X - reach, BoardGeometry.ThrowAreaMax.X + reach })
            foreach (var cy in new[] { BoardGeometry.ThrowAreaMin.Y, BoardGeometry.ThrowAreaMax.Y + reach })
                foreach (var cz in new[] { BoardGeometry.ThrowAreaMin.Z - reach, BoardGeometry.ThrowAreaMax.Z + reach })
                    Assert.False(InWall(new Vector3(cx, cy, cz)));
    }

    [Fact]
    public void LightIsWarmFromTheUpperLeftWithAThirdAmbient()
    {
        var (scene, _) = Build(BoardKind.Normal4);
        // The direction in which the light travels, not where it stands: negative y means it comes
        // from above, positive x that it comes from the left.
        var d = scene.lightDirection;
        // Compared with the length, so the vector need not be normalised; a factor of 0.5 means at
        // least 30 degrees below the horizontal.
        Assert.True(d.Y < -0.5f * d.Length(), "light does not come from above");
        Assert.True(d.X > 0, "light does not come from the left");
        Assert.True(scene.lightColor.r >= scene.lightColor.b, "light is not warm");
        Assert.InRange(scene.ambientLight.g, 0.25f, 0.42f);
    }

    [Fact]
    public void BoardIsRaisedAboveTheTable()
    {
        var (_, parts) = Build(BoardKind.Normal4);
        var mesh = parts.ground.GetComponent<MeshRenderer>()!.mesh!;
        // The plate's top is level with the ground collider's top, so the die rests on what is
        // seen.
        Assert.Equal(0f, mesh.vertices.Max(v => v.Y), 5);
        // The plate's lower edge reaches below the wood, so no gap shows between the two.
        Assert.True(mesh.vertices.Min(v => v.Y) < BoardBuilder.WoodPosition.Y);
        var outline = parts.ground.Find(GameConsts.Names.OUTLINE)!.GetComponent<MeshRenderer>()!;
        // The outline must stick out beyond the plate to be seen, and be dark.
        Assert.True(outline.mesh!.vertices.Max(v => v.X) > mesh.vertices.Max(v => v.X));
        Assert.True(outline.material!.color.r < 0.4f);
    }
}

// Also here: the tests that swap or read the shared wood picture, so they never run beside each other.
public class BoardFramingTests
{
    [Fact]
    public void WoodIsAFlatQuadFacingUpUnderTheBoard()
    {
        var (_, parts) = BoardBuilderTests.Build(BoardKind.Normal6);
        var wood = parts.wood;
        Assert.Equal(BoardBuilder.WoodPosition, wood.transform.position);
        Assert.Equal(BoardBuilder.WoodScale, wood.transform.localScale);
        var r = wood.GetComponent<MeshRenderer>()!;
        // The normal belongs to the mesh and the turn to the object; only the two together tell
        // which way the quad faces.
        var up = Vector3.Transform(r.mesh!.normals[0], wood.transform.rotation);
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f, $"wood faces {up}");
        Assert.True(wood.transform.position.Y < 0);
        var tex = r.material!.mainTexture!;
        Assert.True(tex.repeat);
        Assert.Equal(BoardBuilder.WoodTextureScale, r.material.textureScale);
        // In landscape one tile of the picture keeps the shape of its pixels to within 2:1.
        float tileX = BoardBuilder.WoodScale.X / r.material.textureScale.X / tex.width;
        float tileY = BoardBuilder.WoodScale.Y / r.material.textureScale.Y / tex.height;
        // Each value is the world length of one picture pixel along an axis: wood size, divided by
        // repeats, divided by pixels. For example, 20 units with 4 repeats of 500 pixels give
        // 0.01. A ratio of 1 is undistorted.
        Assert.InRange(tileX / tileY, 0.5f, 2f);
    }

    [Fact]
    public void WoodSourceCanBeSwapped()
    {
        // The choice is the game's: a host of its own, so boards built elsewhere keep the table.
        _ = new HeadlessHost();
        // WoodSource is static and outlives the test, so the old one is kept and put back in the
        // finally block, even when the check fails.
        var before = BoardPictures.WoodSource;
        try
        {
            var custom = new Texture(4, 4);
            // Set before the build, because the wood's material takes its picture while the board
            // is built.
            BoardPictures.WoodSource = () => custom;
            var (_, parts) = BoardBuilderTests.Build(BoardKind.Short4);
            Assert.Same(custom, parts.wood.GetComponent<MeshRenderer>()!.material!.mainTexture);
        }
        finally
        {
            BoardPictures.WoodSource = before;
        }
    }

    [Fact]
    public void BuildingWithoutASceneIsRefused()
    {
        // A host is present, so the exception comes from the missing scene scope alone.
        _ = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => BoardBuilder.Build(BoardKind.Normal4));
    }

    [Fact]
    public void CameraLooksAtTheOriginFromTheNearSide()
    {
        _ = new HeadlessHost(1280, 720);
        var (_, parts) = BoardBuilderTests.Build(BoardKind.Normal4);
        var cam = parts.camera;
        Assert.Equal(BoardBuilder.CameraPosition, cam.transform.position);
        Assert.Equal(6f, cam.orthographicSize);
        // The camera looks at the origin when its forward direction equals the way from its
        // position to zero, which is the negated position at length 1.
        Assert.True(Vector3.Distance(Vector3.Normalize(-cam.transform.position), cam.transform.forward) < 1e-4f);
        // Above 0.9 the view is almost straight down, with +z, the far side, towards the top of
        // the screen.
        Assert.True(cam.transform.up.Z > 0.9f, "screen up is not the far side of the board");
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The origin falls on the middle of the 1280x720 screen, compared to one decimal.
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        // Screen right is +x.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > centre.X);
    }

    // The layout's framing: landscape size 6; portrait 1080 / (W / H) / 166, the six-seat board nudged right.
    [Theory]
    [InlineData(BoardKind.Normal4, 1280, 720)]
    [InlineData(BoardKind.Normal6, 1280, 720)]
    [InlineData(BoardKind.Short4, 1280, 720)]
    [InlineData(BoardKind.Normal4, 720, 1280)]
    [InlineData(BoardKind.Normal6, 720, 1280)]
    [InlineData(BoardKind.Short4, 720, 1280)]
    [InlineData(BoardKind.Normal6, 1024, 768)]
    public void WholeBoardAndLabelsAreInView(BoardKind kind, int w, int h)
    {
        // The host comes first, as it provides the screen size on which the projection depends.
        _ = new HeadlessHost(w, h);
        var (_, parts) = BoardBuilderTests.Build(kind);
        var cam = parts.camera;
        if (w < h)
        {
            // At 720x1280 this is 1080 / 0.5625 / 166, about 11.57. The size grows as the screen
            // gets narrower, and size times aspect stays at 1080 / 166, so the visible width is
            // the same on any portrait screen.
            cam.orthographicSize = 1080f / (w / (float)h) / 166f;
            if (kind == BoardKind.Normal6) cam.transform.position = new Vector3(0.07f, 10, -3.65f);
        }
        var g = parts.geometry;
        float reach = g.plateSize;
        var rim = new List<Vector3>();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen directions, 22.5 degrees apart, so the diagonals and with them the corners
            // of a square plate are among them.
            float a = i * MathF.Tau / 16;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Corners of the square plate lie further out than its edges.
            float k = g.roundPlate ? 1 : 1 / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Z));
            // On a square plate k is 1 along an axis and 1 / 0.707, about 1.41, on a diagonal,
            // which puts the point on the square's outline. A round plate keeps the same distance
            // in each direction.
            rim.Add(dir * reach * k);
        }
        foreach (var p in rim) AssertOnScreen(cam, p, w, h, 0, "plate rim");
        for (int s = 0; s < g.seats; s++)
        {
            // Label: its estimated width for "Player N", at its height above the board.
            float halfW = 8 * 0.55f * g.labelSize / 2;
            // Eight characters at 0.55 of the label size each, halved: a size of 1 reaches 2.2
            // units to either side.
            var c = parts.labels[s].transform.position;
            AssertOnScreen(cam, c - new Vector3(halfW, 0, 0), w, h, 0, $"label {s + 1}");
            AssertOnScreen(cam, c + new Vector3(halfW, 0, 0), w, h, 0, $"label {s + 1}");
            foreach (var f in parts.figures[s])
                AssertOnScreen(cam, f.transform.position + new Vector3(0, BoardGeometry.PawnHeight, 0), w, h, 0, "pawn head");
        }
        // A die resting against the far wall still shows its top face.
        var far = new Vector3(0, BoardGeometry.DieSize, BoardGeometry.EnclosureMax.Z);
        // Only asked in landscape; the side walls below are checked in both orientations.
        if (w > h) AssertOnScreen(cam, far, w, h, 0, "die at the far wall");
        foreach (var x in new[] { BoardGeometry.EnclosureMin.X, BoardGeometry.EnclosureMax.X })
            AssertOnScreen(cam, new Vector3(x, BoardGeometry.DieSize, 0), w, h, 0, "die at a side wall");
    }

    // The finishing medal: 125 x 200 units hung from the screen point of StartHouses/Field0, 20 units to its
    // left and 60 above (50 more on the short board); a unit is a thousandth of a short side below 1000 pixels.
    [Theory]
    [InlineData(BoardKind.Normal4, 1280, 720)]
    [InlineData(BoardKind.Normal6, 1280, 720)]
    [InlineData(BoardKind.Short4, 1280, 720)]
    [InlineData(BoardKind.Normal4, 720, 1280)]
    [InlineData(BoardKind.Normal6, 720, 1280)]
    [InlineData(BoardKind.Short4, 720, 1280)]
    public void FinishingMedalCoversTheStartHouseNotTheTrack(BoardKind kind, int w, int h)
    {
        _ = new HeadlessHost(w, h);
        var (_, parts) = BoardBuilderTests.Build(kind);
        var cam = parts.camera;
        if (w < h) cam.orthographicSize = 1080f / (w / (float)h) / 166f;
        // The cast applies to units alone, so this is whole-number arithmetic and drops the
        // fraction. With a short side of 720, 20 units become 14 pixels, 50 become 36, 60 become
        // 43, 125 become 90 and 200 become 144.
        float Dim(float units) => (int)units * Math.Min(w, h) / 1000;
        (float x, float y) Gui(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            // Screen points count y from the bottom, GUI coordinates from the top, so y is turned
            // over.
            return (s.X, h - s.Y);
        }
        for (int p = 0; p < parts.seats; p++)
        {
            var (ax, ay) = Gui(parts.startHouses[p].Find(GameConsts.Names.Field(0))!.transform.position);
            // In GUI coordinates a smaller y is higher up, so the lifts are subtracted: 43 pixels,
            // or 43 + 36 = 79 on the short board. The medal measures 90x144 pixels at each size
            // tested here.
            var rect = new Rect(ax - Dim(20), ay - Dim(60) - (kind == BoardKind.Short4 ? Dim(50) : 0), Dim(125), Dim(200));
            bool Inside(Vector3 world)
            {
                var (x, y) = Gui(world);
                return rect.Contains(new Vector2(x, y));
            }
            var houses = Enumerable.Range(0, parts.T).Select(k => parts.startHouses[p].Find(GameConsts.Names.Field(k))!.transform.position).ToArray();
            var (cx, cy) = Gui(BoardGeometryTests.Centroid(houses));
            // Near means within 0.6 of the medal's height, about 86 pixels, between its middle and
            // the middle of the house fields on screen.
            Assert.True(Vector2.Distance(rect.center, new Vector2(cx, cy)) < rect.height * 0.6f, $"seat {p + 1}'s medal is far from its house");
            // A field counts as hidden when its centre lies under the medal; covering just its
            // edge is allowed.
            var hidden = Enumerable.Range(0, parts.F).Where(i => Inside(parts.fields.Find(GameConsts.Names.Field(i))!.transform.position)).ToList();
            // The star's wedges are smaller than the medal: there it may hide up to two lane fields beside the house.
            int allowed = kind == BoardKind.Normal6 ? 2 : 0;
            Assert.True(hidden.Count <= allowed, $"seat {p + 1}'s medal hides track fields {string.Join(", ", hidden)}");
            // The medal is compared with each seat's label, its own included, by the label's
            // position and not its full width.
            for (int q = 0; q < parts.seats; q++)
                Assert.False(Inside(parts.labels[q].transform.position), $"seat {p + 1}'s medal hides seat {q + 1}'s name");
        }
    }

    /// <summary>
    /// Fails unless the point falls within the screen, with points exactly on the edge accepted.
    /// The margin, in pixels, narrows the allowed area from each side; what and the coordinates go
    /// into the failure message.
    /// </summary>
    static void AssertOnScreen(Camera cam, Vector3 world, int w, int h, float margin, string what)
    {
        var s = cam.WorldToScreenPoint(world);
        Assert.True(s.X >= margin && s.X <= w - margin && s.Y >= margin && s.Y <= h - margin,
            $"{what} at {world} is off the {w}x{h} screen ({s.X:F0}, {s.Y:F0})");
    }
}
