using Haulder.Engine;
using Haulder.Game.Run;
using Haulder.Game.Vehicles;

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

    private readonly List<BarrierSpawningTarget> targets = new();
    private readonly List<BarrierSpawningTarget> _free = new();
    private int barrierSpawningInterval = DefaultInterval;
    private float elapsed;

    public IReadOnlyList<BarrierSpawningTarget> Targets => targets;
    public int BarrierSpawningInterval => barrierSpawningInterval;
    public float Elapsed => elapsed;

    protected override void Awake() => CollectTargets();

    protected override void Start() => Initialize();

    /// <summary>Clears every target and restarts the timer with the current location's interval.</summary>
    public void Initialize()
    {
        // Targets added after the spawner was made (a scene still being put together) count too.
        CollectTargets();
        foreach (var t in targets) t.Clear();
        var controller = RunState.Controller(World);
        var properties = controller != null ? controller.GetProperties() : World.FindObjectOfType<WorldProperties>(true);
        barrierSpawningInterval = properties?.BarrierSpawningInterval ?? DefaultInterval;
        elapsed = 0;
    }

    private void CollectTargets()
    {
        targets.Clear();
        World.FindObjectsOfType(targets, includeInactive: true);
    }

    protected override void Update()
    {
        var controller = RunState.Controller(World);
        if (controller == null || controller.IsStopped()) return;
        elapsed += World.Time.UnscaledDeltaTime;
        if (elapsed < barrierSpawningInterval) return;

        _free.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.IsAlive && t.IsActiveAndEnabled && t.IsFree()) _free.Add(t);
        }
        if (_free.Count == 0) return;
        var chosen = _free[GameRandom.Range(0, _free.Count)];
        _free.Clear();
        elapsed = 0;
        chosen.Spawn();
    }
}
