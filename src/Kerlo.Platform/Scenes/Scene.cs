using System.Numerics;

namespace Kerlo.Platform.Scenes;

/// <summary>One loaded scene: its objects, components, routines, lights and physics world.</summary>
public sealed class Scene
{
    [ThreadStatic] static Scene? t_building;

    public string name { get; }
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _components = new();
    readonly List<Component> _toStart = new();
    internal readonly RoutineRunner routines = new();
    PhysicsWorld? _physics;

    /// <summary>Colour of the sky behind everything.</summary>
    public Color backgroundColor = new(0.18f, 0.14f, 0.11f, 1);
    /// <summary>Ambient light added to every lit surface.</summary>
    public Color ambientLight = new(0.36f, 0.34f, 0.32f, 1);
    /// <summary>Direction the one directional light shines in (world space).</summary>
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f));
    public Color lightColor = new(1f, 0.96f, 0.88f, 1);

    public Scene(string name) { this.name = name; }

    /// <summary>The scene new objects go to: the one being built, else the active one.</summary>
    public static Scene? Current => t_building ?? EngineContext.CurrentOrNull?.scenes.activeScene;

    /// <summary>Makes this scene the one new objects go to until the returned scope is disposed.</summary>
    public BuildScope Build() => new(this);

    public readonly struct BuildScope : IDisposable
    {
        readonly Scene? _previous;
        internal BuildScope(Scene s) { _previous = t_building; t_building = s; }
        public void Dispose() => t_building = _previous;
    }

    public IReadOnlyList<SceneObject> objects => _objects;
    public IReadOnlyList<Component> components => _components;
    public PhysicsWorld physics => _physics ??= new PhysicsWorld(this);
    internal bool hasPhysics => _physics != null;
    public float loadTime { get; internal set; }

    internal void AddObject(SceneObject o) => _objects.Add(o);

    internal void AddComponent(Component c)
    {
        _components.Add(c);
        _toStart.Add(c);
    }

    public IEnumerable<SceneObject> RootObjects()
    {
        foreach (var o in _objects)
            if (o.parent == null) yield return o;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.tag == tag && o.activeInHierarchy) return o;
        return null;
    }

    public SceneObject? FindByName(string objectName)
    {
        foreach (var o in _objects)
            if (o.name == objectName) return o;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>Some component waits for its Start in the next frame.</summary>
    internal bool hasPendingStarts
    {
        get
        {
            foreach (var c in _toStart)
                if (!c.started && c.enabled && c.sceneObject.activeInHierarchy) return true;
            return false;
        }
    }

    /// <summary>Start for every component that is enabled and active and has not started yet.</summary>
    internal void StartPending()
    {
        // Start may add components; those start in the same phase.
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.started) continue;
            if (!c.enabled || !c.sceneObject.activeInHierarchy) continue;
            c.started = true;
            c.Start();
        }
        _toStart.RemoveAll(static c => c.started);
    }

    internal void UpdateAll()
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.started || !c.enabled || !c.sceneObject.activeInHierarchy) continue;
            c.Update();
        }
    }

    internal void QuitAll()
    {
        foreach (var c in _components.ToArray())
            c.OnApplicationQuit();
    }
}
