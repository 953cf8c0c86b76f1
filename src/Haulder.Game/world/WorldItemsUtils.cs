namespace Haulder.Game.WorldItems;

/// <summary>
/// The scene's live counts of identified items, and the weighted choice that respects their caps:
/// a kind at its cap (or excluded) gives its share to the others that still have one.
/// </summary>
public sealed class WorldItemsUtils : Component
{
    private static WorldItemsUtils? _instance;
    private static readonly HashSet<string> NoneExcluded = new(StringComparer.Ordinal);

    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private float[] _working = Array.Empty<float>();

    /// <summary>The current world's instance (the first one made there), or none.</summary>
    public static WorldItemsUtils? Instance =>
        _instance != null && _instance.IsAlive && World.HasCurrent && _instance.World == World.Current ? _instance : null;

    protected override void Awake()
    {
        if (!IsUsable(_instance) || _instance!.World != World) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private static bool IsUsable(WorldItemsUtils? u) => u != null && u.IsAlive && !u.GameObject.IsDestroyRequested;

    /// <summary>The instance of <paramref name="world"/>, made on a "WorldItems" object when it has none.</summary>
    public static WorldItemsUtils For(World world)
    {
        if (IsUsable(_instance) && _instance!.World == world) return _instance;
        var found = world.FindObjectOfType<WorldItemsUtils>(true);
        if (IsUsable(found)) return _instance = found!;
        var go = new GameObject("WorldItems", world);
        return go.AddComponent(new WorldItemsUtils());
    }

    // ---- Live counts -------------------------------------------------------------------

    public void AddItem(string id)
    {
        _counts.TryGetValue(id, out int n);
        _counts[id] = n + 1;
    }

    public void RemoveItem(string id)
    {
        if (_counts.TryGetValue(id, out int n)) _counts[id] = n - 1;
    }

    /// <summary>Enabled objects that carry <paramref name="id"/>.</summary>
    public int GetCount(string id) => _counts.TryGetValue(id, out int n) ? n : 0;

    // ---- Weighted choice ----------------------------------------------------------------

    public WorldItem? GetRandomItem(IReadOnlyList<WorldItem>? items) => GetRandomItem(items, NoneExcluded);

    /// <summary>One item by percent, never one whose id is excluded or at its cap; none when the draw falls past every share.</summary>
    public WorldItem? GetRandomItem(IReadOnlyList<WorldItem>? items, IReadOnlySet<string>? excluded)
    {
        if (items == null || items.Count == 0) return null;
        if (items.Count == 1) return items[0];
        return Choose(items, excluded ?? NoneExcluded, GameRandom.Range(0, 100));
    }

    /// <summary>The walk for a given draw <paramref name="r"/> (0..99).</summary>
    internal WorldItem? Choose(IReadOnlyList<WorldItem> items, IReadOnlySet<string> excluded, int r)
    {
        if (items.Count == 0) return null;
        if (items.Count == 1) return items[0];
        bool redistributed = false;
        // Each redistribution zeroes one more positive entry, so this ends within Count restarts.
        for (int pass = 0; pass <= items.Count; pass++)
        {
            float s = 0;
            int redistribute = -1;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                float p = redistributed ? _working[i] : item.Probability;
                s += p;
                if (!(p > 0)) continue;
                if (excluded.Count > 0 && excluded.Contains(item.GetId()))
                {
                    redistribute = i;
                    break;
                }
                if (s <= r || item.Template == null) continue;
                if (item.MaxCount <= 0 || GetCount(item.GetId()) < item.MaxCount) return item;
                redistribute = i;
                break;
            }
            if (redistribute < 0) return null;
            if (!redistributed)
            {
                if (_working.Length < items.Count) _working = new float[items.Count];
                for (int i = 0; i < items.Count; i++) _working[i] = items[i].Probability;
                redistributed = true;
            }
            Redistribute(redistribute, items.Count);
        }
        return null;
    }

    private void Redistribute(int k, int count)
    {
        float a = _working[k];
        int b = 0;
        for (int i = 0; i < count; i++) if (_working[i] > 0) b++;
        _working[k] = 0;
        if (b <= 1) return;
        float share = a / (b - 1);
        for (int i = 0; i < count; i++) if (_working[i] != 0) _working[i] += share;
    }
}
