using System.Collections;
using System.Numerics;

namespace Haulder.Game.Pool;

/// <summary>
/// Keeps copies of the templates the game makes again and again (police cars, pick-ups, shots,
/// explosions, tire marks, sound players) in one pool per template. <see cref="Reuse"/> hands out
/// an idle copy, moved into place and activated, or makes a new one; <see cref="Recycle"/> puts a
/// copy back, or destroys it when its pool already holds enough idle copies. Idle copies left
/// too long are destroyed by a sweep once a second of real time. One per scene.
/// </summary>
public sealed class ObjectRecycler : Component
{

    /// <summary>
    /// The scene's recycler: the first one created, until it is destroyed. A recycler left over
    /// from another world (a finished test, an old host) does not count.
    /// </summary>
    public static ObjectRecycler? Instance => Singleton<ObjectRecycler>.Current;

    // ---- Designer values -------------------------------------------------------------

    /// <summary>Pools set up in the scene; pools made on demand are appended.</summary>
    public List<RecyclablesPool> Pools = new();

    /// <summary><see cref="RecyclablesPool.MaxInstances"/> of a pool made on demand.</summary>
    public int DefaultMaxInstances = 1;

    /// <summary><see cref="RecyclablesPool.DestroyIdleTime"/> of a pool made on demand (0: never swept).</summary>
    public int DefaultDestroyIdleTime;

    public NotificationMethods NotificationMethod = NotificationMethods.CallInterfaceMethod;

    /// <summary>
    /// When true the reuse notification comes one frame after the copy is handed out. The game's
    /// scenes set it false: callers set a copy up right after Reuse returns and rely on its
    /// Reuse() hooks having run already; a frame later they would undo that set-up.
    /// </summary>
    public bool NotifyReuseOnNextFrame = true;

    /// <summary>
    /// Objects (a copy's whole hierarchy counts) that <see cref="MakeReadyInSteps"/> builds in one
    /// physics step: a run's pools fill during its countdown, the first frame does not wait for
    /// them, and the step's cost stays within a frame's slack. Counted in steps of the world's
    /// clock, so the same run builds the same copies at the same step in any process.
    /// </summary>
    public int ObjectsPerStep = 64;

    private Func<DateTime>? _clock;

    /// <summary>
    /// The clock that stamps idle copies and ages them for the sweep (tests set their own): the
    /// world's unscaled time, which is real time in the window and runs on through a pause. Read
    /// off the machine's clock instead, a busy machine would sweep other copies than a quiet one,
    /// and the same seed would play another run.
    /// </summary>
    public Func<DateTime> Clock
    {
        get => _clock ?? UnscaledClock;
        set => _clock = value;
    }

    private DateTime Now() => _clock != null ? _clock() : UnscaledClock();

    private DateTime UnscaledClock() => DateTime.UnixEpoch.AddSeconds(World.Time.UnscaledTime);

    // ---- State -----------------------------------------------------------------------

    private readonly Dictionary<ObjectTemplate, RecyclablesPool> _pools = new();
    private readonly Dictionary<GameObject, PooledCopy> _handedOut = new();
    private readonly List<IRecyclable> _notifyBuffer = new();
    private float _lastCleanup;
    // Pools owed copies made ahead, in the order asked; the front one is filled first.
    private readonly Queue<RecyclablesPool> _filling = new();
    private long _fillingSince = -1;

    /// <summary>Copies currently handed out (active, or waiting for a delayed recycle).</summary>
    internal int HandedOutCount => _handedOut.Count;
    internal bool IsHandedOut(GameObject obj) => _handedOut.ContainsKey(obj);
    internal RecyclablesPool? FindPool(ObjectTemplate template) => _pools.GetValueOrDefault(template);

    // ---- Life cycle ------------------------------------------------------------------

    protected override void Awake()
    {
        Singleton<ObjectRecycler>.Claim(this);
    }

    protected override void OnEnable()
    {
        ForgetAll();
        _lastCleanup = World.Time.UnscaledTime;

        // Pools made on demand while warming (by a hook) are appended and already known; skip them.
        int configured = Pools.Count;
        for (int i = 0; i < configured; i++)
        {
            var pool = Pools[i];
            if (pool?.Template == null)
            {
                Log.Warn($"Object recycler: pool {i} has no template set; skipped.");
                continue;
            }
            // A second pool for the same template is a scene mistake; losing every pool after it
            // to it would be worse, so keep the first and set up the rest.
            if (!_pools.TryAdd(pool.Template, pool))
            {
                Log.Error($"Object recycler: pool {i} repeats template {pool.Template.Name}; skipped, the first pool for it is used.");
                continue;
            }
            if (pool.MinInstances > 0) AddCopies(pool, pool.MinInstances);
        }
    }

