namespace Kerlo.Platform;

/// <summary>Loads scenes by name from registered builders; a load takes effect at the end of the frame.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> s_builders = new();
    static string? s_pending;

    public static Scene? activeScene { get; private set; }

    /// <summary>Raised after a new scene has been built and made active.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Raised just before the active scene is replaced.</summary>
    public static event Action<Scene>? sceneUnloading;

    public static void Register(string name, Action<Scene> builder) => s_builders[name] = builder;

    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);

    /// <summary>Asks for the scene; the swap happens at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!s_builders.ContainsKey(name)) throw new ArgumentException($"No scene named {name}.", nameof(name));
        s_pending = name;
    }

    public static string? pendingScene => s_pending;

    /// <summary>Builds and activates a scene at once (start-up and tests).</summary>
    public static Scene LoadSceneNow(string name)
    {
        s_pending = null;
        if (!s_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"No scene named {name}.", nameof(name));
        if (activeScene != null) sceneUnloading?.Invoke(activeScene);
        var scene = new Scene(name);
        using (scene.Build()) builder(scene);
        scene.loadTime = Time.time;
        activeScene = scene;
        sceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Makes a scene built elsewhere (tests) the active one.</summary>
    public static void SetActive(Scene scene)
    {
        s_pending = null;
        scene.loadTime = Time.time;
        activeScene = scene;
    }

    internal static void ApplyPending()
    {
        if (s_pending != null) LoadSceneNow(s_pending);
    }

    public static SceneObject? FindWithTag(string tag) => activeScene?.FindWithTag(tag);

    internal static void ResetForTests()
    {
        s_pending = null;
        activeScene = null;
    }
}
