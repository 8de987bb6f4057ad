/*
 * Builds a game board out of bare scene objects, for tests that need a working scene without the
 * real content. BuildInto lays out the objects, gathers them in a GameSceneParts and passes it to
 * GameSceneWiring.Wire; Collect then reads the wired scene back into a TestBoard through the
 * controller. Create does this at once in a scene it makes active. RegisterScenes gives the same
 * builder to the scene manager, and FromScene collects the TestBoard of a scene built that way.
 * Seats and figures count from 1, while fields and array indexes count from 0.
 */
using System.Numerics;
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Screens;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests.Fixtures;

/// <summary>
/// A plain board with the names, tags and components a game scene must have: fields on a circle,
/// target houses running inwards from the field before each seat's start, start houses outside.
/// </summary>
public sealed class TestBoard
{
    /// <summary>
    /// Distance of the track fields from the centre. Target houses, start houses and names are
    /// placed relative to it, so they move along when it changes; the die's places do not.
    /// </summary>
    public const float Radius = 4.5f;

    public GameType type { get; set; }
    public Scene scene { get; set; } = null!;
    public GameController gc { get; set; } = null!;
    public DiceController dice { get; set; } = null!;
    public QuitScreen quit { get; set; } = null!;
    public FinishedScreen finished { get; set; } = null!;
    public Toast toast { get; set; } = null!;
    public SettingsScreen settings { get; set; } = null!;
    public Camera camera { get; set; } = null!;
    public SceneObject wood { get; set; } = null!;
    public SceneObject ground { get; set; } = null!;
    public SceneObject[] players { get; set; } = Array.Empty<SceneObject>();
    /// <summary>figures[p - 1][n - 1]: figure n of player p.</summary>
    public FigureController[][] figures { get; set; } = Array.Empty<FigureController[]>();
    /// <summary>
    /// Track fields on the circle. Harness counts a seat's positions on from here: F is its last
    /// track field and F + n its target field n.
    /// </summary>
    public int F { get; set; }
    /// <summary>
    /// Target fields of one seat, which is also how many start fields and figures BuildInto gives
    /// it.
    /// </summary>
    public int T { get; set; }
    public int Seats { get; set; }

    /// <summary>
    /// Both numbers count from 1, so 0 or a number past the end throws IndexOutOfRangeException.
    /// </summary>
    public FigureController Figure(int player, int number) => figures[player - 1][number - 1];

    public static string SceneName(GameType type) => GameManager.GameSceneName(type)!;

    /// <summary>Registers builders for the three game scenes and empty "Menu" and "Stats" scenes.</summary>
    public static void RegisterScenes()
    {
        foreach (var t in new[] { GameType.normal4player, GameType.normal6player, GameType.short4player })
        {
            var type = t;
            SceneManager.Register(SceneName(type), s => BuildInto(s, type));
        }
        SceneManager.Register(GameManager.MENU_SCENE, s => { _ = new SceneObject("Menu"); });
        SceneManager.Register(Strings.STATS, s => { _ = new SceneObject("Stats"); });
    }

    /// <summary>Builds the board into a new scene and makes it the active one.</summary>
    public static TestBoard Create(GameType type)
    {
        var s = new Scene(SceneName(type));
        TestBoard b;
        using (s.Build()) b = BuildInto(s, type);
        // Activated only after the build scope has closed, so the scene is complete by then.
        SceneManager.SetActive(s);
        return b;
    }

    /// <summary>The board of the active scene, as a builder registered with the scene manager left it.</summary>
    public static TestBoard FromScene(Scene s, GameType type)
    {
        // Builds nothing: the scene must already hold a wired GameController.
        var gc = s.FindComponent<GameController>()!;
        return Collect(s, type, gc);
    }

    /// <summary>
    /// Unit vector in the board's plane (y = 0): angle 0 points along +X, a quarter turn along +Z.
    /// </summary>
    static Vector3 Dir(float angle) => new(MathF.Cos(angle), 0, MathF.Sin(angle));