    protected override void OnDisable()
    {
        // Pools and their idle copies stay in Pools; handed-out copies and pending steps are forgotten.
        ForgetAll();
    }

    private void ForgetAll()
    {
        foreach (var pool in Pools) if (pool != null) { pool.InUse = 0; pool.Owed = 0; }
        _filling.Clear();
        _fillingSince = -1;
        _pools.Clear();
        _handedOut.Clear();
        _delayed.Clear();
        _nextFrame.Clear();
        _pump = null;
    }

    protected override void OnDestroy()
    {
        Singleton<ObjectRecycler>.Release(this);
    }

    /// <summary>Idle sweep, on real time so that a paused game still frees old copies.</summary>
    protected override void Update()
    {
        float now = World.Time.UnscaledTime;
        if (now - _lastCleanup <= 1f) return;
        _lastCleanup = now;

        DateTime wallNow = Now();
        foreach (var pool in _pools.Values)
        {
            if (pool.DestroyIdleTime <= 0 || pool.Count <= 0) continue;
            // Oldest first: once one is young enough to keep, so are all behind it.
            while (pool.Count > pool.MinInstances)
            {
                var record = pool.Peek();
                if (IsUsable(record.Instance) && (wallNow - record.DeactivateTime).TotalSeconds < pool.DestroyIdleTime) break;
                pool.Dequeue();
                Discard(record.Instance);
            }
        }
    }

    // ---- Operations ------------------------------------------------------------------

    /// <summary>
    /// Hands out a copy of <paramref name="template"/> at a world pose under <paramref name="parent"/>
    /// (the scene root when null): the oldest idle copy, or a new one when none is idle. An idle
    /// copy gets its Reuse() hooks before this returns (unless <see cref="NotifyReuseOnNextFrame"/>);
    /// a new copy gets none, only its ordinary creation calls.
    /// </summary>
    public GameObject Reuse(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = FindOrMakePool(template);

        var copy = TakeIdle(pool);
        if (copy == null)
        {
            var made = template.Instantiate(position, rotation, parent);
            pool.Made++;
            // Asked before the steps got to it: this one stands for a copy owed.
            if (pool.Owed > 0) pool.Owed--;
            Register(made, pool);
            return made;
        }

        var marker = Register(copy, pool);
        // Parent first, then the world pose: a reused copy ends exactly where a new copy would,
        // whatever parent it had during its last use.
        var t = copy.Transform;
        t.SetParent(parent, false);
        t.Position = position;
        t.Rotation = rotation;
        copy.SetActive(true);

        if (NotifyReuseOnNextFrame) StartStep(copy, marker.Use, 0f, isRecycle: false);
        else NotifyReused(copy);
        return copy;
    }

    /// <summary>
    /// Puts a handed-out copy back after <paramref name="t"/> seconds of game time (at once when 0
    /// or less). Objects this recycler did not hand out, or that are idle already, are left alone.
    /// A delayed recycle belongs to the copy's current use: if the copy is put back and handed out
    /// again before it fires, it does nothing.
    /// </summary>
    public void Recycle(GameObject? obj, float t = 0f)
    {
        if (obj == null || !_handedOut.TryGetValue(obj, out var marker)) return;
        if (t > 0f)
        {
            StartStep(obj, marker.Use, t, isRecycle: true);
            return;
        }
        PutBack(obj, marker);
    }

