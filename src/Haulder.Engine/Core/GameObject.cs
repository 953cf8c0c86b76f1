using System.Reflection;

namespace Haulder.Engine.Core;

/// <summary>
/// A node of the scene graph: a name, tag, layer, active flag, a transform and components.
/// New objects belong to the world's scene that is being built (or the active one).
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal bool DestroyRequested;
    internal bool Destroyed;
    internal bool Registered;

    public GameObject(string name = "GameObject") : this(name, World.Current) { }

    public GameObject(string name, World world)
    {
        Name = name;
        World = world;
        Transform = new Transform(this);
        Scene = world.SceneForNewObjects;
        world.Register(this);
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public World World { get; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }

    /// <summary>The template this object was made from, if any (the recycler pools by it).</summary>
    public ObjectTemplate? Template { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsAlive => !Destroyed;
    public bool IsDestroyRequested => DestroyRequested;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActivation();
    }

    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || Destroyed) return false;
        var parent = Transform.Parent;
        if (parent != null) return parent.GameObject._activeInHierarchy;
        return Scene == null || Scene.IsActivated;
    }

    /// <summary>Re-derives activation for this subtree and fires enable/disable where it changed.</summary>
    internal void RefreshActivation()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now) World.ActivateComponents(this);
        else World.DeactivateComponents(this);
        // A call-back above may have flipped us again; children follow whatever we are now.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActivation();
    }

    internal void OnParentChanged()
    {
        // A child belongs to its root's scene.
        var root = Transform.Root.GameObject;
        if (root != this) SetSceneRecursive(root.Scene);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    // ---- Components ------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Adds an already constructed component (lets templates set fields first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("Component already attached.");
        component.GameObject = this;
        component.Hooks = ComponentHooks.For(component.GetType());
        _components.Add(component);
        World.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) results.Add(t);
    }

    /// <summary>Searches this object, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>Searches this object, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    // ---- Hierarchy -------------------------------------------------------------------

    /// <summary>Finds a descendant by path ("A/B/C").</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    /// <summary>Marks the object (a root) to survive scene loads.</summary>
    public void DontDestroyOnLoad() => World.DontDestroyOnLoad(this);

    // ---- Messages --------------------------------------------------------------------

    private static readonly Dictionary<(Type, string), MethodInfo?> MessageCache = new();

    /// <summary>Calls the method of that name on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = false)
    {
        bool received = false;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            var m = FindMessageMethod(c.GetType(), methodName);
            if (m == null) continue;
            received = true;
            var ps = m.GetParameters();
            m.Invoke(c, ps.Length == 0 ? null : new[] { value });
        }
        if (!received && requireReceiver)
            throw new InvalidOperationException($"SendMessage {methodName} has no receiver on {Name}.");
    }

    /// <summary>SendMessage to this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null)
    {
        SendMessage(methodName, value);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.BroadcastMessage(methodName, value);
    }

    internal static MethodInfo? FindMessageMethod(Type type, string name)
    {
        lock (MessageCache)
        {
            if (MessageCache.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name == name && candidate.GetParameters().Length <= 1) { m = candidate; break; }
                }
            }
            MessageCache[(type, name)] = m;
            return m;
        }
    }

    // ---- Destruction -----------------------------------------------------------------

    /// <summary>Destroys the object at the end of this frame (or after a delay in game seconds).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.Destroyed) return;
        obj.World.RequestDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.Destroyed) return;
        component.World.RequestDestroy(component, delay);
    }

    /// <summary>Destroys at once, calling OnDisable and OnDestroy now (tests and scene unloads).</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.Destroyed) return;
        obj.World.DestroyNow(obj);
    }

    public override string ToString() => Name;
}

public static class ObjectExtensions
{
    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool Alive(this GameObject? obj) => obj != null && !obj.Destroyed;
    public static bool Alive(this Component? c) => c != null && !c.Destroyed;
}
