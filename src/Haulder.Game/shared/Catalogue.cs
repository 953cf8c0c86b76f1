using System.Reflection;
using System.Text.Json;

namespace Haulder.Game.Shared;

/// <summary>
/// One entry of a <see cref="Catalogue{TSelf, TEntry}"/>, a component on one of its children. The
/// names differ from the entries' own fields on purpose: a component's Enabled and Name are its
/// engine switch and object name.
/// </summary>
public interface ICatalogueEntry
{
    /// <summary>1-based position in the catalogue; the stored selection uses the same numbering.</summary>
    int CatalogueIndex { get; }
    /// <summary>Offered to the player; a switched-off entry is hidden and takes no part in the index range.</summary>
    bool Offered { get; set; }
    /// <summary>The entry's name in log lines.</summary>
    string EntryName { get; }
}

/// <summary>
/// An ordered catalogue whose children carry its entries (child k is the entry of index k + 1),
/// each switched on or off by the remote configuration when the catalogue wakes. Answers the
/// range of enabled indices and turns any index, a stored selection included, into an enabled
/// entry. Process-wide: the first one made claims <see cref="Instance"/> and survives scene
/// loads, a later copy removes itself.
/// </summary>
public abstract class Catalogue<TSelf, TEntry> : Component
    where TSelf : Catalogue<TSelf, TEntry>
    where TEntry : Component, ICatalogueEntry
{
    public static TSelf? Instance => Singleton<TSelf>.Current;

    private readonly List<TEntry> _entries = new();

    protected IReadOnlyList<TEntry> Entries => _entries;

    /// <summary>Smallest index among enabled entries; the largest int while there is none.</summary>
    protected int MinIndex { get; private set; } = int.MaxValue;
    /// <summary>Largest index among enabled entries; the smallest int while there is none.</summary>
    protected int MaxIndex { get; private set; } = int.MinValue;

    /// <summary>What an entry is, in log lines ("car").</summary>
    protected abstract string EntryKind { get; }

    /// <summary>Fills an entry from its remote settings and whatever else it needs, before its switch is applied.</summary>
    protected abstract void Load(TEntry entry);

    protected override void Awake()
    {
        if (!Singleton<TSelf>.ClaimForProcess((TSelf)this)) return;
        Scan();
    }

    protected override void OnDestroy() => Singleton<TSelf>.Release((TSelf)this);

    private void Scan()
    {
        _entries.Clear();
        MinIndex = int.MaxValue;
        MaxIndex = int.MinValue;
        foreach (var child in GameObject.Transform.Children)
        {
            var entry = child.GameObject.GetComponent<TEntry>();
            if (entry == null) continue;
            _entries.Add(entry);
            Load(entry);
            child.GameObject.SetActive(entry.Offered);
            if (!entry.Offered) continue;
            MaxIndex = Math.Max(MaxIndex, entry.CatalogueIndex);
            MinIndex = Math.Min(MinIndex, entry.CatalogueIndex);
        }
        if (_entries.Count > 0 && MinIndex == int.MaxValue)
        {
            // Every entry switched off remotely would leave the start screen with nothing to choose.
            var first = _entries[0];
            Log.Error($"Every {EntryKind} is disabled by the remote configuration; keeping {first.EntryName}.");
            first.Offered = true;
            first.GameObject.SetActive(true);
            MinIndex = MaxIndex = first.CatalogueIndex;
        }
    }

    /// <summary>The entry at a 0-based child position, or null.</summary>
    protected TEntry? EntryAt(int position) => position >= 0 && position < _entries.Count ? _entries[position] : null;

    /// <summary>The entry of an index clamped to the enabled range, switched off or not (null without entries).</summary>
    protected TEntry? EntryInRange(int index) =>
        _entries.Count == 0 ? null : EntryAt(Math.Clamp(index, MinIndex, MaxIndex) - 1);

    /// <summary>The entry a stored selection gives: the nearest enabled one (null without entries).</summary>
    protected TEntry? SelectedEntry(int storedIndex) =>
        _entries.Count == 0 ? null : _entries[Math.Clamp(ClampIndex(storedIndex), 1, _entries.Count) - 1];

    public bool IsEnabled(int index) => EntryAt(index - 1)?.Offered == true;

    /// <summary>The index clamped to the enabled range; a disabled index inside it moves to the nearest enabled one.</summary>
    public int ClampIndex(int index)
    {
        if (_entries.Count == 0) return index;
        int i = Math.Clamp(index, MinIndex, MaxIndex);
        if (IsEnabled(i)) return i;
        // Indices need not be consecutive once some are switched off: take the next enabled, else the previous.
        for (int d = 1; d <= MaxIndex - MinIndex; d++)
        {
            if (i + d <= MaxIndex && IsEnabled(i + d)) return i + d;
            if (i - d >= MinIndex && IsEnabled(i - d)) return i - d;
        }
        return MinIndex;
    }

    /// <summary>The first enabled index after <paramref name="index"/> in <paramref name="direction"/> (±1), or null at the end of the range.</summary>
    public int? NextEnabledIndex(int index, int direction)
    {
        for (int i = index + direction; i >= MinIndex && i <= MaxIndex; i += direction)
            if (IsEnabled(i)) return i;
        return null;
    }

    /// <summary>
    /// Pours the remote JSON object under <paramref name="key"/> onto <paramref name="settings"/>,
    /// whose public fields are nullable and start null. A value that is not a JSON object, or that
    /// gives any member a value of the wrong kind, is refused whole: reported with the key and
    /// <paramref name="owner"/> ("Car Sedan"), and the settings are to be dropped. Returns the
    /// object (for members the pour does not take) when it was accepted, null otherwise.
    /// </summary>
    protected static JsonElement? PourRemote(string key, object settings, string owner)
    {
        string? json = ConfigManager.Get<string?>(key, null);
        if (string.IsNullOrWhiteSpace(json)) return null;
        string? problem;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) problem = "not an object";
            else
            {
                JsonPour.Populate(root, settings);
                var refused = Refused(root, settings);
                if (refused.Count == 0) return root.Clone();
                problem = string.Join(", ", refused) + " refused";
            }
        }
        catch (JsonException e) { problem = e.Message; }
        Log.Warn($"{owner}: remote setting {key} is not valid ({problem}); keeping its values.");
        return null;
    }

    /// <summary>The members the object gives a value that the pour left unset, so refused.</summary>
    private static List<string> Refused(JsonElement obj, object settings)
    {
        var fields = settings.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        var refused = new List<string>();
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Null) continue;
            var field = Array.Find(fields, f => p.Name == JsonPour.ToSnakeCase(f.Name) || string.Equals(p.Name, f.Name, StringComparison.OrdinalIgnoreCase));
            if (field != null && field.GetValue(settings) == null) refused.Add(p.Name);
        }
        return refused;
    }
}
