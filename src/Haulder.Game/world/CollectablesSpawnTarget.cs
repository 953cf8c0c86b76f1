using System.Numerics;

namespace Haulder.Game.WorldItems;

/// <summary>
/// A marker that keeps at most one collectable on its spot: a first chance when the run starts,
/// then, some while after the last one was taken, a small chance every frame — never while the
/// player car is close. The wait shrinks each minute of the run, down to a floor. Paced on real
/// time, and only while the run is being played.
/// </summary>
public sealed class CollectablesSpawnTarget : Component
{
    public const float MinSpawningInterval = 15f;

    /// <summary>The marker type this target serves ("Cash", "DropZone", ...), for tools and logs.</summary>
    public string Kind = "";
    /// <summary>What may appear here, chosen uniformly.</summary>
    public List<ObjectTemplate> Items = new();
    /// <summary>Percent chance of an item at the first attempt of a run.</summary>
    public float InitialProbability;
    /// <summary>Base wait in seconds after the last item was taken.</summary>
    public float SpawningInterval;
    /// <summary>Percent chance per frame once the wait is over.</summary>
    public float NextProbability;
    public float MinDistanceFromPlayer = 25f;
    public float IntervalUpdateFactor = 0.9f;
    public bool LimitSpawningInterval = true;

    private float _idleTime;
    private bool _firstSpawning = true;
    private Collectable? _collectable;
    private readonly EventHandler _onCollected;

    public CollectablesSpawnTarget() => _onCollected = OnCollected;

    public Collectable? Current => _collectable;
    public float IdleTime => _idleTime;
    public bool FirstSpawning => _firstSpawning;

    protected override void Update()
    {
        var controller = RunState.Controller(World);
        if (controller == null || controller.IsStopped()) return;
        if (_collectable != null)
        {
            // Taken away by someone else (a reset's sweep, a destroyed scene part): the spot is free.
            if (_collectable.IsAlive && _collectable.GameObject.ActiveInHierarchy && !_collectable.IsCollected()) return;
            Forget();
        }

        bool near = IsPlayerNear(controller.Player);
        if (_firstSpawning && !near)
        {
            _firstSpawning = false;
            if (InitialProbability > GameRandom.Range(0, 100)) Spawn();
        }
        else if (_idleTime >= CurrentWait(controller.GetLevelStatus()?.ElapsedTime ?? 0f)
                 && NextProbability > GameRandom.Range(0, 100) && !near)
        {
            Spawn();
        }
        _idleTime += World.Time.UnscaledDeltaTime;
    }

    private bool IsPlayerNear(GameObject? player) =>
        player.Alive() && Vector3.Distance(player!.Transform.Position, Transform.Position) < MinDistanceFromPlayer;

    /// <summary>The wait after <paramref name="runSeconds"/> of run time: the interval × factor per whole minute, with the floor.</summary>
    public float CurrentWait(float runSeconds)
    {
        int minutes = (int)MathF.Floor(MathF.Max(runSeconds, 0f) / 60f);
        float wait = SpawningInterval * MathF.Pow(IntervalUpdateFactor, minutes);
        return LimitSpawningInterval ? MathF.Max(wait, MinSpawningInterval) : wait;
    }

    private void Spawn()
    {
        _idleTime = 0;
        if (Items.Count == 0) return;
        var template = Items[GameRandom.Range(0, Items.Count)];
        if (template == null) return;
        var rotation = MathUtil.FromEuler(0, GameRandom.Range(0, 360), 0);
        var go = template.Reuse(Transform.Position, rotation);
        var item = go.GetComponent<Collectable>();
        if (item == null)
        {
            Log.Warn($"Spawn target {Name}: {template.Name} is not a collectable; put back.");
            go.Recycle();
            return;
        }
        _collectable = item;
        item.Collected += _onCollected;
    }

    private void OnCollected(object? sender, EventArgs e)
    {
        if (!ReferenceEquals(sender, _collectable)) return;
        Forget();
    }

    private void Forget()
    {
        if (_collectable != null) _collectable.Collected -= _onCollected;
        _collectable = null;
        _idleTime = 0;
    }

    /// <summary>Empties the spot and re-arms the first attempt (a run reset).</summary>
    public void Clear()
    {
        if (_collectable != null)
        {
            _collectable.Collected -= _onCollected;
            if (_collectable.IsAlive) _collectable.GameObject.Recycle();
        }
        _collectable = null;
        _idleTime = 0;
        _firstSpawning = true;
    }
}
