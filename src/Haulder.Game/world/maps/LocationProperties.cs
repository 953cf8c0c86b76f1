namespace Haulder.Game.WorldItems.Maps;

/// <summary>One weighted kind of police car: kind id, chance in percent, live cap (0: none).</summary>
public sealed record CopKindWeight(string Template, float Probability, int MaxCount = 0)
{
    /// <summary>The mix of a location that lists none: patrol cars only.</summary>
    public static readonly IReadOnlyList<CopKindWeight> Default = [new("Patrol", 100f)];
}

/// <summary>
/// How the spawn targets of one kind behave: what may appear there and how often. Collectable
/// targets (cash, fuel, power-up boxes, drop zones) use the probabilities and intervals; barrier
/// targets use <see cref="Items"/>, <see cref="ClearAfter"/> and <see cref="MinDistanceFromPlayer"/>.
/// </summary>
public sealed record TargetSpawnSettings
{
    public List<string> Items { get; set; } = [];
    public float InitialProbability { get; set; } = 50f;
    public float SpawningInterval { get; set; } = 60f;
    public float NextProbability { get; set; } = 1f;
    public float MinDistanceFromPlayer { get; set; } = 25f;
    public float IntervalUpdateFactor { get; set; } = 0.9f;
    public bool LimitSpawningInterval { get; set; } = true;
    /// <summary>Barriers: least seconds a barrier stands; 0 or less: until the run is reset.</summary>
    public float ClearAfter { get; set; }
}

/// <summary>
/// A location's run tuning as its JSON file gives it, in snake_case members. The run fields
/// carry the names of the run's world properties so they map one to one (and the same members
/// serve the remote "{location}_location_settings" override); <see cref="Spawning"/> holds the
/// per-kind target settings the scene builders need.
/// </summary>
public sealed record LocationProperties
{
    public string Location { get; set; } = "";
    public int Index { get; set; }
    public bool Enabled { get; set; } = true;
    public string BackgroundMusic { get; set; } = "";
    public float BackgroundVolume { get; set; } = 0.75f;
    public List<CopKindWeight> CopTemplates { get; set; } = [.. CopKindWeight.Default];
    public int CashMultiplierInterval { get; set; } = 60;
    public int MinimumCops { get; set; } = 10;
    public int MaximumCops { get; set; } = 30;
    public int CopLevelIncreaseInterval { get; set; } = 60;
    public float CopIncreaseRate { get; set; } = 1.25f;
    public float CopSpeedIncreaseRate { get; set; } = 1.05f;
    public int BarrierSpawningInterval { get; set; } = 30;
    public float MaximumCopSpeed { get; set; } = 15f;
    public Dictionary<TargetKind, TargetSpawnSettings> Spawning { get; set; } = DefaultSpawning();

    /// <summary>The target kinds that have spawn settings, with their JSON member names.</summary>
    public static readonly IReadOnlyDictionary<string, TargetKind> SpawningMembers = new Dictionary<string, TargetKind>
    {
        ["cash"] = TargetKind.Cash,
        ["fuel"] = TargetKind.Fuel,
        ["power_up"] = TargetKind.PowerUp,
        ["drop_zone"] = TargetKind.DropZone,
        ["barrier"] = TargetKind.Barrier,
    };

    public static LocationProperties CreateDefault(string location, int index) => new() { Location = location, Index = index };

    /// <summary>Settings for a kind, or fresh defaults when the kind has none.</summary>
    public TargetSpawnSettings SpawningFor(TargetKind kind) =>
        Spawning.TryGetValue(kind, out var s) ? s : new TargetSpawnSettings();

    public static Dictionary<TargetKind, TargetSpawnSettings> DefaultSpawning() => new()
    {
        [TargetKind.Cash] = new() { Items = ["CashPile"], InitialProbability = 60f, SpawningInterval = 40f, NextProbability = 2f },
        [TargetKind.Fuel] = new() { Items = ["FuelTank"], InitialProbability = 50f, SpawningInterval = 60f, NextProbability = 1f },
        [TargetKind.PowerUp] = new() { Items = ["PowerUpBox"], InitialProbability = 30f, SpawningInterval = 90f, NextProbability = 1f },
        [TargetKind.DropZone] = new() { Items = ["DropZone"], InitialProbability = 100f, SpawningInterval = 20f, NextProbability = 5f },
        [TargetKind.Barrier] = new() { Items = ["RoadBarrier"], ClearAfter = 20f },
    };
}
