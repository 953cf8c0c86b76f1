using Haulder.Engine;

namespace Haulder.Game.WorldItems;

/// <summary>An entry of a weighted list: a template, its chance in percent and a live cap (0: none).</summary>
public sealed class WorldItem
{
    public ObjectTemplate? Template;
    public float Probability;
    public int MaxCount;

    public WorldItem() { }
    public WorldItem(ObjectTemplate? template, float probability, int maxCount = 0)
    {
        Template = template;
        Probability = probability;
        MaxCount = maxCount;
    }

    private string? _id;

    /// <summary>The template's <see cref="ItemIdentifier.Id"/> when it has one, else the template's name.</summary>
    public string GetId()
    {
        if (_id != null) return _id;
        if (Template == null) return "";
        _id = WorldItemsUtils.TemplateId(Template) ?? Template.Name;
        return _id;
    }
}

/// <summary>
/// Live counts of enabled items by id, and the weighted choice that skips kinds at their cap and
/// shares their chance among the rest. One per scene.
/// </summary>
public sealed class WorldItemsUtils : Component
{
    private static WorldItemsUtils? _instance;
    private static readonly Dictionary<ObjectTemplate, string?> TemplateIds = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private float[] _work = new float[8];
    private static readonly HashSet<string> NoExclusions = new();

    public static WorldItemsUtils? Instance =>
        _instance != null && _instance.IsAlive && World.HasCurrent && _instance.World == World.Current ? _instance : null;

    /// <summary>The scene's counter, made on the spot when the scene has none, so counts never go missing.</summary>
    public static WorldItemsUtils For(World world)
    {
        var i = Instance;
        if (i != null && ReferenceEquals(i.World, world)) return i;
        var found = world.FindObjectOfType<WorldItemsUtils>();
        if (found != null) { _instance = found; return found; }
        var made = new GameObject("WorldItemsUtils", world).AddComponent<WorldItemsUtils>();
        _instance = made;
        return made;
    }

    protected override void Awake()
    {
        if (Instance == null) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void AddItem(string id) => _counts[id] = _counts.GetValueOrDefault(id) + 1;

    public void RemoveItem(string id)
    {
        if (_counts.TryGetValue(id, out int n)) _counts[id] = n - 1;
    }

    public int GetCount(string id) => _counts.GetValueOrDefault(id);

    /// <summary>Tells the weighted choice which id a template's copies carry (templates register their <see cref="ItemIdentifier"/>).</summary>
    public static void RegisterTemplateId(ObjectTemplate template, string id)
    {
        lock (TemplateIds) TemplateIds[template] = id;
    }

    /// <summary>The id a template's copies carry; null when none was registered.</summary>
    internal static string? TemplateId(ObjectTemplate template)
    {
        lock (TemplateIds) return TemplateIds.GetValueOrDefault(template);
    }

    public static WorldItem? GetRandomItem(IReadOnlyList<WorldItem>? items) => GetRandomItem(items, NoExclusions);

    public static WorldItem? GetRandomItem(IReadOnlyList<WorldItem>? items, ISet<string> excluded) =>
        GetRandomItem(items, excluded, GameRandom.Range(0, 100));

    /// <summary>The weighted choice with a given draw <paramref name="r"/> (0..99).</summary>
    public static WorldItem? GetRandomItem(IReadOnlyList<WorldItem>? items, ISet<string> excluded, int r)
    {
        if (items == null || items.Count == 0) return null;
        if (items.Count == 1) return items[0];
        var counts = Instance;
        float[]? work = null;
        float s = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            float p = work != null ? work[i] : item.Probability;
            s += p;
            if (p <= 0) continue;
            bool redistribute;
            if (!excluded.Contains(item.GetId()))
            {
                if (s <= r || item.Template == null) continue;
                int live = counts?.GetCount(item.GetId()) ?? 0;
                if (item.MaxCount == 0 || live < item.MaxCount) return item;
                redistribute = true;
            }
            else redistribute = true;
            if (!redistribute) continue;

            if (work == null)
            {
                var holder = counts;
                work = holder != null ? holder.Work(items.Count) : new float[items.Count];
                for (int k = 0; k < items.Count; k++) work[k] = items[k].Probability;
            }
            float a = work[i];
            int b = 0;
            for (int k = 0; k < items.Count; k++) if (work[k] > 0) b++;
            work[i] = 0;
            if (b > 1)
                for (int k = 0; k < items.Count; k++) if (work[k] != 0) work[k] += a / (b - 1);
            s = 0;
            i = -1;
        }
        return null;
    }

    private float[] Work(int n)
    {
        if (_work.Length < n) _work = new float[n];
        return _work;
    }
}
