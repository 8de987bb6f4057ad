/*
 * Builds the scene graph's nodes and gives access to their components. The constructor registers
 * the object with its scene, while the hierarchy itself lives in the transforms, so parent and
 * child lookups go through them. Added components are held both here, for lookups and messages,
 * and in the scene, which later runs their Start and Update. Active flags are only stored here;
 * the scene reads them through activeInHierarchy when it runs components.
 */
using System.Reflection;

namespace Kerlo.Platform.Scenes;

/// <summary>An object of a scene: a name, a tag, a transform, children and components.</summary>
public sealed class SceneObject
{
    public string name;
    public string tag = "Untagged";
    public Transform transform { get; }
    public Scene scene { get; }
    bool _activeSelf = true;
    readonly List<Component> _components = new();

    /// <summary>Creates an object in the scene being built (or the active scene), under an optional parent.</summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        // A parent's scene wins over the current one, so a child joins its parent's scene even
        // while another is being built.
        scene = parent?.scene ?? Scene.Current ?? throw new InvalidOperationException("No scene to create an object in.");
        scene.AddObject(this);
        if (parent != null) transform.SetParent(parent.transform);
    }

    public SceneObject? parent => transform.parent?.sceneObject;
    public int ChildCount => transform.childCount;
    public SceneObject GetChild(int index) => transform.GetChild(index).sceneObject;
    public IReadOnlyList<Component> components => _components;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>
    /// Only flips the flag: no component is called, and children keep their own flags.
    /// </summary>
    public void SetActive(bool value) => _activeSelf = value;

    /// <summary>Finds a direct child by name; "a/b" descends through children.</summary>
    public SceneObject? Find(string childName)
    {
        var cur = this;
        int start = 0;
        while (start <= childName.Length)
        {
            int slash = childName.IndexOf('/', start);
            var part = slash < 0 ? childName.AsSpan(start) : childName.AsSpan(start, slash - start);
            SceneObject? next = null;
            // The first child with a matching name is taken and never revisited, so with two
            // children "a", "a/b" searches only the first. For "a/b" the passes compare "a", then
            // "b" from start 2.
            for (int i = 0; i < cur.ChildCount; i++)
            {
                var c = cur.GetChild(i);
                if (part.SequenceEqual(c.name)) { next = c; break; }
            }
            if (next == null) return null;
            cur = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return cur;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        // Both lists hold the component before Awake runs, so Awake can already find it; Start
        // waits for the scene's StartPending.
        _components.Add(c);
        scene.AddComponent(c);
        c.Awake();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t) results.Add(t);
    }

    /// <summary>
    /// Depth first, this object before its children, inactive ones included.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildCount; i++)
        {
            var found = GetChild(i).GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls the public or private instance method of that name on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        // Iterates over a copy because a called method may add components, which would break
        // enumeration of the live list.
        foreach (var c in _components.ToArray())
        {
            var m = MessageMethod(c, methodName, argument);
            if (m == null) continue;
            var ps = m.GetParameters();
            m.Invoke(c, ps.Length == 0 ? null : new[] { argument });
        }
    }

    static MethodInfo? MessageMethod(Component c, string name, object? arg)
    {
        var t = c.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in t.GetMethods(flags))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) return m;
            // Null fits only non-value-type parameters; a boxed int 5 fits int or object but not
            // float, as nothing is converted.
            if (ps.Length == 1 && (arg == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(arg)))
                return m;
        }
        return null;
    }

    public override string ToString() => name;
}
