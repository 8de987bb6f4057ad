using System.Numerics;

namespace Kerlo.Content.Menu;

/// <summary>The "Menu" scene (main menu with its settings, statistics and rules screens) and the "Stats" scene.</summary>
public static class MenuScene
{
    public const string Name = GameManager.MENU_SCENE;
    public const string StatsName = Strings.STATS;

    /// <summary>Laid over the menu while a prompt or the news window is shown.</summary>
    public static readonly Color PromptVeil = new(0.1f, 0.07f, 0.05f, 0.6f);

    /// <summary>Registers both scenes with the scene manager.</summary>
    public static void Register()
    {
        SceneManager.Register(Name, s => Build(s));
        SceneManager.Register(StatsName, s => BuildStats(s));
    }

    /// <summary>One object with the main menu and, switched off, the screens it opens.</summary>
    public static MainMenuGui Build(Scene scene)
    {
        using var _ = scene.Build();
        var backdrop = Backdrop(scene);
        var o = new SceneObject("Menu");
        var menu = o.AddComponent<MainMenuGui>();
        var under = o.AddComponent<BackdropUnderMenu>();
        under.backdrop = backdrop;
        under.menu = menu;
        menu.GuiSkin = ScreenSkins.Menu();
        menu.GuiBoldSkin = ScreenSkins.MenuBold();
        menu.FBSkin = ScreenSkins.Links();
        menu.BackTex = Pictures.BackArrow();
        menu.WoodTex = Pictures.Wood();
        menu.Normal4Tex = BoardThumbnails.For(BoardKind.Normal4);
        menu.Normal6Tex = BoardThumbnails.For(BoardKind.Normal6);
        menu.Short4Tex = BoardThumbnails.For(BoardKind.Short4);

        var online = o.AddComponent<Kerlo.Online.OnlineScreen>();
        online.skin = ScreenSkins.Menu();
        online.boldSkin = ScreenSkins.MenuBold();
        online.BackTex = menu.BackTex;
        online.boardTex = new[] { menu.Normal4Tex, menu.Normal6Tex, menu.Short4Tex };
        Kerlo.Online.OnlinePlay.AttachMenu(o, ScreenSkins.Menu());

        var settings = o.AddComponent<SettingsScreen>();
        FillSettings(settings);
        settings.enabled = false;
        var stats = o.AddComponent<StatsScreen>();
        FillStats(stats);
        stats.enabled = false;
        var rules = o.AddComponent<RulesScreen>();
        rules.skin = ScreenSkins.Screen();
        rules.BackTex = Pictures.BackArrow();
        rules.enabled = false;
        var rate = o.AddComponent<RateApp>();
        rate.skin = ScreenSkins.Screen();
        rate.skinBold = ScreenSkins.MenuBold();
        rate.transpTex = MenuPictures.Veil(PromptVeil);
        var dataUse = o.AddComponent<DataUsageInfo>();
        dataUse.skin = ScreenSkins.Screen();
        dataUse.skinBold = ScreenSkins.MenuBold();
        dataUse.transpTex = MenuPictures.Veil(PromptVeil);
        var news = o.AddComponent<ServerMessage>();
        news.skin = ScreenSkins.Screen();
        news.skinBold = ScreenSkins.MenuBold();
        news.transpTex = MenuPictures.Veil(PromptVeil);
        o.AddComponent<NewsDownloader>().source = SceneServices.NewsSource;
        SceneServices.Add();
        return menu;
    }

    /// <summary>The statistics screen alone.</summary>
    public static StatsScreen BuildStats(Scene scene)
    {
        using var _ = scene.Build();
        Backdrop(scene);
        var stats = new SceneObject("Stats").AddComponent<StatsScreen>();
        FillStats(stats);
        SceneServices.Add();
        return stats;
    }

    internal static void FillSettings(SettingsScreen settings)
    {
        settings.skin = ScreenSkins.Screen();
        settings.BackTex = Pictures.BackArrow();
        settings.transparentTex = MenuPictures.Veil(GameScreens.SettingsVeil);
    }

    static void FillStats(StatsScreen stats)
    {
        stats.skin = ScreenSkins.Screen();
        stats.BackTex = Pictures.BackArrow();
    }

    // The screens draw no background of their own: the pale wood lies under all of them
    // (the main menu covers it with its darker wood).
    static MeshRenderer Backdrop(Scene scene)
    {
        scene.backgroundColor = new Color(0.80f, 0.70f, 0.55f, 1);
        scene.ambientLight = new Color(1, 1, 1, 1);
        var cam = new SceneObject(GameConsts.Names.MAIN_CAMERA) { tag = GameConsts.Tag.MAIN_CAMERA };
        cam.transform.position = new Vector3(0, 10, -3.65f);
        cam.transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().orthographicSize = 6f;

        var wood = new SceneObject(GameConsts.Names.WOOD);
        wood.transform.position = new Vector3(0, -0.05f, 0);
        wood.transform.localScale = new Vector3(200, 200, 1);
        wood.transform.eulerAngles = new Vector3(90, 0, 0);
        var r = wood.AddComponent<MeshRenderer>();
        r.mesh = BoardMeshes.Quad();
        r.material = new Material("MenuWood", Color.white)
        {
            mainTexture = MenuPictures.PaleWood(),
            textureScale = new Vector2(10, 10),
            unlit = true,
            glossiness = 0,
        };
        return r;
    }

    /// <summary>Keeps the pale wood off while the main menu covers the whole screen with its own wood:
    /// drawing it there only costs fill (and, at the start, the first frame).</summary>
    internal sealed class BackdropUnderMenu : Component
    {
        public MeshRenderer? backdrop;
        public MainMenuGui? menu;

        public override void Update()
        {
            if (backdrop == null) return;
            bool covered = menu != null && menu.isActiveAndEnabled && menu.WoodTex != null
                           && !menu.SettingsScreen && !menu.StatsScreen && !menu.RulesScreen;
            backdrop.enabled = !covered;
        }
    }
}
