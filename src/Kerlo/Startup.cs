using Kerlo.App;
using Kerlo.Content;
using Kerlo.Content.Demo;
using Kerlo.Core;
using Kerlo.Platform;

namespace Kerlo;

/// <summary>What the program sets up before its first frame: scenes, services, automation.</summary>
public static class Startup
{
    public static string FirstScene { get; private set; } = DemoScene.Name;

    public static IAutomationExtension? Automation { get; private set; }

    public static void Configure(LaunchOptions options)
    {
        // The font and the pictures of the first screens are made while the window opens.
        Prewarm.Start(options.width, options.height, pictures: !options.headless);
        DemoScene.Register();
        MenuScene.Register();
        GameScenes.Register();
        FirstScene = MenuScene.Name;
        Automation = new GameAutomation();
        SceneServices.showFps = options.showFps;
        SceneServices.newsSource = options.newsSource;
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
