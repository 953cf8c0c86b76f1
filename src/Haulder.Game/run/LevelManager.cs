using System.Text.Json;
using Haulder.Engine;
using Haulder.Game.Maps;
using Haulder.Game.Profile;
using Haulder.Game.Services;

namespace Haulder.Game.Run;

/// <summary>
/// The location catalogue: one child per location (a <see cref="WorldProperties"/>, child k is
/// the location of index k + 1), each switched on or off and retuned by its remote settings.
/// Answers the selected location everywhere in the game. Process-wide: the first one registers
/// and survives scene loads, a later copy removes itself.
/// </summary>
public sealed class LevelManager : Component, ILocationCatalogue
{
    public const string GameLoaderScene = "GameLoader";

    public static LevelManager? Instance => Singleton<LevelManager>.Current;

    /// <summary>
    /// Builds the scene of a location that has no registered scene of its own (until the
    /// location scenes exist); the loader uses it through <see cref="PlaceholderSceneName"/>.
    /// </summary>
    public static Action<Scene, WorldProperties>? LocationSceneBuilder;
    public const string PlaceholderSceneName = "LocationPlaceholder";

    public int MinLevelIndex { get; private set; } = int.MaxValue;
    public int MaxLevelIndex { get; private set; } = int.MinValue;

    private readonly List<WorldProperties> _locations = new();

    /// <summary>The live catalogue, made from the shipped locations on first use.</summary>
    public static LevelManager Ensure(World world)
    {
        return Singleton<LevelManager>.In(world) ?? CreateShipped(world);
    }

    /// <summary>A catalogue object with one child per shipped location (properties from their files).</summary>
    public static LevelManager CreateShipped(World world)
    {
        var go = new GameObject("LevelManager", world);
        go.SetActive(false);
        int index = 1;
        foreach (var name in LocationLibrary.ShippedLocations)
        {
            var props = LocationProperties.CreateDefault(name, index);
            try
            {
                string path = Path.Combine(LocationLibrary.DefaultFolder, name + ".json");
                if (File.Exists(path)) LocationPropertiesReader.Apply(File.ReadAllText(path), props, path);
            }
            catch (Exception e) { Log.Warn($"Location {name}: its properties could not be read ({e.Message}); using defaults."); }
            AddLocation(go, props.Location.Length > 0 ? props.Location : name, index, props);
            index++;
        }
        go.SetActive(true);
        return go.GetComponent<LevelManager>() ?? go.AddComponent<LevelManager>();
    }

    /// <summary>Adds a location child (call before the catalogue component is added or the object activated).</summary>
    public static WorldProperties AddLocation(GameObject catalogue, string name, int index, LocationProperties? p = null)
    {
        var child = new GameObject(name, catalogue.World);
        child.Transform.SetParent(catalogue.Transform, false);
        var w = child.AddComponent(new WorldProperties { Location = name, Index = index });
        if (p != null)
        {
            w.Enabled = p.Enabled;
            w.BackgroundMusic = p.BackgroundMusic;
            w.BackgroundVolume = p.BackgroundVolume;
            w.CashMultiplierInterval = p.CashMultiplierInterval;
            w.MinimumCops = p.MinimumCops;
            w.MaximumCops = p.MaximumCops;
            w.CopLevelIncreaseInterval = p.CopLevelIncreaseInterval;
            w.CopIncreaseRate = p.CopIncreaseRate;
            w.CopSpeedIncreaseRate = p.CopSpeedIncreaseRate;
            w.BarrierSpawningInterval = p.BarrierSpawningInterval;
            w.MaximumCopSpeed = p.MaximumCopSpeed;
            // By kind name: the police set-up turns them into templates.
            w.CopTemplates.AddRange(p.CopTemplates);
        }
        return w;
    }

    protected override void Awake()
    {
        if (!Singleton<LevelManager>.ClaimForProcess(this)) return;
        Scan();
    }

    protected override void OnDestroy() => Singleton<LevelManager>.Release(this);

    private void Scan()
    {
        _locations.Clear();
        MinLevelIndex = int.MaxValue;
        MaxLevelIndex = int.MinValue;
        foreach (var child in GameObject.Transform.Children)
        {
            var p = child.GameObject.GetComponent<WorldProperties>();
            if (p == null) continue;
            _locations.Add(p);
            ApplyRemote(p);
            child.GameObject.SetActive(p.Enabled);
            if (!p.Enabled) continue;
            MaxLevelIndex = Math.Max(MaxLevelIndex, p.Index);
            MinLevelIndex = Math.Min(MinLevelIndex, p.Index);
        }
        if (_locations.Count > 0 && MinLevelIndex == int.MaxValue)
        {
            // Every location switched off remotely would leave nothing to play; the first stays.
            var first = _locations[0];
            Log.Error($"Every location is disabled by the remote configuration; keeping {first.Location}.");
            first.Enabled = true;
            first.GameObject.SetActive(true);
            MinLevelIndex = MaxLevelIndex = first.Index;
        }
    }

