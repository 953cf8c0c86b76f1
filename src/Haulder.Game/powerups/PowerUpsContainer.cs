namespace Haulder.Game.PowerUps;

/// <summary>
/// The uses held of one power-up kind in a run. Every use of a kind is alike, so the uses are a
/// number rather than one entry each (a stock of millions stays small).
/// </summary>
public sealed class PowerUpQueue
{
    /// <summary>Uses held; the count shown to the player.</summary>
    public int Count;
    public float LastShot;
    public float ReloadStartTime;
    public float Shots;
}

/// <summary>
/// The run's counts of power-up uses, one queue per power-up name, filled from the profile when
/// the run record is made and written back with <see cref="Persist"/>. It also gates each kind by
/// its fire rate, magazine and reload.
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
    public void Add(GameObject template) => Add(template, 1);

    /// <summary>Adds <paramref name="uses"/> uses at once (an infinite kind is held once); the count stops at int.MaxValue.</summary>
    public void Add(GameObject template, int uses)
    {
        if (uses <= 0) return;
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
        if (powerUp.IsInfinite())
        {
            if (queue.Count > 0) return;
            uses = 1;
        }
        queue.Count = (int)Math.Min((long)queue.Count + uses, int.MaxValue);
        _dirty = true;
    }

    private static float Now => World.HasCurrent ? World.Current.Time.GameTime : 0f;

    /// <summary>
    /// Whether the power-up may be used now. It is also the clock of the reload: the first query
    /// after the magazine is spent starts it, the first after the reload time completes it.
    /// </summary>
    public bool CanShoot(IPowerUp powerUp)
    {
        if (World.HasCurrent && Haulder.Game.Vehicles.RunState.ControllerSaysStopped(World.Current)) return false;
        if (!_powerUps.TryGetValue(powerUp.GetName(), out var queue) || queue.Count == 0) return false;
        float fireRate = powerUp.GetFireRate();
        if (fireRate == 0) return true;
        float now = Now;
        if (!(now - queue.LastShot > fireRate)) return false;
        float magazine = powerUp.GetAmountBeforeReload();
        if (magazine <= 0 || queue.Shots < magazine) return true;
        if (queue.ReloadStartTime == 0)
        {
            queue.ReloadStartTime = now;
            var sound = powerUp.GetReloadSound();
            if (sound != null) Haulder.Game.Services.Audio.AudioManager.Instance?.PlayOneShot(sound, 1f);
            return false;
        }
        if (now - queue.ReloadStartTime >= powerUp.GetReloadTime())
        {
            queue.ReloadStartTime = 0;
            queue.Shots = 0;
            return true;
        }
        return false;
    }

    /// <summary>Progress of the reload under way (unclamped), 0 when none.</summary>
    public float GetReloadPercentage(IPowerUp powerUp)
    {
        if (!_powerUps.TryGetValue(powerUp.GetName(), out var queue) || queue.ReloadStartTime == 0) return 0f;
        return (Now - queue.ReloadStartTime) / powerUp.GetReloadTime();
    }

    /// <summary>Fraction of the magazine left; 1 for a kind without a magazine.</summary>
    public float GetMagazinePercentageLeft(IPowerUp powerUp)
    {
        float magazine = powerUp.GetAmountBeforeReload();
        if (!_powerUps.TryGetValue(powerUp.GetName(), out var queue) || magazine <= 0) return 1f;
        return 1f - queue.Shots / magazine;
    }

    /// <summary>Records one use; true when a use was taken from the queue (never for an infinite kind).</summary>
    public bool Remove(IPowerUp powerUp)
    {
        if (!_powerUps.TryGetValue(powerUp.GetName(), out var queue)) return false;
        queue.LastShot = Now;
        queue.ReloadStartTime = 0;
        queue.Shots += 1;
        if (powerUp.IsInfinite() || queue.Count == 0) return false;
        queue.Count--;
        if (queue.Count == 0) queue.Shots = 0;
        _dirty = true;
        TotalShots++;
        return true;
    }

    /// <summary>Uses held of the named kind, 0 when there is none.</summary>
    public int GetTypeCount(string name) => _powerUps.TryGetValue(name, out var q) ? q.Count : 0;

    public PowerUpQueue? GetQueue(string name) => _powerUps.TryGetValue(name, out var q) ? q : null;

    /// <summary>Writes the counts back to the profile when they changed.</summary>
    public void Persist()
    {
        if (!_dirty) return;
        var statuses = new PowerUpStatus[_order.Count];
        for (int i = 0; i < _order.Count; i++)
            statuses[i] = new PowerUpStatus { Name = _order[i], Amount = _powerUps[_order[i]].Count };
        PrefsManager.Instance.UpdatePowerUpStatus(statuses);
        Log.Info("Saved power ups status.");
        _dirty = false;
    }
}
