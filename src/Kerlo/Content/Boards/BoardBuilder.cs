/*
 * Assembles the whole scene for one board kind in a single call to Build, taking positions, counts
 * and radii from a BoardGeometry. One BoardParts object is passed along and filled as the steps
 * run, and later steps read what earlier ones put there, so their order matters: materials come
 * before fields and seats, and the die's waiting positions before the die. The board's top face is
 * the plane y = 0, which the plate, the ground collider and the walls are all measured from. Build
 * must run while a scene is being built, and it returns the filled parts to the caller.
 */
using System.Numerics;

namespace Kerlo.Content.Boards;

/// <summary>Builds the objects of a game scene for one board: board, fields, houses, figures, die, table,
/// camera and light. It adds no game behaviour; the returned parts say where everything is.</summary>
public static class BoardBuilder
{
    /// <summary>Seat colours as the game expects them back from the materials: red, blue, green, yellow,
    /// orange, violet (the rules' colour-vision-checked defaults).</summary>
    public static readonly IReadOnlyList<Color> DefaultSeatColours =
        Kerlo.Rules.ColourVision.DefaultSeatColours.Select(c => Color.FromBytes(c.R, c.G, c.B)).ToArray();

    /// <summary>
    /// Build aims the camera from here at the origin, so the view leans atan(3.65 / 10), about 20
    /// degrees, away from straight down, towards the near side (negative z).
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0, 10, -3.65f);
    public const float CameraSize = 6f;

    /// <summary>Where the wood lies before the layout frames it (the 16:9 landscape values).</summary>
    public static readonly Vector3 WoodPosition = new(-13, -0.05f, 0), WoodScale = new(102, 42, 1), WoodEuler = new(90, 0, 0);

    /// <summary>Grain repeats of the wood across its quad: a tile spans about 25 x 21 units in landscape.</summary>
    public static readonly Vector2 WoodTextureScale = new(4, 2);

    /// <summary>
    /// The plate reaches from y = 0 down to -0.2. The wood lies at -0.05, so it hides the lower
    /// part of the plate and leaves 0.05 of the edge showing.
    /// </summary>
    const float PlateThickness = 0.2f;
    const float OutlineWidth = 0.1f;

    /// <summary>Builds the board into the scene being built (<see cref="Scene.Build"/>).</summary>
    public static BoardParts Build(BoardKind kind)
    {
        // The helpers create their objects without naming a scene, so one has to be current.
        // Failing here stops the call before anything has been made.
        var scene = Scene.Current ?? throw new InvalidOperationException("No scene is being built: call this inside scene.Build().");
        var g = BoardGeometry.For(kind);
        var parts = new BoardParts
        {
            kind = kind,
            geometry = g,
            seats = g.seats,
            F = g.fieldCount,
            T = g.targetCount,
        };

        SetLight(scene);
        // Needs parts.seats from the initializer above. MakeFields and MakeSeats take their
        // materials from the arrays filled here, and MakeDie takes dieMaterial.
        MakeMaterials(parts);

        parts.controllerObject = new SceneObject(GameConsts.Names.GAME_CONTROLLER) { tag = GameConsts.Tag.GAME_CONTROLLER };
        parts.camera = MakeCamera();
        parts.wood = MakeWood();
        (parts.ground, parts.walls) = MakeBoard(g);
        parts.fields = MakeFields(g, parts.fieldMaterials);
        MakeSeats(g, parts);
        // A copy of the array, so writing to the parts' positions leaves the geometry's own array
        // as it was. It has to be set before MakeDie, which reads entry 0.
        parts.dicePlayerPositions = (Vector3[])g.diceWaiting.Clone();
        parts.dice = MakeDie(parts);
        return parts;
    }

    // One warm light from above-left, tilted a little from the viewer's side so the sides of the pieces
    // that face the camera are lit too; ambient about a third, so nothing turns black.
    static void SetLight(Scene scene)
    {
        // Normalizing gives about (0.44, -0.87, 0.22), so an upward face meets the light at a
        // cosine of about 0.87.
        scene.lightDirection = Vector3.Normalize(new Vector3(0.5f, -1f, 0.25f));
        // Toned so that a top face in full light comes out at about its own colour.
        scene.lightColor = new Color(0.86f, 0.79f, 0.68f, 1);
        // With plain cosine shading, an upward face gets ambient plus 0.87 of the light: red 0.35
        // + 0.75 = 1.10, green 0.33 + 0.69 = 1.02, blue 0.31 + 0.59 = 0.90. Change the light
        // colour and the ambient together, or top faces drift away from their material's colour.
        scene.ambientLight = new Color(0.35f, 0.33f, 0.31f, 1);
        scene.backgroundColor = new Color(0.17f, 0.12f, 0.09f, 1);
    }

    /// <summary>
    /// Makes three materials per seat in the same colour, differing in name and gloss, so that
    /// figures, fields and arrows can be told apart by material. Seat i takes
    /// DefaultSeatColours[i], so that list must hold at least as many colours as the board has
    /// seats.
    /// </summary>
    static void MakeMaterials(BoardParts parts)
    {
        int n = parts.seats;
        parts.figureMaterials = new Material[n];
        parts.fieldMaterials = new Material[n];
        parts.arrowMaterials = new Material[n];
        for (int i = 0; i < n; i++)
        {
            var c = DefaultSeatColours[i];
            parts.figureMaterials[i] = new Material($"Player{i + 1}Figure", c) { glossiness = 0.55f };
            parts.fieldMaterials[i] = new Material($"Player{i + 1}Field", c) { glossiness = 0.2f };
            parts.arrowMaterials[i] = new Material($"Player{i + 1}Arrow", c) { glossiness = 0.1f };
        }
        // Unlit, so the marker keeps its full brightness whatever the scene light does.
        parts.markMaterial = new Material("Mark", new Color(1f, 0.95f, 0.5f, 1)) { unlit = true, glossiness = 0 };
        parts.dieMaterial = new Material("Die", Color.white) { glossiness = 0.45f };
    }

    static Camera MakeCamera()
    {
        var o = new SceneObject(GameConsts.Names.MAIN_CAMERA) { tag = GameConsts.Tag.MAIN_CAMERA };
        o.transform.position = CameraPosition;
        // LookAt works from the current position, so the position has to be set first.
        o.transform.LookAt(Vector3.Zero);
        var cam = o.AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        return cam;
    }

    /// <summary>
    /// Lays one textured quad flat under the board by turning it 90 degrees about x. It gets no
    /// collider: the die is carried by the ground box made in MakeBoard.
    /// </summary>
    static SceneObject MakeWood()
    {
        var o = new SceneObject(GameConsts.Names.WOOD);
        o.transform.position = WoodPosition;
        o.transform.localScale = WoodScale;
        o.transform.eulerAngles = WoodEuler;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = BoardMeshes.Quad();
        r.material = new Material("Wood", Color.white)
        {
            mainTexture = BoardPictures.WoodSource(),
            textureScale = WoodTextureScale,
            glossiness = 0.08f,
        };
        return o;
    }

    /// <summary>
    /// Makes the visible plate with its darker outline, then the colliders that keep the die in.
    /// The ground it returns is the board object itself, which carries the plate's mesh, the ground
    /// box and the tag.
    /// </summary>
    static (SceneObject ground, SceneObject[] walls) MakeBoard(BoardGeometry g)
    {
        var board = new SceneObject("Board") { tag = GameConsts.Tag.GROUND };
        var top = g.roundPlate
            ? BoardMeshes.CircleOutline(g.plateSize)
            : BoardMeshes.RoundedRectOutline(g.plateSize, g.plateSize, 0.35f);
        // The outline's corner radius grows with its size, from 0.35 to 0.45, so the border
        // follows the plate round its corners.
        var rim = g.roundPlate
            ? BoardMeshes.CircleOutline(g.plateSize + OutlineWidth)
            : BoardMeshes.RoundedRectOutline(g.plateSize + OutlineWidth, g.plateSize + OutlineWidth, 0.35f + OutlineWidth);
        var plate = board.AddComponent<MeshRenderer>();
        plate.mesh = BoardMeshes.Slab(top, 0, -PlateThickness);
        plate.material = new Material("Board", new Color(0.94f, 0.87f, 0.72f, 1)) { glossiness = 0.15f };

        var outline = new SceneObject(GameConsts.Names.OUTLINE, board);
        var rr = outline.AddComponent<MeshRenderer>();
        // The top lies 0.003 below the plate's. At equal height the two faces would overlap in one
        // plane and could flicker where the plate covers the outline.
        rr.mesh = BoardMeshes.Slab(rim, -0.003f, -PlateThickness);
        rr.material = new Material("BoardOutline", new Color(0.27f, 0.18f, 0.12f, 1)) { glossiness = 0.2f };

        // One ground for the board and the throw area, so a die that lands anywhere inside the walls rests
        // on something tagged "Ground". Its top is the board top.
        var min = BoardGeometry.EnclosureMin;
        var max = BoardGeometry.EnclosureMax;
        const float thick = 1f;
        var ground = board.AddComponent<BoxCollider>();
        // Centred at -0.5 and 1 high, the box has its top at exactly y = 0. It reaches one wall
        // thickness past the enclosure on each side, so it also runs beneath the walls.
        ground.center = new Vector3((min.X + max.X) / 2, -0.5f, (min.Z + max.Z) / 2);
        ground.size = new Vector3(max.X - min.X + 2 * thick, 1f, max.Z - min.Z + 2 * thick);

        var wallsRoot = new SceneObject("Walls");
        float h = max.Y;
        float cx = (min.X + max.X) / 2, cz = (min.Z + max.Z) / 2;
        float w = max.X - min.X + 2 * thick, d = max.Z - min.Z + 2 * thick;
        // Each wall is pushed out by half its thickness, so its inner face lies on the enclosure's
        // limit: with min.X = -5 the left wall is centred at -5.5 and spans -6 to -5. The lengths
        // include both thicknesses, so the walls overlap at the corners and leave no gap. They
        // stand from y = 0 to max.Y and have no renderer, so they are not drawn.
        var walls = new[]
        {
            Wall(wallsRoot, "WallLeft", new Vector3(min.X - thick / 2, h / 2, cz), new Vector3(thick, h, d)),
            Wall(wallsRoot, "WallRight", new Vector3(max.X + thick / 2, h / 2, cz), new Vector3(thick, h, d)),
            Wall(wallsRoot, "WallFar", new Vector3(cx, h / 2, max.Z + thick / 2), new Vector3(w, h, thick)),
            Wall(wallsRoot, "WallNear", new Vector3(cx, h / 2, min.Z - thick / 2), new Vector3(w, h, thick)),
        };
        return (board, walls);

        static SceneObject Wall(SceneObject parent, string name, Vector3 centre, Vector3 size)
        {
            var o = new SceneObject(name, parent);
            o.transform.position = centre;
            o.AddComponent<BoxCollider>().size = size;
            return o;
        }
    }

    static SceneObject MakeFields(BoardGeometry g, Material[] seatField)
    {
        var fields = new SceneObject(GameConsts.Names.FIELDS);
        var track = new Material("Track", Color.white) { glossiness = 0.2f };
        var disc = BoardMeshes.Disc(g.fieldRadius, RimWidth(g.fieldRadius));
        for (int i = 0; i < g.fieldCount; i++)
        {
            var f = new SceneObject(GameConsts.Names.Field(i), fields);
            f.transform.position = g.fields[i];
            var r = f.AddComponent<MeshRenderer>();
            r.mesh = disc;
            // The position in startFields is the seat number, and IndexOf gives -1 for an ordinary
            // field. A seat's start field thus gets that seat's colour and the rest stay white.
            int seat = Array.IndexOf(g.startFields, i);
            r.material = seat >= 0 ? seatField[seat] : track;
        }
        return fields;
    }

    /// <summary>
    /// The rim is 12 percent of the radius but at least 0.035, so small discs keep a visible edge:
    /// radius 0.25 would give 0.03 and gets 0.035, while radius 0.4 gives 0.048.
    /// </summary>
    static float RimWidth(float radius) => Math.Max(0.035f, radius * 0.12f);

    /// <summary>
    /// Builds one object tree per seat and records its pieces in parts under the seat's index from
    /// 0, although seats and figures are named from 1. The target count also sets the number of
    /// start houses and figures, so each figure has a house and a target.
    /// </summary>
    static void MakeSeats(BoardGeometry g, BoardParts parts)
    {
        int n = g.seats, t = g.targetCount;
        parts.players = new SceneObject[n];
        parts.figures = new SceneObject[n][];
        parts.figureMarks = new SceneObject[n][];
        parts.startHouses = new SceneObject[n];
        parts.targetHouses = new SceneObject[n];
        parts.guiPos = new SceneObject[n];
        parts.arrows = new SceneObject[n];
        parts.labels = new SceneText[n];

        var pawn = BoardMeshes.Pawn();
        var mark = BoardMeshes.Ring(0.34f, 0.46f);
        var targetDisc = BoardMeshes.Disc(g.fieldRadius, RimWidth(g.fieldRadius));
        var houseDisc = BoardMeshes.Disc(g.houseRadius, RimWidth(g.houseRadius));
        var arrow = BoardMeshes.Arrow(g.arrowLength, g.arrowWidth);

        for (int p = 0; p < n; p++)
        {
            var seat = new SceneObject(GameConsts.Names.Player(p + 1));
            parts.players[p] = seat;

            var figuresRoot = new SceneObject(GameConsts.Names.FIGURES, seat);
            var targetRoot = new SceneObject(GameConsts.Names.TARGET_HOUSES, seat);
            var startRoot = new SceneObject(GameConsts.Names.START_HOUSES, seat);
            var gui = new SceneObject(GameConsts.Names.GUI_POS, seat);
            gui.transform.position = g.guiPos[p];
            parts.targetHouses[p] = targetRoot;
            parts.startHouses[p] = startRoot;
            parts.guiPos[p] = gui;

            for (int k = 0; k < t; k++)
            {
                var tf = new SceneObject(GameConsts.Names.Field(k), targetRoot);
                tf.transform.position = g.targets[p][k];
                var r = tf.AddComponent<MeshRenderer>();
                r.mesh = targetDisc;
                r.material = parts.fieldMaterials[p];

                var hf = new SceneObject(GameConsts.Names.Field(k), startRoot);
                hf.transform.position = g.houses[p][k];
                var hr = hf.AddComponent<MeshRenderer>();
                hr.mesh = houseDisc;
                hr.material = parts.fieldMaterials[p];
            }

            parts.figures[p] = new SceneObject[t];
            parts.figureMarks[p] = new SceneObject[t];
            for (int k = 0; k < t; k++)
            {
                var fig = new SceneObject(GameConsts.Names.Figure(k + 1), figuresRoot) { tag = GameConsts.Tag.FIGURE };
                // Figures begin in their start houses: figure k stands on house k, the position
                // used for the house disc above.
                fig.transform.position = g.houses[p][k];
                var r = fig.AddComponent<MeshRenderer>();
                r.mesh = pawn;
                r.material = parts.figureMaterials[p];
                r.castBlobShadow = true;
                r.blobShadowRadius = 0.36f;
                var trigger = fig.AddComponent<SphereCollider>();
                // A trigger reports overlaps without pushing, so the die is not knocked aside by
                // figures. The centre is raised by half the pawn's height because the figure's
                // origin is at its foot.
                trigger.isTrigger = true;
                trigger.radius = 0.35f;
                trigger.center = new Vector3(0, BoardGeometry.PawnHeight / 2, 0);
                // Moved by code; the body only lets the physics report figure-to-figure contacts.
                var body = fig.AddComponent<RigidBody>();
                body.isKinematic = true;
                body.useGravity = false;
                fig.AddComponent<AudioSource>();

                var m = new SceneObject(GameConsts.Names.MARK, fig);
                m.transform.localPosition = Vector3.Zero;
                var mr = m.AddComponent<MeshRenderer>();
                mr.mesh = mark;
                mr.material = parts.markMaterial;
                // Hidden from the start; code that marks a figure as movable switches this object
                // on through parts.figureMarks.
                m.SetActive(false);

                parts.figures[p][k] = fig;
                parts.figureMarks[p][k] = m;
            }

            var arrowObj = new SceneObject(GameConsts.Names.ARROW, seat);
            arrowObj.transform.position = g.arrowPositions[p];
            var dir = g.arrowDirections[p];
            // The yaw is measured from +z towards +x: direction (0, 0, 1) gives 0 degrees, (1, 0,
            // 0) gives 90 and (0, 0, -1) gives 180. The arrow mesh must therefore point along +z
            // when unturned.
            arrowObj.transform.eulerAngles = new Vector3(0, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, 0);
            var ar = arrowObj.AddComponent<MeshRenderer>();
            ar.mesh = arrow;
            ar.material = parts.arrowMaterials[p];
            parts.arrows[p] = arrowObj;

            var label = new SceneObject(GameConsts.Names.NAME, seat);
            // Raised by 0.05 so the text does not lie in the same plane as the surface under it.
            label.transform.position = g.labels[p] + new Vector3(0, 0.05f, 0);
            var text = label.AddComponent<SceneText>();
            text.text = $"Player {p + 1}";
            text.bold = true;
            text.outline = true;
            text.color = Color.white;
            text.characterSize = g.labelSize;
            text.anchor = TextAnchor.MiddleCenter;
            parts.labels[p] = text;
        }
    }

    /// <summary>
    /// Places the die at seat 0's waiting position. Unlike the figures, its body is not made
    /// kinematic and its box is not a trigger, so physics can throw it and it comes to rest against
    /// the ground and walls.
    /// </summary>
    static SceneObject MakeDie(BoardParts parts)
    {
        var die = new SceneObject(GameConsts.Names.DICE) { tag = GameConsts.Tag.DICE };
        die.transform.position = parts.dicePlayerPositions[0];
        var r = die.AddComponent<MeshRenderer>();
        r.mesh = BoardMeshes.Die();
        r.material = parts.dieMaterial;
        r.castBlobShadow = true;
        r.blobShadowRadius = 0.5f;
        die.AddComponent<RigidBody>();
        die.AddComponent<BoxCollider>().size = new Vector3(BoardGeometry.DieSize);
        die.AddComponent<AudioSource>();
        return die;
    }
}
