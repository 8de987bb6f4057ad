namespace Kerlo.Content;

/// <summary>What every scene of the game carries besides its own content: the advert overlay, and the frame-rate window when asked for.</summary>
public static class SceneServices
{
    sealed class Choices
    {
        public bool showFps;
        public string? newsSource;
    }

    static Choices C => EngineContext.Current.Service<Choices>();

    /// <summary>Set at start-up from the command line (--fps).</summary>
    public static bool showFps { get => C.showFps; set => C.showFps = value; }

    /// <summary>Preference naming where the news document comes from (an http/https address or a file); empty for none.</summary>
    public const string NEWS_SOURCE_PREF = "news_source";

    /// <summary>The news source given on the command line (--news); it wins over the preference.</summary>
    public static string? commandLineNews { get => C.newsSource; set => C.newsSource = value; }

    /// <summary>Where the menu's news comes from, read each time the menu is built; empty for nothing.</summary>
    public static string NewsSource => commandLineNews ?? PreferenceStore.GetString(NEWS_SOURCE_PREF, "");

    /// <summary>Adds the shared objects to the scene being built.</summary>
    public static void Add()
    {
        new SceneObject("Adverts").AddComponent<AdOverlay>();
        if (showFps) new SceneObject("FPS").AddComponent<HUDFps>();
    }
}
