namespace Kerlo;

/// <summary>What the program sets up before its first frame: scenes, services, automation.</summary>
public static class Startup
{
    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = MenuScene.Name;

    /// <summary>The game's commands and dump sections for scripts.</summary>
    public static readonly IAutomationExtension Automation = new GameAutomation();

    /// <summary>Sets up the current context (the host's) for a run with these options.</summary>
    public static void Configure(LaunchOptions options)
    {
        // The font and the pictures of the first screens are made while the window opens.
        Prewarm.Start(options.width, options.height, pictures: !options.headless);
        MenuScene.Register();
        GameScenes.Register();
        SceneServices.showFps = options.showFps;
        SceneServices.commandLineNews = options.newsSource;
        Kerlo.Online.OnlineSession.serverOverride = options.onlineServer;
        if (!options.noAds)
        {
            GameManager.AdSdkFactory = static () => new LocalAdSdk();
            // The house adverts show the game's table and its boards.
            AdOverlay.backdrop = Pictures.Wood();
            AdOverlay.picture = static creative => BoardThumbnails.For(creative switch { 1 => BoardKind.Short4, 2 => BoardKind.Normal6, _ => BoardKind.Normal4 });
        }
        _ = GameManager.Instance;
    }
}