    public static TestBoard BuildInto(Scene s, GameType type)
    {
        int f = GameSceneWiring.FieldsOf(type), seats = GameSceneWiring.SeatsOf(type), t = GameSceneWiring.TargetFieldsOf(type);
        // Field 0 lies at +Z and the angle falls as the number rises, so the track runs from +Z
        // towards +X. With 40 fields, field 10 would be at angle 0.
        float Angle(int field) => MathF.PI / 2 - 2 * MathF.PI * field / f;

        var camObject = new SceneObject(GameConsts.Names.MAIN_CAMERA) { tag = GameConsts.Tag.MAIN_CAMERA };
        camObject.transform.position = new Vector3(0, 10, -3.65f);
        camObject.transform.LookAt(Vector3.Zero);
        camObject.AddComponent<Camera>();

        var wood = new SceneObject(GameConsts.Names.WOOD);
        var ground = new SceneObject("Ground") { tag = GameConsts.Tag.GROUND };
        ground.AddComponent<BoxCollider>().size = new Vector3(14, 0.1f, 14);
        // The board's top is at y = 0, as on the real boards.
        ground.transform.position = new Vector3(0, -0.05f, 0);

        var fields = new SceneObject(GameConsts.Names.FIELDS);
        for (int i = 0; i < f; i++)
            new SceneObject(GameConsts.Names.Field(i), fields).transform.position = Dir(Angle(i)) * Radius;

        // The per-seat arrays are only sized here; the seat loop fills them, and the die follows,
        // before Wire gets the parts.
        var parts = new GameSceneParts
        {
            board = type,
            controller = new SceneObject(GameConsts.Names.GAME_CONTROLLER),
            fields = fields,
            wood = wood,
            players = new SceneObject[seats],
            playersMaterial = new Material[seats],
            playersFieldsMaterial = new Material[seats],
            playersArrowMaterial = new Material[seats],
            playerNameText = new SceneText[seats],
            dicePlayerPositions = new Vector3[seats],
            figureSounds = Sounds("step", 3),
            diceSounds = Sounds("throw", 3),
            medalTex = new[] { new Texture(2, 2), new Texture(2, 2), new Texture(2, 2), new Texture(2, 2) },
        };

        for (int p = 1; p <= seats; p++)
        {
            // Spreads the starts evenly, in whole numbers: 40 fields and 4 seats would give 0, 10,
            // 20 and 30.
            int start = (p - 1) * f / seats;
            var seat = new SceneObject(GameConsts.Names.Player(p));
            parts.players[p - 1] = seat;
            parts.playersMaterial[p - 1] = new Material("figures" + p, Color.white);
            parts.playersFieldsMaterial[p - 1] = new Material("fields" + p, Color.white);
            parts.playersArrowMaterial[p - 1] = new Material("arrow" + p, Color.white);
            var outward = Dir(Angle(start));

            var target = new SceneObject(GameConsts.Names.TARGET_HOUSES, seat);
            // Adding f keeps the index from going negative: seat 1 starts on field 0, so its
            // target houses run in from field f - 1.
            var beforeStart = Dir(Angle((start - 1 + f) % f));
            for (int k = 0; k < t; k++)
                new SceneObject(GameConsts.Names.Field(k), target).transform.position = beforeStart * (Radius - 0.7f * (k + 1));

            var startHouses = new SceneObject(GameConsts.Names.START_HOUSES, seat);
            // The outward direction turned a quarter in the plane, so the start houses stand in a
            // row across it.
            var side = new Vector3(-outward.Z, 0, outward.X);
            var homes = new Vector3[t];
            for (int k = 0; k < t; k++)
            {
                // Subtracting (t - 1) / 2 centres the row: four houses get the side offsets -1.05,
                // -0.35, 0.35 and 1.05.
                homes[k] = outward * (Radius + 1.3f) + side * (0.7f * (k - (t - 1) / 2f));
                new SceneObject(GameConsts.Names.Field(k), startHouses).transform.position = homes[k];
            }

            new SceneObject(GameConsts.Names.GUI_POS, seat).transform.position = outward * (Radius + 2.4f);
            var name = new SceneObject(GameConsts.Names.NAME, seat);
            name.transform.position = outward * (Radius + 2f);
            var text = name.AddComponent<SceneText>();
            text.text = "Player " + p;
            parts.playerNameText[p - 1] = text;

            var figures = new SceneObject(GameConsts.Names.FIGURES, seat);
            for (int k = 0; k < t; k++)
            {
                // Made in number order because Collect indexes figures by child order. Each begins
                // on its own start field, whose position was kept in homes.
                var fig = new SceneObject(GameConsts.Names.Figure(k + 1), figures);
                fig.transform.position = homes[k];
                _ = new SceneObject(GameConsts.Names.MARK, fig);
                fig.AddComponent<MeshRenderer>().material = parts.playersMaterial[p - 1];
            }
            // The height is half the die's 0.7 collider, so the die rests on the board's top at y
            // = 0.
            parts.dicePlayerPositions[p - 1] = outward * 2.6f + new Vector3(0, 0.35f, 0);
        }

        parts.dice = new SceneObject(GameConsts.Names.DICE);
        parts.dice.transform.position = new Vector3(0, 0.35f, -6);
        parts.dice.AddComponent<MeshRenderer>();
        parts.dice.AddComponent<BoxCollider>().size = new Vector3(0.7f, 0.7f, 0.7f);
        new SceneObject("Pips", parts.dice).AddComponent<MeshRenderer>();

        // Must come after all objects exist and before Collect, which looks up figure controllers
        // and screens that this method never adds itself.
        var gc = GameSceneWiring.Wire(parts);
        return Collect(s, type, gc);
    }