    private static void ApplyRemote(WorldProperties p)
    {
        string key = p.Location.ToLowerInvariant() + "_location_settings";
        string? json = ConfigManager.Get<string?>(key, null);
        if (string.IsNullOrWhiteSpace(json)) return;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            // Read everything first: a value of the wrong kind rejects the whole setting.
            var e = Read(o, "enabled", JsonValueKind.True) is { } en ? en.GetBoolean() : p.Enabled;
            float bv = Num(o, "background_volume", p.BackgroundVolume);
            int cmi = (int)Num(o, "cash_multiplier_interval", p.CashMultiplierInterval);
            int minC = (int)Num(o, "minimum_cops", p.MinimumCops);
            int maxC = (int)Num(o, "maximum_cops", p.MaximumCops);
            int clii = (int)Num(o, "cop_level_increase_interval", p.CopLevelIncreaseInterval);
            float cir = Num(o, "cop_increase_rate", p.CopIncreaseRate);
            float csir = Num(o, "cop_speed_increase_rate", p.CopSpeedIncreaseRate);
            int bsi = (int)Num(o, "barrier_spawning_interval", p.BarrierSpawningInterval);
            float mcs = Num(o, "maximum_cop_speed", p.MaximumCopSpeed);
            var kinds = CopKinds(o, key);
            p.Enabled = e; p.BackgroundVolume = bv; p.CashMultiplierInterval = cmi; p.MinimumCops = minC; p.MaximumCops = maxC;
            p.CopLevelIncreaseInterval = clii; p.CopIncreaseRate = cir; p.CopSpeedIncreaseRate = csir;
            p.BarrierSpawningInterval = bsi; p.MaximumCopSpeed = mcs;
            if (kinds != null)
            {
                p.CopTemplates.Clear();
                p.CopTemplates.AddRange(kinds);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warn($"Location {p.Location}: remote setting {key} is not valid ({ex.Message}); keeping its values.");
        }
    }

    /// <summary>The police mix of a remote setting, read as the location file's is; null when it names none usable (reported).</summary>
    private static List<CopKindWeight>? CopKinds(JsonElement o, string key)
    {
        if (!o.TryGetProperty("cop_templates", out var v)) return null;
        var problems = new List<MapProblem>();
        var kinds = LocationPropertiesReader.ReadCopTemplates(v, key, problems);
        foreach (var problem in problems) Log.Warn(problem.ToString());
        return kinds;
    }

    private static JsonElement? Read(JsonElement o, string name, JsonValueKind _)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException(name + " is not a bool");
        return v;
    }

    private static float Num(JsonElement o, string name, float current)
    {
        if (!o.TryGetProperty(name, out var v)) return current;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException(name + " is not a number");
        return v.GetSingle();
    }

    public IReadOnlyList<WorldProperties> AllLocations => _locations;

    /// <summary>The index clamped to the enabled range; a disabled index inside it moves to the nearest enabled one.</summary>
    public int ClampIndex(int locationIndex)
    {
        if (_locations.Count == 0) return locationIndex;
        int i = Math.Clamp(locationIndex, MinLevelIndex, MaxLevelIndex);
        if (IsEnabled(i)) return i;
        // Indices need not be consecutive once some are switched off: take the next enabled, else the previous.
        for (int d = 1; d <= MaxLevelIndex - MinLevelIndex; d++)
        {
            if (i + d <= MaxLevelIndex && IsEnabled(i + d)) return i + d;
            if (i - d >= MinLevelIndex && IsEnabled(i - d)) return i - d;
        }
        return MinLevelIndex;
    }

    private bool IsEnabled(int index) => index >= 1 && index <= _locations.Count && _locations[index - 1].Enabled;

    public GameObject? GetLocationObjectByIndex(int locationIndex)
    {
        if (_locations.Count == 0) return null;
        int i = Math.Clamp(locationIndex, MinLevelIndex, MaxLevelIndex);
        return i >= 1 && i <= _locations.Count ? _locations[i - 1].GameObject : null;
    }

    public string GetLocationNameByIndex(int locationIndex) =>
        GetLocationObjectByIndex(locationIndex)?.GetComponent<WorldProperties>()?.Location ?? "";

    /// <summary>The selected location (a stored selection no longer enabled falls to the nearest enabled one).</summary>
    public WorldProperties? GetLocationProperties()
    {
        if (_locations.Count == 0) return null;
        int i = ClampIndex(PrefsManager.Instance.GetSelectedLocationIndex());
        return _locations[Math.Clamp(i, 1, _locations.Count) - 1];
    }

    public void GoToGamePlay() => World.Scenes.LoadScene(GameLoaderScene);
}
