using Haulder.Engine;
using Haulder.Game.Pool;

namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// One use of a pooled object. A copy the recycler took back may be handed out again to someone
/// else while an old owner still holds a reference to it; comparing the use count tells the owner
/// that the object it holds is no longer its own, so it neither recycles nor counts it.
/// </summary>
public readonly struct PropHandle
{
    private readonly GameObject? _object;
    private readonly int _use;

    public PropHandle(GameObject? obj)
    {
        _object = obj;
        _use = UseOf(obj);
    }

    public GameObject? Object => _object;
    public bool IsEmpty => _object == null;

    /// <summary>True while the object is alive, active and still in the use it had when taken.</summary>
    public bool IsCurrent => _object.Alive() && _object!.ActiveInHierarchy && UseOf(_object) == _use;

    /// <summary>How many times the recycler has handed the object out; -1 for objects it never made.</summary>
    public static int UseOf(GameObject? obj) => obj?.GetComponent<PooledCopy>()?.Use ?? -1;
}

/// <summary>
/// A pool the recycler makes on demand keeps one idle copy; effects that overlap (reward texts
/// of a chain of kills, splashes of a pile-up) need a few, or each surplus copy is destroyed and
/// made again.
/// </summary>
public struct PoolSize
{
    private ObjectRecycler? _sized;

    /// <summary>Raises the pool of <paramref name="template"/> to keep <paramref name="idle"/> copies, once per recycler.</summary>
    public void AtLeast(ObjectTemplate template, int idle)
    {
        var recycler = ObjectRecycler.Instance;
        if (recycler == null || ReferenceEquals(recycler, _sized)) return;
        var pools = recycler.Pools;
        for (int i = 0; i < pools.Count; i++)
        {
            var pool = pools[i];
            if (pool.Template != template) continue;
            if (pool.MaxInstances >= 0 && pool.MaxInstances < idle) pool.MaxInstances = idle;
            _sized = recycler;
            return;
        }
    }
}
