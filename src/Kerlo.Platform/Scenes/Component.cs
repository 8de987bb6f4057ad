using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kerlo.Platform.Scenes;

/// <summary>Behaviour attached to a scene object. Override the lifecycle methods you need.</summary>
// Components are found by their methods' names (OnGui, SendMessage): those stay in a trimmed build.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    SceneObject? _owner;
    bool _enabled = true;
    internal bool started;
    internal bool hasGui;
    internal int guiDepth;

    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => sceneObject.transform;
    public string tag => sceneObject.tag;
    public string name => sceneObject.name;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        hasGui = OverridesGui(this);
    }

    /// <summary>A disabled component gets no Update and no GUI pass; its Start waits for its first enabling.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) OnEnable(); else OnDisable();
        }
    }

    public bool isActiveAndEnabled => _enabled && _owner != null && _owner.activeInHierarchy;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    /// <summary>Called when the component is added, before any field is set by the scene builder.</summary>
    public virtual void Awake() { }
    /// <summary>Called once, before the first Update while enabled and active.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    /// <summary>Called in every GUI pass while enabled and active.</summary>
    public virtual void OnGui() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnApplicationQuit() { }
    /// <summary>A solid contact with another body began.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A solid contact with another body ended.</summary>
    public virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A contact of a trigger volume with another collider began.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Runs an iterator across frames. It runs at once up to its first yield.
    /// Yield null to wait one frame, or a <see cref="WaitForSeconds"/>.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        sceneObject.scene.routines.Start(r);
        return r;
    }

    static readonly Dictionary<Type, bool> s_guiTypes = new();

    static bool OverridesGui(Component c)
    {
        var t = c.GetType();
        lock (s_guiTypes)
        {
            if (s_guiTypes.TryGetValue(t, out var has)) return has;
            var m = t.GetMethod(nameof(OnGui), BindingFlags.Instance | BindingFlags.Public);
            has = m != null && m.DeclaringType != typeof(Component);
            s_guiTypes[t] = has;
            return has;
        }
    }
}
