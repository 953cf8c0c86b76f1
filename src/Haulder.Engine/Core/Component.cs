using System.Collections;
using System.Numerics;

namespace Haulder.Engine.Core;

/// <summary>
/// A behaviour attached to an object. Override only the calls you need: the world asks each
/// type once which of the per-frame calls it overrides and never calls the others.
/// Order: Awake, OnEnable (both when the object first becomes active), Start (before the
/// first FixedUpdate or Update), then FixedUpdate / Update / LateUpdate, OnDisable, OnDestroy
/// (at the end of the frame in which Destroy was called).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyRequested;
    internal bool Destroyed;
    internal ComponentHooks Hooks = null!;
    /// <summary>The order it joined the world in, and the update lists it stands in (one bit each).</summary>
    internal long Order;
    internal byte Listed;
    internal List<Coroutine>? Coroutines;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
    public World World => GameObject.World;

    /// <summary>False once destroyed (after the end of the frame in which Destroy was called).</summary>
    public bool IsAlive => !Destroyed;

    /// <summary>Whether the component itself is switched on (its object may still be inactive).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.World.UpdateEnabledState(this);
        }
    }

    public bool IsActiveAndEnabled => EnabledCalled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // Contact and trigger call-backs, delivered by the physics layer after each step. A contact's
    // enter comes once per hit, when the hit is over (PhysicsWorld.HitWindow); its stays follow.
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>Application focus and pause, forwarded by the host.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }


    // The world calls through these so that overrides stay protected in every assembly.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallCollisionStay(Collision c) => OnCollisionStay(c);
    internal void CallCollisionExit(Collision c) => OnCollisionExit(c);
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallApplicationFocus(bool f) => OnApplicationFocus(f);
    internal void CallApplicationPause(bool p) => OnApplicationPause(p);
    internal void CallApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    // ---- Timed sequences -------------------------------------------------------------

    /// <summary>Runs an iterator as a timed sequence owned by this component.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) World.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    // ---- By-name invocations ---------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => World.Invocations.Add(this, methodName, delay, -1f);

    /// <summary>Calls the method after a delay, then every <paramref name="repeatRate"/> game seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        World.Invocations.Add(this, methodName, delay, MathF.Max(repeatRate, 0.0001f));

    public void CancelInvoke() => World.Invocations.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Invocations.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => World.Invocations.IsInvoking(this, methodName);
    public bool IsInvoking() => World.Invocations.IsInvoking(this, null);

    public void SendMessage(string methodName, object? value = null, bool requireReceiver = false) =>
        GameObject.SendMessage(methodName, value, requireReceiver);

    // ---- Object helpers --------------------------------------------------------------

    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? component, float delay = 0f) => GameObject.Destroy(component, delay);

    public static GameObject Instantiate(ObjectTemplate template) => template.Instantiate();
    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    public override string ToString() => $"{GameObject?.Name ?? "?"} ({GetType().Name})";
}

/// <summary>Which of the per-frame and contact calls a component type overrides.</summary>
internal sealed class ComponentHooks
{
    public bool Update, FixedUpdate, LateUpdate, Contacts, Triggers;

    private static readonly Dictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new ComponentHooks
            {
                Update = Overrides(type, "Update"),
                FixedUpdate = Overrides(type, "FixedUpdate"),
                LateUpdate = Overrides(type, "LateUpdate"),
                Contacts = Overrides(type, "OnCollisionEnter") || Overrides(type, "OnCollisionStay") || Overrides(type, "OnCollisionExit"),
                Triggers = Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit"),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
