using Haulder.Engine;
using Haulder.Game.Profile;

namespace Haulder.Game.PowerUps;

/// <summary>The uses held of one power-up kind in a run: one queue entry per use.</summary>
public sealed class PowerUpQueue
{
    public readonly Queue<GameObject> Queue = new();
    public float LastShot;
    public float ReloadStartTime;
    public float Shots;
}

/// <summary>
/// The run's counts of power-up uses, one queue per power-up name, filled from the profile when
/// the run record is made and written back with <see cref="Persist"/>. This is the part the run
/// core needs (adding, using, counting, persisting); fire-rate and magazine gating belong to the
/// power-up framework.
/// </summary>
public sealed class PowerUpsContainer
{
    private readonly Dictionary<string, PowerUpQueue> _powerUps = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private bool _dirty;

    /// <summary>Uses of non-infinite power-ups in this run.</summary>
    public int TotalShots { get; private set; }

    public bool IsDirty => _dirty;

    /// <summary>Names of the kinds held, in the order they were first added.</summary>
    public IReadOnlyList<string> Names => _order;

    /// <summary>Adds one use of the power-up carried by <paramref name="template"/>.</summary>
    public void Add(GameObject template)
    {
        var powerUp = template.GetComponent<IPowerUp>();
        if (powerUp == null)
        {
            Log.Warn($"{template.Name} carries no power-up; nothing added.");
            return;
        }
        string name = powerUp.GetName();
        if (!_powerUps.TryGetValue(name, out var queue))
        {
            queue = new PowerUpQueue();
            _powerUps[name] = queue;
            _order.Add(name);
        }
        if (powerUp.IsInfinite() && queue.Queue.Count > 0) return;
        queue.Queue.Enqueue(template);
        _dirty = true;
    }

    /// <summary>Records one use; true when a use was taken from the queue (never for an infinite kind).</summary>
    public bool Remove(IPowerUp powerUp)
    {
        if (!_powerUps.TryGetValue(powerUp.GetName(), out var queue)) return false;
        queue.LastShot = World.HasCurrent ? World.Current.Time.GameTime : 0;
        queue.ReloadStartTime = 0;
        queue.Shots += 1;
        if (powerUp.IsInfinite() || queue.Queue.Count == 0) return false;
        queue.Queue.Dequeue();
        if (queue.Queue.Count == 0) queue.Shots = 0;
        _dirty = true;
        TotalShots++;
        return true;
    }

    /// <summary>Uses held of the named kind, 0 when there is none.</summary>
    public int GetTypeCount(string name) => _powerUps.TryGetValue(name, out var q) ? q.Queue.Count : 0;

    public PowerUpQueue? GetQueue(string name) => _powerUps.TryGetValue(name, out var q) ? q : null;

    /// <summary>Writes the counts back to the profile when they changed.</summary>
    public void Persist()
    {
        if (!_dirty) return;
        var statuses = new PowerUpStatus[_order.Count];
        for (int i = 0; i < _order.Count; i++)
            statuses[i] = new PowerUpStatus { Name = _order[i], Amount = _powerUps[_order[i]].Queue.Count };
        PrefsManager.Instance.UpdatePowerUpStatus(statuses);
        Log.Info("Saved power ups status.");
        _dirty = false;
    }
}
