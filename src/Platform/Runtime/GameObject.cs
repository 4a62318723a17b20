/*
 * Ties a scene-tree node to its components and keeps both in step with the engine that was bound
 * to the creating thread. Active state is cached per node and pushed downwards: SetActive and
 * OnParentChanged both end in RefreshActive, which activates or deactivates components and then
 * visits the children. Destruction has two stages, a mark that hides the node from lookups and a
 * later teardown run by the engine.
 */
namespace Countersteer.Platform;

/// <summary>A named node of a scene holding components. Created objects join the engine's current scene.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActive, so reading it needs no walk up the tree; RefreshActive must
    /// run after a change to any of its inputs.
    /// </summary>
    private bool _activeInHierarchy;
    internal bool Destroyed;
    internal bool DestroyQueued;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Engine = Engine.Current;
        // A non-null BuildingScene wins over the active scene.
        Scene = Engine.Scenes.BuildingScene ?? Engine.Scenes.Active;
        if (parent != null) Transform.SetParent(parent, keepWorld: false);
        // Reads the parent's cached flag, so it has to follow SetParent. Direct assignment is
        // enough because there are no components to activate yet.
        _activeInHierarchy = ComputeActive();
        Engine.Register(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    /// <summary>The scene the object belongs to; null once it is kept across scene loads.</summary>
    public Scene? Scene { get; internal set; }
    public bool KeptAcrossScenes => Scene == null;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    /// <summary>
    /// True from the moment destruction is queued, while the components may still be attached until
    /// the engine tears them down.
    /// </summary>
    public bool IsDestroyed => Destroyed || DestroyQueued;
    public IReadOnlyList<Component> Components => _components;
    public GameObject? Parent => Transform.Parent?.GameObject;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Attaches before registering and activating, so the component already knows its object when
    /// Activate runs. On an inactive object activation is left to a later RefreshActive. An object
    /// merely queued for destruction still accepts components.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"Object {Name} is destroyed.");
        if (c.GameObjectOrNull != null) throw new InvalidOperationException("Component already attached.");
        c.Attach(this);
        _components.Add(c);
        Engine.Register(c);
        if (_activeInHierarchy) c.Activate();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search of its whole branch, which loses nothing, since no
        // descendant can be active in the hierarchy below it.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.Children)
        {
            var f = ch.GameObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in Transform.Children) ch.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores active state on the way up.
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        // Moving to the root keeps the previous scene, as there is no parent to take one from.
        if (Transform.Parent != null) Scene = Transform.Parent.GameObject.Scene;
        RefreshActive();
    }

    private bool ComputeActive() => _activeSelf && !Destroyed && (Parent?.ActiveInHierarchy ?? true);

    internal void RefreshActive()
    {
        var now = ComputeActive();
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Snapshot: handlers may add or remove components.
            foreach (var c in _components.ToArray())
            {
                if (now) c.Activate(); else c.Deactivate();
            }
        }
        // Children come after this node's flag is updated because they read it. With a parent
        // switched off, a child whose own flag is true computes false, and regains true when the
        // parent returns.
        foreach (var ch in Transform.Children.ToArray()) ch.GameObject.RefreshActive();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var ch in Transform.Children) ch.GameObject.SetSceneRecursive(scene);
    }

    public override string ToString() => Name;

    // ---- class-wide helpers, like an engine's scene queries ----

    /// <summary>Destroy at the end of this frame (children too).</summary>
    public static void Destroy(GameObject? obj) { if (obj != null && !obj.IsDestroyed) obj.Engine.QueueDestroy(obj); }
    /// <summary>
    /// Outside a frame QueueDestroy tears the component down immediately; within one it waits for
    /// the engine's destroy pass.
    /// </summary>
    public static void Destroy(Component? c) { if (c != null && !c.IsDestroyed) c.GameObject.Engine.QueueDestroy(c); }

    /// <summary>Keep a root object (and its children) when another scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        // Clearing starts at the root because unloading tests only parentless objects and destroys
        // their whole tree; passing a grandchild therefore keeps all its relatives too.
        root.SetSceneRecursive(null);
    }

    /// <summary>
    /// Scans in creation order and returns the first match that is active and not marked destroyed;
    /// throws on a thread without an engine.
    /// </summary>
    public static GameObject? Find(string name) => Engine.Current.FindObject(name);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Current.FindComponent<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Current.FindComponents<T>(includeInactive);
    public static GameObject? FindWithTag(string tag) => Engine.Current.FindObjectWithTag(tag);
}
