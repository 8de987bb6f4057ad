namespace Kerlo.Core;

using System.Numerics;

/// <summary>The objects of a game scene, built by its content, that the game's components are wired to.</summary>
public sealed class GameSceneParts
{
    /// <summary>The board these objects make; checks the track length, seats and figures.</summary>
    public GameManager.GameType board;
    /// <summary>Carries the controller and its overlays; tagged "GameController" by the wiring.</summary>
    public SceneObject controller = null!;
    /// <summary>Children "Field0".."Field(F-1)" in the direction of travel, and nothing else.</summary>
    public SceneObject fields = null!;
    /// <summary>One per seat, each with "Figures", "TargetHouses" ("Field0".."Field(T-1)"), "StartHouses" ("Field0"..) and "GUIPos".</summary>
    public SceneObject[] players = Array.Empty<SceneObject>();
    /// <summary>The die; tagged "Dice" by the wiring.</summary>
    public SceneObject dice = null!;
    public SceneObject? wood;
    /// <summary>Per seat: figures, coloured fields, arrow. Shared by every renderer of the seat.</summary>
    public Material[] playersMaterial = Array.Empty<Material>();
    public Material[] playersFieldsMaterial = Array.Empty<Material>();
    public Material[] playersArrowMaterial = Array.Empty<Material>();
    public SceneText[] playerNameText = Array.Empty<SceneText>();
    /// <summary>Per seat: where the die waits for its throw.</summary>
    public Vector3[] dicePlayerPositions = Array.Empty<Vector3>();
    /// <summary>Two step sounds, then the sent-home sound.</summary>
    public AudioClip[] figureSounds = Array.Empty<AudioClip>();
    /// <summary>Three throw sounds.</summary>
    public AudioClip[] diceSounds = Array.Empty<AudioClip>();
    public GuiSkin? guiSkin;
    public Texture? backTex;
    /// <summary>Medals for places 1 to 4.</summary>
    public Texture[] medalTex = Array.Empty<Texture>();
    public GuiSkin? quitSkin;
    public Texture? quitBackground;
    public GuiSkin? finishedSkin;
    public Texture? finishedBackground;
    public GuiSkin? toastSkin;
    public Texture? toastBackground;
}

/// <summary>
/// The one place where a built game scene gets its game components and their fields,
/// for the real boards and for test boards alike.
/// </summary>
public static class GameSceneWiring
{
    /// <summary>The rules' facts of a board type.</summary>
    public static BoardFacts BoardOf(GameManager.GameType board) => BoardMap.Facts(board);

    public static int FieldsOf(GameManager.GameType board) => BoardOf(board).TrackFields;

    public static int SeatsOf(GameManager.GameType board) => BoardOf(board).Seats;

    public static int TargetFieldsOf(GameManager.GameType board) => BoardOf(board).TargetFields;

    /// <summary>Checks the objects against the scene contract, adds the components and fills their fields.</summary>
    /// <exception cref="InvalidOperationException">A name, child or per-seat entry the game relies on is missing.</exception>
    public static GameController Wire(GameSceneParts parts)
    {
        Check(parts);
        int seats = parts.players.Length;

        for (int s = 0; s < seats; s++)
        {
            var figures = parts.players[s].Find(GameConsts.Names.FIGURES)!;
            for (int i = 0; i < figures.ChildCount; i++) WireFigure(figures.GetChild(i), s + 1, i + 1, parts.figureSounds);
        }

        var diceObject = parts.dice;
        diceObject.tag = GameConsts.Tag.DICE;
        var dice = diceObject.GetComponent<DiceController>() ?? diceObject.AddComponent<DiceController>();
        if (diceObject.GetComponent<RigidBody>() == null) diceObject.AddComponent<RigidBody>();
        if (diceObject.GetComponent<Collider>() == null) diceObject.AddComponent<BoxCollider>();
        if (diceObject.GetComponent<AudioSource>() == null) diceObject.AddComponent<AudioSource>();

        var host = parts.controller;
        host.tag = GameConsts.Tag.GAME_CONTROLLER;
        // The controller comes first, so its frame update sees a back-key press before the overlays do.
        var gc = host.AddComponent<GameController>();
        gc.Board = BoardOf(parts.board);
        var quit = host.AddComponent<QuitScreen>();
        var finished = host.AddComponent<FinishedScreen>();
        var toast = host.AddComponent<Toast>();
        var settings = host.AddComponent<SettingsScreen>();
        host.AddComponent<ColourBlindAid>();
        var replay = host.AddComponent<ReplayScreen>();
        replay.BackTex = parts.backTex;
        replay.enabled = false;

        gc.fields = parts.fields;
        gc.dice = dice;
        gc.players = parts.players;
        gc.playersMaterial = parts.playersMaterial;
        gc.playersFieldsMaterial = parts.playersFieldsMaterial;
        gc.playersArrowMaterial = parts.playersArrowMaterial;
        gc.playerNameText = parts.playerNameText;
        gc.guiSkin = parts.guiSkin;
        gc.BackTex = parts.backTex;
        gc.medalTex = parts.medalTex;
        gc.wood = parts.wood;

        dice.gameController = gc;
        dice.dicePlayerPositions = parts.dicePlayerPositions;
        dice.audioClip = parts.diceSounds;

        quit.GuiSkin = parts.quitSkin;
        quit.BackgroundTex = parts.quitBackground;
        quit.gameController = gc;
        finished.skin = parts.finishedSkin;
        finished.transpTex = parts.finishedBackground;
        toast.skin = parts.toastSkin;
        toast.bgTex = parts.toastBackground;

        // The overlays wait to be opened.
        quit.enabled = false;
        finished.enabled = false;
        toast.enabled = false;
        settings.enabled = false;
        return gc;
    }

