using System.Globalization;
using System.Numerics;

namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// A water volume (a trigger tagged "Water"; the player's car is busted by it on its own). A body
/// that comes in splashes once; with <see cref="DestroyOnHit"/> anything but the player is taken
/// back to the recycler two seconds later. What is in the water is one set shared by every water
/// volume of the scene, so a car crossing from one pool into the next does not splash twice.
/// </summary>
public sealed class WaterController : Component, IRecyclable
{
    public const float SplashSeconds = 2f;
    public const float SwallowSeconds = 2f;

    public bool DestroyOnHit;
    public ObjectTemplate? WaterSplashTemplate;

    private PoolSize _splashPool;

    private WaterContents Contents => WaterContents.For(World);

    protected override void Awake() => Contents.Clear();

    public void Reuse() => Contents.Clear();

    public void Recycle() { }

    protected override void FixedUpdate() => Contents.Prune(World.Time.FixedStepCount);

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = BodyOf(other);
        if (!Contents.Enter(obj)) return;
        var t = obj.Transform;
        if (WaterSplashTemplate != null)
        {
            var splash = WaterSplashTemplate.Reuse(t.Position, Quaternion.Identity);
            _splashPool.AtLeast(WaterSplashTemplate, 16);
            splash.Transform.LocalScale = t.LocalScale;
            splash.Recycle(SplashSeconds);
        }
        if (DestroyOnHit && !obj.CompareTag("Player"))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Object hit water: {0}; position:{1}", obj.Name, t.Position));
            // Objects the recycler did not hand out stay where they sank.
            obj.Recycle(SwallowSeconds);
        }
    }

    protected override void OnTriggerExit(Collider other) => Contents.Exit(BodyOf(other));

    private static GameObject BodyOf(Collider c) => c.AttachedRigidbody?.GameObject ?? c.GameObject;
}

/// <summary>
/// The objects in some water of a world, each with how many of its colliders are in and the
/// recycler use it was in when it came. A collider switched off inside the water (a copy put back
/// in the pool) never reports leaving, so an object that went inactive, died or was handed out
/// again counts as out: reused, it splashes again.
/// </summary>
public sealed class WaterContents
{
    private struct Entry
    {
        public int Colliders;
        public int Use;
    }

    private readonly Dictionary<GameObject, Entry> _inside = new();
    private long _prunedStep = -1;

    public static WaterContents For(World world) => world.GetOrAddService(static () => new WaterContents());

    public int Count => _inside.Count;

    public bool Contains(GameObject obj) => _inside.TryGetValue(obj, out var e) && IsCurrent(obj, e);

    public void Clear() => _inside.Clear();

    /// <summary>Counts a collider of <paramref name="obj"/> in; true when the object was not in the water before.</summary>
    public bool Enter(GameObject obj)
    {
        if (_inside.TryGetValue(obj, out var e) && IsCurrent(obj, e))
        {
            e.Colliders++;
            _inside[obj] = e;
            return false;
        }
        _inside[obj] = new Entry { Colliders = 1, Use = PropHandle.UseOf(obj) };
        return true;
    }

    /// <summary>Counts a collider of <paramref name="obj"/> out; the object leaves with its last one.</summary>
    public void Exit(GameObject obj)
    {
        if (!_inside.TryGetValue(obj, out var e)) return;
        if (--e.Colliders > 0 && IsCurrent(obj, e)) _inside[obj] = e;
        else _inside.Remove(obj);
    }

    /// <summary>Drops objects that went inactive, died or were handed out again (once per physics step).</summary>
    public void Prune(long step)
    {
        if (step == _prunedStep || _inside.Count == 0) return;
        _prunedStep = step;
        foreach (var kv in _inside)
            if (!IsCurrent(kv.Key, kv.Value)) _inside.Remove(kv.Key);
    }

    private static bool IsCurrent(GameObject obj, in Entry e) =>
        obj.IsAlive && obj.ActiveInHierarchy && PropHandle.UseOf(obj) == e.Use;
}
