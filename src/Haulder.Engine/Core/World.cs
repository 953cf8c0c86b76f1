/*
 * Runs a game frame by frame and carries objects and components through their life. Step fixes the
 * order: systems, pending starts, fixed steps, updates, coroutines, late updates, then
 * destruction. Components enter through ComponentAdded, which gives them an Order; Activate runs
 * Awake and OnEnable, lists them for the per-frame calls and queues their Start, and Deactivate
 * marks them to leave. RequestDestroy flags and queues a target, or waits out a delay, and Step
 * empties the queue. CompactLists drops the dead afterwards, so look-ups must skip Destroyed
 * entries in between.
 */
namespace Haulder.Engine.Core;

/// <summary>
/// A subsystem the world steps at fixed points of the frame (input, physics, audio).
/// Every method has an empty default; implement what you need.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Before anything else in the frame (input is read here).</summary>
    void BeforeFrame(World world) { }
    /// <summary>After every component's FixedUpdate in a physics step (the physics world steps here).</summary>
    void FixedStep(World world, float dt) { }
    /// <summary>After late updates (audio follows its listener here).</summary>
    void LateFrame(World world) { }
    /// <summary>After destruction and scene changes, last in the frame.</summary>
    void EndFrame(World world) { }
}

/// <summary>
/// Holds the objects and steps them: input, physics steps, frame, late frame, end of frame.
/// One world is current at a time (the game's code reaches it through static facades).
/// </summary>
public sealed class World
{
    /// <summary>
    /// One per thread, so worlds stepped on different threads don't replace each other as current.
    /// </summary>
    [ThreadStatic] private static World? _current;