    static AudioClip[] Sounds(string name, int count)
    {
        var clips = new AudioClip[count];
        // Sixteen zero samples make a silent clip; the index keeps the names apart, as in step0,
        // step1, step2.
        for (int i = 0; i < count; i++) clips[i] = new AudioClip(name + i, new float[16]);
        return clips;
    }

    /// <summary>
    /// Shared by fresh builds and scenes already built. The ! marks check nothing at run time, so a
    /// component that is missing stays null here and shows up only when a test uses it.
    /// </summary>
    static TestBoard Collect(Scene s, GameType type, GameController gc)
    {
        var b = new TestBoard
        {
            type = type,
            scene = s,
            gc = gc,
            dice = gc.dice!,
            quit = gc.GetComponent<QuitScreen>()!,
            finished = gc.GetComponent<FinishedScreen>()!,
            toast = gc.GetComponent<Toast>()!,
            settings = gc.GetComponent<SettingsScreen>()!,
            players = gc.players,
            wood = gc.wood!,
            F = GameSceneWiring.FieldsOf(type),
            T = GameSceneWiring.TargetFieldsOf(type),
            Seats = GameSceneWiring.SeatsOf(type),
        };
        // The camera is not reachable through the controller, so the scene's components are
        // searched; if there were several, the last would win.
        foreach (var c in s.components)
            if (c is Camera cam) b.camera = cam;
        b.ground = s.FindByName("Ground")!;
        b.figures = new FigureController[b.Seats][];
        for (int p = 0; p < b.Seats; p++)
        {
            // The array takes its length and order from the children of the figures object, not
            // from each figure's own number, so Figure(p, n) relies on child n - 1 being figure n.
            var fo = gc.players[p].Find(GameConsts.Names.FIGURES)!;
            b.figures[p] = new FigureController[fo.ChildCount];
            for (int i = 0; i < fo.ChildCount; i++) b.figures[p][i] = fo.GetChild(i).GetComponent<FigureController>()!;
        }
        return b;
    }
}