    /// <summary>
    /// Raises a pool's warm stock, making (new minimum − old minimum) copies; the present idle count
    /// is not consulted. Lowering the minimum destroys nothing.
    /// </summary>
    public void SetPoolMinInstances(ObjectTemplate template, int minInstance)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = FindOrMakePool(template);
        if (pool.MinInstances < minInstance) AddCopies(pool, minInstance - pool.MinInstances);
        pool.MinInstances = minInstance;
    }

    /// <summary>
    /// Raises a pool's warm stock like <see cref="SetPoolMinInstances"/>, but the copies are made
    /// a few each physics step (<see cref="ObjectsPerStep"/>), after those owed to pools asked
    /// earlier. A copy asked for before its turn is made at once, as with no stock, and counts
    /// as one of those owed.
    /// </summary>
    public void MakeReadyInSteps(ObjectTemplate template, int minInstance)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = FindOrMakePool(template);
        if (pool.MinInstances >= minInstance) return;
        if (pool.Owed == 0) _filling.Enqueue(pool);
        pool.Owed += minInstance - pool.MinInstances;
        pool.MinInstances = minInstance;
        if (_fillingSince < 0) _fillingSince = World.Time.FixedStepCount;
    }

    protected override void FixedUpdate()
    {
        if (_filling.Count == 0) return;
        int budget = ObjectsPerStep;
        while (budget > 0 && _filling.TryPeek(out var pool))
        {
            if (pool.Owed <= 0 || pool.Template == null) { pool.Owed = 0; _filling.Dequeue(); continue; }
            var copy = pool.Template.Instantiate(Vector3.Zero, Quaternion.Identity, null);
            if (pool.ObjectsPerCopy == 0) pool.ObjectsPerCopy = ObjectsIn(copy.Transform);
            PutBack(copy, Register(copy, pool));
            pool.Owed--;
            budget -= pool.ObjectsPerCopy;
        }
        if (_filling.Count == 0)
        {
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Object recycler: the pools made ready over {World.Time.FixedStepCount - _fillingSince + 1} physics steps."));
            _fillingSince = -1;
        }
    }

    private static int ObjectsIn(Transform t)
    {
        int n = 1;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) n += ObjectsIn(children[i]);
        return n;
    }

    /// <summary>Idle copies in the pool of the template that <paramref name="obj"/>, a handed-out copy, came from.</summary>
    public int GetInactiveCount(GameObject obj)
    {
        if (obj == null || !_handedOut.TryGetValue(obj, out var marker))
        {
            Log.Error($"Object recycler: GetInactiveCount of {obj?.Name ?? "null"}, which is not a handed-out copy.");
            return 0;
        }
        return FindOrMakePool(marker.Pool.Template!).Count;
    }

    // ---- Pools and copies ------------------------------------------------------------

    private RecyclablesPool FindOrMakePool(ObjectTemplate template)
    {
        if (_pools.TryGetValue(template, out var pool)) return pool;
        pool = new RecyclablesPool
        {
            Template = template,
            MaxInstances = DefaultMaxInstances,
            DestroyIdleTime = DefaultDestroyIdleTime,
            MinInstances = 0,
        };
        _pools.Add(template, pool);
        Pools.Add(pool);
        return pool;
    }

    /// <summary>Warm-up: new copies at the origin, put straight back (a full pool destroys the surplus).</summary>
    private void AddCopies(RecyclablesPool pool, int count)
    {
        var template = pool.Template!;
        for (int i = 0; i < count; i++)
        {
            var copy = template.Instantiate(Vector3.Zero, Quaternion.Identity, null);
            var marker = Register(copy, pool);
            PutBack(copy, marker);
        }
    }

    private PooledCopy Register(GameObject copy, RecyclablesPool pool)
    {
        var marker = copy.GetComponent<PooledCopy>() ?? copy.AddComponent(new PooledCopy());
        marker.Owner = this;
        marker.Pool = pool;
        marker.State = PooledCopy.CopyState.HandedOut;
        marker.Use++;
        _handedOut[copy] = marker;
        if (++pool.InUse > pool.PeakInUse) pool.PeakInUse = pool.InUse;
        return marker;
    }

    /// <summary>The oldest idle copy that is still usable, dropping any that are dead or dying.</summary>
    private static GameObject? TakeIdle(RecyclablesPool pool)
    {
        while (pool.Count > 0)
        {
            var copy = pool.Dequeue().Instance;
            if (IsUsable(copy)) return copy;
            var marker = copy.GetComponent<PooledCopy>();
            if (marker != null) marker.State = PooledCopy.CopyState.Gone;
        }
        return null;
    }

    private static bool IsUsable(GameObject copy) => copy.IsAlive && !copy.IsDestroyRequested;

    /// <summary>Deactivates a handed-out copy and queues it, or destroys it when its pool is full.</summary>
    private void PutBack(GameObject obj, PooledCopy marker)
    {
        var pool = FindOrMakePool(marker.Pool.Template!);
        // Out of the map before anything can call back, so a hook that recycles the copy again
        // (OnDisable, Recycle()) finds nothing to do instead of queuing it twice.
        _handedOut.Remove(obj);
        marker.Pool.InUse--;
        if (!IsUsable(obj))
        {
            marker.State = PooledCopy.CopyState.Gone;
            return;
        }

        bool full = pool.MaxInstances >= 0 && pool.Count >= pool.MaxInstances;
        obj.SetActive(false);
        if (full)
        {
            // Owners return what they own in Recycle(); a copy that is about to go still needs that,
            // or the objects it owns stay handed out for ever.
            marker.State = PooledCopy.CopyState.Gone;
            NotifyRecycled(obj);
            GameObject.Destroy(obj);
            return;
        }

        marker.Pool = pool;
        marker.State = PooledCopy.CopyState.Idle;
        pool.Enqueue(obj, Now());
        NotifyRecycled(obj);
    }

    private static void Discard(GameObject copy)
    {
        var marker = copy.GetComponent<PooledCopy>();
        if (marker != null) marker.State = PooledCopy.CopyState.Gone;
        GameObject.Destroy(copy);
    }

    /// <summary>A copy was destroyed from outside: forget it wherever it is.</summary>
    internal void CopyDestroyed(PooledCopy marker)
    {
        var obj = marker.GameObject;
        switch (marker.State)
        {
            case PooledCopy.CopyState.HandedOut:
                if (_handedOut.TryGetValue(obj, out var held) && ReferenceEquals(held, marker)) { _handedOut.Remove(obj); marker.Pool.InUse--; }
                break;
            case PooledCopy.CopyState.Idle:
                marker.Pool.Remove(obj);
                break;
        }
        marker.State = PooledCopy.CopyState.Gone;
    }

    // ---- Notifications ---------------------------------------------------------------

    private void NotifyReused(GameObject copy)
    {
        if (NotificationMethod == NotificationMethods.SendMessage)
        {
            Message(copy, "OnReused");
            return;
        }
        // The buffer is shared; a hook that reuses or recycles other copies appends after our
        // range and removes its own before returning.
        int start = _notifyBuffer.Count;
        Collect(copy, includeInactive: false);
        int end = _notifyBuffer.Count;
        for (int i = start; i < end; i++)
        {
            try { _notifyBuffer[i].Reuse(); }
            catch (Exception e) { Log.Error($"Exception in Reuse() of {_notifyBuffer[i]}: {e}"); }
        }
        _notifyBuffer.RemoveRange(start, end - start);
    }

    private void NotifyRecycled(GameObject copy)
    {
        if (NotificationMethod == NotificationMethods.SendMessage)
        {
            Message(copy, "OnRecycled");
            return;
        }
        int start = _notifyBuffer.Count;
        Collect(copy, includeInactive: true);
        int end = _notifyBuffer.Count;
        for (int i = start; i < end; i++)
        {
            try { _notifyBuffer[i].Recycle(); }
            catch (Exception e) { Log.Error($"Exception in Recycle() of {_notifyBuffer[i]}: {e}"); }
        }
        _notifyBuffer.RemoveRange(start, end - start);
    }

    /// <summary>The copy's own recyclables, then its descendants' depth first (hierarchy order).</summary>
    private void Collect(GameObject go, bool includeInactive)
    {
        go.GetComponents(_notifyBuffer);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (includeInactive || child.ActiveSelf) Collect(child, includeInactive);
        }
    }

    private static void Message(GameObject copy, string method)
    {
        try { copy.SendMessage(method); }
        catch (Exception e) { Log.Error($"Exception in {method} of {copy.Name}: {e}"); }
    }

    // ---- Timed steps -----------------------------------------------------------------

    private readonly record struct Pending(GameObject Copy, int Use, int Frame);

    // Delayed recycles by due game time (ties in call order), and next-frame reuse notifications.
    private readonly PriorityQueue<Pending, (float Due, long Order)> _delayed = new();
    private readonly Queue<Pending> _nextFrame = new();
    private long _order;
    private Coroutine? _pump;

    private void StartStep(GameObject copy, int use, float delay, bool isRecycle)
    {
        var time = World.Time;
        var pending = new Pending(copy, use, time.FrameCount);
        if (isRecycle) _delayed.Enqueue(pending, (time.GameTime + delay, _order++));
        else _nextFrame.Enqueue(pending);
        if (_pump == null || _pump.IsDone) _pump = StartCoroutine(Pump());
    }

    /// <summary>
    /// One timed sequence serves every pending step while any is waiting: a sequence per delayed
    /// recycle would cost the scheduler an allocation each, and tire marks and hit effects are
    /// recycled with a delay many times a second. It reads game time, so it holds while paused.
    /// </summary>
    private IEnumerator Pump()
    {
        while (_delayed.Count > 0 || _nextFrame.Count > 0)
        {
            yield return null;
            RunDueSteps();
        }
        _pump = null;
    }

    private void RunDueSteps()
    {
        var time = World.Time;
        while (_nextFrame.TryPeek(out var n) && n.Frame < time.FrameCount)
        {
            _nextFrame.Dequeue();
            if (IsSameUse(n)) NotifyReused(n.Copy);
        }
        while (_delayed.TryPeek(out var d, out var key) && time.GameTime >= key.Due)
        {
            _delayed.Dequeue();
            if (IsSameUse(d)) PutBack(d.Copy, _handedOut[d.Copy]);
        }
    }

    /// <summary>
    /// A step acts only on the use it was started for: a copy put back and handed out again since
    /// then belongs to a new caller.
    /// </summary>
    private bool IsSameUse(in Pending p) => _handedOut.TryGetValue(p.Copy, out var marker) && marker.Use == p.Use;
}