    /// <summary>The world being stepped. A world made when none exists becomes current.</summary>
    public static World Current
    {
        get => _current ?? throw new InvalidOperationException("No world exists. Create a World first.");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;

    private readonly List<GameObject> _objects = new();
    /// <summary>
    /// The numbers are separate bits of Component.Listed, so a component can be in several lists at
    /// once: in the first and third it holds 1 | 4 = 5.
    /// </summary>
    private readonly UpdateList _updates = new(1);
    private readonly UpdateList _fixedUpdates = new(2);
    private readonly UpdateList _lateUpdates = new(4);
    // Each component's place in the order of the per-frame calls: the order it joined the world.
    private long _nextOrder;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _allComponents = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(object target, float due)> _delayedDestroys = new();
    private readonly List<IWorldSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private bool _listsDirty;

    public World()
    {
        Time = new TimeState();
        Coroutines = new CoroutineScheduler(this);
        Invocations = new InvocationScheduler(this);
        Scenes = new SceneManager(this);
        // Replaces whatever world was current on this thread.
        _current = this;
    }

    public TimeState Time { get; }
    public CoroutineScheduler Coroutines { get; }
    public InvocationScheduler Invocations { get; }
    public SceneManager Scenes { get; }

    /// <summary>Scene that objects made now are put in: the one being built, else the active one.</summary>
    internal Scene? SceneForNewObjects => Scenes.BuildingScene ?? Scenes.ActiveScene;

    public IReadOnlyList<GameObject> Objects => _objects;
    public int ObjectCount => _objects.Count;

    /// <summary>Raised when Quit is asked for; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    // ---- Systems and services --------------------------------------------------------

    public void AddSystem(IWorldSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void RemoveSystem(IWorldSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>World-wide services (renderer registry, input, audio, physics) by type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    /// <summary>
    /// Looks up by the exact type argument given to SetService: a service stored under its class
    /// isn't found under an interface it implements.
    /// </summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetOrAddService<T>(Func<T> make) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make();
        _services[typeof(T)] = made;
        return made;
    }

    // ---- The frame -------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Step(float realDelta)
    {
        _current = this;
        Time.BeginFrame(realDelta);
        for (int i = 0; i < _systems.Count; i++) _systems[i].BeforeFrame(this);
        FlushStarts();

        // Physics steps: as many whole fixed steps as the scaled frame time holds, capped.
        float fixedDt = Time.FixedDeltaTime;
        Time.Accumulator += Time.FrameDeltaTime;
        int steps = 0;
        // With a fixed step of 0.02 and 0.05 accumulated, this runs twice, if the cap allows, and
        // carries about 0.01 into the next frame. The small tolerance lets a step run when
        // rounding leaves the sum a hair short.
        while (Time.Accumulator >= fixedDt - 1e-6f && steps < Time.MaxStepsPerFrame)
        {
            Time.Accumulator -= fixedDt;
            steps++;
            RunFixedStep(fixedDt);
        }
        // At the cap with more than a step still owed, the backlog is dropped; otherwise slow
        // frames would hand later ones ever more steps to catch up on.
        if (steps == Time.MaxStepsPerFrame && Time.Accumulator > fixedDt) Time.Accumulator = 0;

        // Frame.
        FlushStarts();
        // _nextOrder limits the walk: with orders 0 to 4 given out it is 5, so a component added
        // by an Update gets 5 and waits for the next frame.
        _updates.Run(_nextOrder, 0);
        Coroutines.ResumeFrame();
        Invocations.Run();
        RunDelayedDestroys();

        // Late frame.
        _lateUpdates.Run(_nextOrder, 2);
        for (int i = 0; i < _systems.Count; i++) _systems[i].LateFrame(this);
        Coroutines.ResumeEndOfFrame();

        // End of frame: destruction, scene changes, starts of newcomers.
        ProcessDestroyQueue();
        Scenes.ProcessPending();
        // A second pass takes what was queued while the scenes were processed, so it is gone
        // before this frame's EndFrame calls.
        ProcessDestroyQueue();
        FlushStarts();
        Coroutines.Compact();
        CompactLists();
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndFrame(this);
    }

    private void RunFixedStep(float fixedDt)
    {
        Time.InFixedStep = true;
        Time.FixedTime += fixedDt;
        Time.FixedStepCount++;
        // Repeated in each step, so a component enabled in one step has started before the next
        // step's FixedUpdate.
        FlushStarts();
        _fixedUpdates.Run(_nextOrder, 1);
        for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep(this, fixedDt);
        Coroutines.ResumeAfterFixedStep();
        Time.InFixedStep = false;
    }

    /// <summary>
    /// UpdateList.Run calls this for one component at a time. Phase 0 is Update, 1 FixedUpdate and
    /// anything else LateUpdate. An exception is logged and goes no further, so the rest of the
    /// list still runs.
    /// </summary>
    internal static void Safe(Component c, int phase)
    {
        try
        {
            switch (phase)
            {
                case 0: c.CallUpdate(); break;
                case 1: c.CallFixedUpdate(); break;
                default: c.CallLateUpdate(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Exception in {c}: {e}");
        }
    }

    /// <summary>
    /// The same guard for life-cycle call-backs. Callers set Awoken, Started or EnabledCalled
    /// before coming here, so a call-back that throws isn't tried again on that account.
    /// </summary>
    private static void Call(Component c, Action<Component> action, string what)
    {
        try { action(c); }
        catch (Exception e) { Log.Error($"Exception in {c}.{what}: {e}"); }
    }

    // ---- Registration and life cycle -------------------------------------------------

    internal void Register(GameObject go)
    {
        go.Registered = true;
        _objects.Add(go);
    }

    internal void ComponentAdded(Component c)
    {
        _allComponents.Add(c);
        // Set before Activate, because UpdateList.Add sorts by Order.
        c.Order = _nextOrder++;
        // On an inactive object the component waits, without Awake, until ActivateComponents
        // reaches it.
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void ActivateComponents(GameObject go)
    {
        var list = go.Components;
        // Count is read anew each time, so components added by an Awake are covered; Activate
        // skips the steps already done. The activity check ends the loop if a call-back switched
        // the object off.
        for (int i = 0; i < list.Count; i++)
        {
            if (!go.ActiveInHierarchy) return;
            Activate(list[i]);
        }
    }

    /// <summary>
    /// Awake needs only an active object and runs once; OnEnable also needs Enabled and runs once
    /// for each time the component is switched on.
    /// </summary>
    private void Activate(Component c)
    {
        if (c.Destroyed || c.DestroyRequested) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.CallAwake(), "Awake");
            // Awake may have switched the object off or destroyed the component. Enabled is read
            // after it, so a component that disables itself in Awake gets no OnEnable.
            if (!c.GameObject.ActiveInHierarchy || c.Destroyed) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            // Set before OnEnable, so a component that disables itself there passes the check in
            // Deactivate and gets its OnDisable.
            c.EnabledCalled = true;
            if (c.Hooks.Update) _updates.Add(c);
            if (c.Hooks.FixedUpdate) _fixedUpdates.Add(c);
            if (c.Hooks.LateUpdate) _lateUpdates.Add(c);
            if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
            Call(c, static x => x.CallOnEnable(), "OnEnable");
        }
    }

    internal void DeactivateComponents(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++) Deactivate(list[i]);
    }

    /// <summary>
    /// The EnabledCalled check lets OnDisable follow only an OnEnable. The component stays in its
    /// update lists until Compact, but Run passes it over from here on.
    /// </summary>
    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        if (c.Hooks.Update) _updates.MarkLeft();
        if (c.Hooks.FixedUpdate) _fixedUpdates.MarkLeft();
        if (c.Hooks.LateUpdate) _lateUpdates.MarkLeft();
        Coroutines.StopAll(c);
        Call(c, static x => x.CallOnDisable(), "OnDisable");
    }

    internal void UpdateEnabledState(Component c)
    {
        if (c.Destroyed) return;
        if (c.Enabled)
        {
            // On an inactive object nothing happens yet; ActivateComponents picks the component up
            // when the object comes on.
            if (c.GameObject.ActiveInHierarchy) Activate(c);
        }
        else Deactivate(c);
    }

    private void FlushStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may add components; those join the list and start in this same flush.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Destroyed || c.Started) continue;
            if (!c.EnabledCalled) continue; // starts when first enabled
            c.Started = true;
            Call(c, static x => x.CallStart(), "Start");
        }
        // Disabled ones are dropped too, since Activate queues them again. One passed over as
        // disabled but enabled by a later Start in this flush is kept for the next.
        _pendingStart.RemoveAll(static c => c.Started || c.Destroyed || !c.EnabledCalled);
    }

    /// <summary>
    /// A delay of zero or less marks and queues the target now. A positive one only notes the due
    /// time: at game time 10 with delay 2, the target stays unmarked, and visible to look-ups,
    /// until the first frame at 12 or later.
    /// </summary>
    internal void RequestDestroy(object target, float delay)
    {
        if (delay > 0)
        {
            _delayedDestroys.Add((target, Time.GameTime + delay));
            return;
        }
        switch (target)
        {
            case GameObject go when !go.DestroyRequested:
                go.DestroyRequested = true;
                _destroyQueue.Add(go);
                break;
            case Component c when !c.DestroyRequested:
                c.DestroyRequested = true;
                _componentDestroyQueue.Add(c);
                break;
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        float now = Time.GameTime;
        // Backwards, so RemoveAt doesn't shift entries still to be seen. RequestDestroy with delay
        // 0 takes the queueing branch, so this list doesn't grow during the walk.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayedDestroys[i];
            if (now < due) continue;
            _delayedDestroys.RemoveAt(i);
            RequestDestroy(target, 0);
        }
    }

    private void ProcessDestroyQueue()
    {
        // Destroy call-backs may queue more; keep going until it is empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            // Waiting components go before objects, and the newest request goes first: after A
            // then B, B is destroyed first.
            if (_componentDestroyQueue.Count > 0)
            {
                var c = _componentDestroyQueue[^1];
                _componentDestroyQueue.RemoveAt(_componentDestroyQueue.Count - 1);
                DestroyComponentNow(c);
                continue;
            }
            var go = _destroyQueue[^1];
            _destroyQueue.RemoveAt(_destroyQueue.Count - 1);
            DestroyNow(go);
        }
    }

    /// <summary>
    /// Destroys at once, without the queue. Only the top object is detached from its parent; those
    /// below keep their links but are flagged Destroyed.
    /// </summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.Destroyed) return;
        go.DestroyRequested = true;
        // Disable the whole subtree first, then destroy children before parents.
        go.SetActive(false);
        DestroyTree(go);
        go.Transform.SetParent(null, false);
        _listsDirty = true;
    }

    private void DestroyTree(GameObject go)
    {
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            // Children is the live list and an OnDestroy may shrink it, hence the index check.
            if (i >= children.Count) continue;
            DestroyTree(children[i].GameObject);
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            Deactivate(c);
            c.Destroyed = true;
            // Deactivate stops coroutines only for an enabled component, and before OnDisable
            // runs, so they are stopped again here.
            Coroutines.StopAll(c);
            Invocations.Cancel(c, null);
            if (c.Awoken) Call(c, static x => x.CallOnDestroy(), "OnDestroy");
        }
        go.Destroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        // A queued component may already have gone down with its object.
        if (c.Destroyed) return;
        Deactivate(c);
        c.Destroyed = true;
        Coroutines.StopAll(c);
        Invocations.Cancel(c, null);
        if (c.Awoken) Call(c, static x => x.CallOnDestroy(), "OnDestroy");
        c.GameObject.RemoveComponentInternal(c);
        _listsDirty = true;
    }

    private void CompactLists()
    {
        _updates.Compact();
        _fixedUpdates.Compact();
        _lateUpdates.Compact();
        // The update lists keep their own dirty flags, so they are compacted before this check,
        // which guards only the scans of the two full lists.
        if (!_listsDirty) return;
        _listsDirty = false;
        _objects.RemoveAll(static o => o.Destroyed);
        _allComponents.RemoveAll(static c => c.Destroyed);
    }

    internal void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.SetSceneRecursive(Scenes.PersistentScene);
        root.RefreshActivation();
    }

    // ---- Look-ups --------------------------------------------------------------------

    /// <summary>Every live, active component of type T in the world (or inactive ones too).</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Adds to results without clearing it. T may be an interface. Activity is that of the
        // object, so a disabled component on an active object is found.
        for (int i = 0; i < _allComponents.Count; i++)
        {
            var c = _allComponents[i];
            if (c.Destroyed || c.DestroyRequested) continue;
            if (!includeInactive && !c.GameObject.ActiveInHierarchy) continue;
            if (c is T t) results.Add(t);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _allComponents.Count; i++)
        {
            var c = _allComponents[i];
            if (c.Destroyed || c.DestroyRequested) continue;
            if (!includeInactive && !c.GameObject.ActiveInHierarchy) continue;
            if (c is T t) return t;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.Destroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in _objects)
            if (!o.Destroyed && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list.ToArray();
    }

    /// <summary>Finds an active object by name, or by path from a root ("Canvas/HUD/Time").</summary>
    public GameObject? Find(string pathOrName)
    {
        // "Canvas/HUD/Time" has its slash at 6: the root must be "Canvas" and Transform.Find gets
        // "HUD/Time". If that fails under one root, others of the same name are tried. Without a
        // slash an object at any depth matches, the earliest registered first.
        int slash = pathOrName.IndexOf('/');
        string rootName = slash < 0 ? pathOrName : pathOrName[..slash];
        foreach (var o in _objects)
        {
            if (o.Destroyed || !o.ActiveInHierarchy) continue;
            if (slash < 0)
            {
                if (o.Name == pathOrName) return o;
            }
            else if (o.Transform.Parent == null && o.Name == rootName)
            {
                var found = o.Transform.Find(pathOrName[(slash + 1)..]);
                if (found != null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
        }
        return null;
    }

    /// <summary>Root objects of a scene, in creation order.</summary>
    public List<GameObject> GetRootObjects(Scene scene)
    {
        var list = new List<GameObject>();
        foreach (var o in _objects)
            if (!o.Destroyed && o.Transform.Parent == null && o.Scene == scene) list.Add(o);
        return list;
    }

    /// <summary>Every root object (for drawing and picking).</summary>
    public void GetRootObjects(List<GameObject> results)
    {
        // Appends, so a caller reusing the list clears it first; inactive roots are included.
        foreach (var o in _objects)
            if (!o.Destroyed && o.Transform.Parent == null) results.Add(o);
    }

    // ---- Application events ----------------------------------------------------------

    public void SendApplicationFocus(bool focus) => Broadcast(c => c.CallApplicationFocus(focus));
    public void SendApplicationPause(bool paused) => Broadcast(c => c.CallApplicationPause(paused));
    public void SendApplicationQuit() => Broadcast(c => c.CallApplicationQuit());

    private void Broadcast(Action<Component> action)
    {
        // A copy, since handlers may add components; those miss this broadcast, and one destroyed
        // or disabled by an earlier handler is passed over.
        var snapshot = _allComponents.ToArray();
        foreach (var c in snapshot)
        {
            if (c.Destroyed || !c.IsActiveAndEnabled) continue;
            try { action(c); }
            catch (Exception e) { Log.Error($"Exception in {c}: {e}"); }
        }
    }

    /// <summary>Destroys every object, persistent ones included (a test's or a host's clean-up).</summary>
    public void Clear()
    {
        // Copied because call-backs may register objects while this runs. Only roots are picked
        // here, and DestroyTree takes what is below them.
        foreach (var o in _objects.ToArray())
            if (!o.Destroyed && o.Transform.Parent == null) DestroyNow(o);
        CompactLists();
    }
}
