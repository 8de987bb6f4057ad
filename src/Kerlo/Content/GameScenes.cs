namespace Kerlo.Content;

/// <summary>Registers the game's scenes: the three boards, the menu and the statistics scene.</summary>
public static class GameScenes
{
    public const string Game = GameManager.GAME_SCENE, Game6Players = GameManager.GAME_6_PLAYERS_SCENE,
        GameShort = GameManager.GAME_SHORT_SCENE, Menu = GameManager.MENU_SCENE, Stats = Strings.STATS;

    public static void Register()
    {
        SceneManager.Register(Game, _ => BuildGame(BoardKind.Normal4));
        SceneManager.Register(Game6Players, _ => BuildGame(BoardKind.Normal6));
        SceneManager.Register(GameShort, _ => BuildGame(BoardKind.Short4));
        if (!SceneManager.IsRegistered(Menu)) SceneManager.Register(Menu, _ => { });
        if (!SceneManager.IsRegistered(Stats)) SceneManager.Register(Stats, _ => { });
    }

    /// <summary>Builds a board with its game components into the scene being built.</summary>
    public static GameController BuildGame(BoardKind kind)
    {
        var b = BoardBuilder.Build(kind);
        var parts = new GameSceneParts
        {
            board = BoardMap.Type(kind),
            controller = b.controllerObject,
            fields = b.fields,
            players = b.players,
            dice = b.dice,
            wood = b.wood,
            playersMaterial = b.figureMaterials,
            playersFieldsMaterial = b.fieldMaterials,
            playersArrowMaterial = b.arrowMaterials,
            playerNameText = b.labels,
            dicePlayerPositions = b.dicePlayerPositions,
            figureSounds = new[] { Sounds.Step(0), Sounds.Step(1), Sounds.SendHome() },
            diceSounds = new[] { Sounds.DieRoll(0), Sounds.DieRoll(1), Sounds.DieRoll(2) },
            guiSkin = GameSkins.Hud(),
            backTex = Pictures.BackArrow(),
            medalTex = new[] { Pictures.Medal(1), Pictures.Medal(2), Pictures.Medal(3), Pictures.Medal(4) },
            quitSkin = GameSkins.Overlay(),
            quitBackground = Pictures.Translucent(Pictures.VeilColor),
            finishedSkin = GameSkins.Overlay(),
            finishedBackground = Pictures.Translucent(Pictures.DimColor),
            toastSkin = GameSkins.Toast(),
            toastBackground = Pictures.Translucent(new Color(0.1f, 0.07f, 0.05f, 0.8f)),
        };
        var gc = GameSceneWiring.Wire(parts);
        GameScreens.Attach(b.controllerObject);
        DesktopPlay.Attach(b);
        b.controllerObject.AddComponent<Kerlo.Online.RealTimeMessageManager>().skin = GameSkins.Hud();
        Kerlo.Online.OnlinePlay.Attach(b.controllerObject, GameSkins.Hud());
        SceneServices.Add();
        return gc;
    }
}

/// <summary>The skins of the in-game GUI.</summary>
public static class GameSkins
{
    /// <summary>The HUD: white captions with an outline, so they read on the wood and the board.</summary>
    public static GuiSkin Hud()
    {
        var s = GuiSkins.CreateDefault();
        s.name = "hud";
        s.label.normal.textColor = Color.white;
        s.label.outline = true;
        s.label.fontStyle = FontStyle.Bold;
        return s;
    }

    /// <summary>Quit confirmation and the finished overlay: dark text on a light veil.</summary>
    public static GuiSkin Overlay()
    {
        var s = GuiSkins.CreateDefault();
        s.name = "overlay";
        s.label.normal.textColor = Color.black;
        s.label.fontStyle = FontStyle.Bold;
        // "Back to menu" uses the skin's own button font.
        s.button.fontSize = Kerlo.Ui.Gu.Dim(55);
        return s;
    }

    public static GuiSkin Toast()
    {
        var s = GuiSkins.CreateDefault();
        s.name = "toast";
        s.label.normal.textColor = Color.white;
        return s;
    }
}
