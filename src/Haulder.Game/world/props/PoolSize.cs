namespace Haulder.Game.WorldItems.Props;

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
