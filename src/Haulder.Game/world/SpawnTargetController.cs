namespace Haulder.Game.WorldItems;

/// <summary>
/// The scene's index of typed spawn targets. The game controller rebuilds it when the scene
/// starts, before the player car is made.
/// </summary>
public sealed class SpawnTargetController : Component, ISpawnTargets
{
    private readonly Dictionary<string, List<Transform>> _byType = new(StringComparer.Ordinal);
    private static readonly Transform[] None = Array.Empty<Transform>();
    private bool _initialized;

    /// <summary>The scene's index (the first one made in the current world).</summary>
    public static SpawnTargetController? Instance => Singleton<SpawnTargetController>.Current;

    protected override void Awake()
    {
        Singleton<SpawnTargetController>.Claim(this);
    }

    // A scene without a game controller (a location tried out on its own) still gets its index.
    protected override void Start()
    {
        if (!_initialized) Initialize();
    }

    protected override void OnDestroy()
    {
        Singleton<SpawnTargetController>.Release(this);
    }

    public void Initialize()
    {
        _initialized = true;
        _byType.Clear();
        foreach (var target in World.FindObjectsOfType<SpawnTarget>())
        {
            foreach (var type in target.Types)
            {
                if (!_byType.TryGetValue(type, out var list)) _byType[type] = list = new List<Transform>();
                list.Add(target.Transform);
            }
        }
    }

    /// <summary>A new array of the targets of that type, in the order found; empty when none.</summary>
    public Transform[] GetTargetsByType(string type) =>
        _byType.TryGetValue(type, out var list) ? list.ToArray() : None;

    /// <summary>Empties every collectable spawn target and re-arms its first attempt (the run reset).</summary>
    public void ClearCashPiles() => CollectablesSetup.ClearAll(World);
}