    static void WireFigure(SceneObject o, int player, int number, AudioClip[] sounds)
    {
        o.tag = GameConsts.Tag.FIGURE;
        var figure = o.GetComponent<FigureController>() ?? o.AddComponent<FigureController>();
        figure.player = player;
        figure.number = number;
        figure.audioClip = sounds;
        if (o.GetComponent<AudioSource>() == null) o.AddComponent<AudioSource>();
        var collider = o.GetComponent<Collider>();
        if (collider == null)
        {
            var sphere = o.AddComponent<SphereCollider>();
            sphere.radius = 0.3f;
            sphere.center = new Vector3(0, 0.4f, 0);
            collider = sphere;
        }
        // Figures only report touches; they never push each other.
        collider.isTrigger = true;
        var body = o.GetComponent<RigidBody>() ?? o.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        o.Find(GameConsts.Names.MARK)!.SetActive(false);
    }

    static void Check(GameSceneParts parts)
    {
        var facts = BoardOf(parts.board);
        int f = facts.TrackFields, seats = facts.Seats, t = facts.FiguresPerSeat;
        Require(parts.controller != null, "no controller object");
        Require(parts.dice != null, "no die");
        Require(parts.fields != null, "no track fields");
        Require(parts.fields!.ChildCount == f, $"{f} track fields expected, found {parts.fields.ChildCount}");
        for (int i = 0; i < f; i++) Require(parts.fields.Find(GameConsts.Names.Field(i)) != null, $"no track field Field{i}");
        Require(parts.players.Length == seats, $"{seats} seats expected, found {parts.players.Length}");
        PerSeat(parts.playersMaterial.Length, seats, "figure materials");
        PerSeat(parts.playersFieldsMaterial.Length, seats, "field materials");
        PerSeat(parts.playersArrowMaterial.Length, seats, "arrow materials");
        PerSeat(parts.playerNameText.Length, seats, "name labels");
        PerSeat(parts.dicePlayerPositions.Length, seats, "waiting spots of the die");
        for (int s = 0; s < seats; s++)
        {
            var seat = parts.players[s];
            string who = "seat " + (s + 1);
            var figures = seat.Find(GameConsts.Names.FIGURES);
            Require(figures != null, who + " has no Figures");
            Require(figures!.ChildCount == t, $"{who}: {t} figures expected, found {figures.ChildCount}");
            for (int i = 0; i < figures.ChildCount; i++)
                Require(figures.GetChild(i).Find(GameConsts.Names.MARK) != null, $"{who}: figure {i + 1} has no Mark");
            var target = seat.Find(GameConsts.Names.TARGET_HOUSES);
            Require(target != null, who + " has no TargetHouses");
            for (int i = 0; i < t; i++) Require(target!.Find(GameConsts.Names.Field(i)) != null, $"{who}: no target field Field{i}");
            Require(seat.Find(GameConsts.Names.START_HOUSES)?.Find(GameConsts.Names.Field(0)) != null, who + " has no StartHouses/Field0");
            Require(seat.Find(GameConsts.Names.GUI_POS) != null, who + " has no GUIPos");
        }
    }

    static void PerSeat(int count, int seats, string what) =>
        Require(count == seats, $"{seats} {what} expected, found {count}");

    static void Require(bool ok, string message)
    {
        if (!ok) throw new InvalidOperationException("Game scene: " + message + ".");
    }
}
