namespace Haulder.Game.Pursuers.Barriers;

/// <summary>
/// Paces road barriers: once the location's barrier interval has passed (real time, only while the
/// run is played), one free target, picked at random, gets a barrier. When every target is taken or
/// near the player, the next frame tries again with the timer still running, so the barrier comes
/// the moment a target frees up.
/// </summary>
public sealed class BarrierSpawner : Component, IBarrierSpawner
{
    public const int DefaultInterval = 30;

    private readonly List<BarrierSpawningTarget> _targets = new();
    private readonly List<BarrierSpawningTarget> _free = new();
    private int _barrierSpawningInterval = DefaultInterval;
    private float _elapsed;

    public IReadOnlyList<BarrierSpawningTarget> Targets => _targets;
    public int BarrierSpawningInterval => _barrierSpawningInterval;
    public float Elapsed => _elapsed;

    protected override void Awake() => CollectTargets();

    protected override void Start() => Initialize();

    /// <summary>Clears every target and restarts the timer with the current location's interval.</summary>
    public void Initialize()
    {
        // Targets added after the spawner was made (a scene still being put together) count too.
        CollectTargets();
        foreach (var t in _targets) t.Clear();
        var controller = RunState.Controller(World);
        var properties = controller != null ? controller.GetProperties() : World.FindObjectOfType<WorldProperties>(true);
        _barrierSpawningInterval = properties?.BarrierSpawningInterval ?? DefaultInterval;
        _elapsed = 0;
    }

    private void CollectTargets()
    {
        _targets.Clear();
        World.FindObjectsOfType(_targets, includeInactive: true);
    }

    protected override void Update()
    {
        var controller = RunState.Controller(World);
        if (controller == null || controller.IsStopped()) return;
        _elapsed += World.Time.UnscaledDeltaTime;
        if (_elapsed < _barrierSpawningInterval) return;

        _free.Clear();
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (t.IsAlive && t.IsActiveAndEnabled && t.IsFree()) _free.Add(t);
        }
        if (_free.Count == 0) return;
        var chosen = _free[GameRandom.Range(0, _free.Count)];
        _free.Clear();
        _elapsed = 0;
        chosen.Spawn();
    }
}
