namespace Kerlo.Platform.Scenes;

/// <summary>Loads scenes by name from registered builders; a load takes effect at the end of the frame.</summary>
public static class SceneManager
{
    static SceneManagerState S => EngineContext.Current.scenes;

    public static Scene? activeScene => S.activeScene;

    /// <summary>Raised after a new scene has been built and made active.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    /// <summary>Raised just before the active scene is replaced.</summary>
    public static event Action<Scene>? sceneUnloading
    {
        add => S.sceneUnloading += value;
        remove => S.sceneUnloading -= value;
    }

    public static void Register(string name, Action<Scene> builder) => S.Register(name, builder);

    public static bool IsRegistered(string name) => S.IsRegistered(name);

    /// <summary>Asks for the scene; the swap happens at the end of the current frame.</summary>
    public static void LoadScene(string name) => S.LoadScene(name);

    public static string? pendingScene => S.pendingScene;

    /// <summary>Builds and activates a scene at once (start-up and tests).</summary>
    public static Scene LoadSceneNow(string name) => S.LoadSceneNow(name);

    /// <summary>Makes a scene built elsewhere (tests) the active one.</summary>
    public static void SetActive(Scene scene) => S.SetActive(scene);

    public static SceneObject? FindWithTag(string tag) => S.activeScene?.FindWithTag(tag);
}

/// <summary>The scenes of one context: the registered builders, the active scene and the one asked for.</summary>
internal sealed class SceneManagerState
{
    readonly EngineContext _context;
    readonly Dictionary<string, Action<Scene>> _builders = new();

    public SceneManagerState(EngineContext context) { _context = context; }

    public Scene? activeScene { get; private set; }
    public string? pendingScene { get; private set; }

    public event Action<Scene>? sceneLoaded;
    public event Action<Scene>? sceneUnloading;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named {name}.", nameof(name));
        pendingScene = name;
    }

    public Scene LoadSceneNow(string name)
    {
        pendingScene = null;
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"No scene named {name}.", nameof(name));
        var old = activeScene;
        if (old != null)
        {
            sceneUnloading?.Invoke(old);
            _context.preferences.OnSceneUnloading();
            // The solver keeps its buffers outside the managed heap: free them with the scene.
            if (old.hasPhysics) old.physics.Dispose();
        }
        var scene = new Scene(name);
        using (scene.Build()) builder(scene);
        scene.loadTime = _context.time.time;
        activeScene = scene;
        sceneLoaded?.Invoke(scene);
        return scene;
    }

    public void SetActive(Scene scene)
    {
        pendingScene = null;
        scene.loadTime = _context.time.time;
        activeScene = scene;
    }

    public void ApplyPending()
    {
        if (pendingScene != null) LoadSceneNow(pendingScene);
    }
}
