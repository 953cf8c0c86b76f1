using System.Text.Json;

namespace Haulder.Game.Run;

/// <summary>
/// The location catalogue: one child per location (a <see cref="WorldProperties"/>, child k is
/// the location of index k + 1), each switched on or off and retuned by its remote settings.
/// Answers the selected location everywhere in the game.
/// </summary>
public sealed class LevelManager : Catalogue<LevelManager, WorldProperties>, ILocationCatalogue
{
    public const string GameLoaderScene = "GameLoader";

    /// <summary>
    /// Builds the scene of a location that has no registered scene of its own; the loader uses it
    /// through <see cref="PlaceholderSceneName"/>.
    /// </summary>
    public static Action<Scene, WorldProperties>? LocationSceneBuilder;
    public const string PlaceholderSceneName = "LocationPlaceholder";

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

    protected override string EntryKind => "location";

    public int MinLevelIndex => MinIndex;
    public int MaxLevelIndex => MaxIndex;

    public IReadOnlyList<WorldProperties> AllLocations => Entries;

    protected override void Load(WorldProperties p)
    {
        var settings = new LocationSettings();
        if (PourRemote(p.RemoteSettingsKey, settings, "Location " + p.Location) is not { } remote) return;
        settings.ApplyTo(p, p.RemoteSettingsKey);
        if (CopKinds(remote, p.RemoteSettingsKey) is { } kinds)
        {
            p.CopTemplates.Clear();
            p.CopTemplates.AddRange(kinds);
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

    public GameObject? GetLocationObjectByIndex(int locationIndex) => EntryInRange(locationIndex)?.GameObject;

    public string GetLocationNameByIndex(int locationIndex) => EntryInRange(locationIndex)?.Location ?? "";

    /// <summary>The selected location (a stored selection no longer enabled falls to the nearest enabled one).</summary>
    public WorldProperties? GetLocationProperties() => SelectedEntry(PrefsManager.Instance.GetSelectedLocationIndex());

    public void GoToGamePlay() => World.Scenes.LoadScene(GameLoaderScene);
}
