using System.Numerics;

namespace Haulder.Game.Vehicles;

/// <summary>How contact with police cars busts the player.</summary>
public enum BustedModes
{
    /// <summary>Any contact with a police car busts.</summary>
    Touch = 0,
    /// <summary>A contact busts when its impact value is above 150.</summary>
    Hit = 1,
    /// <summary>Contacts never bust; only standing still does.</summary>
    Stop = 2,
    /// <summary>Contacts never bust; standing still busts even while braking when a police car is near.</summary>
    CopNearby = 3,
}

/// <summary>What busted the player.</summary>
public enum BustCause
{
    None = 0,
    /// <summary>A police car rammed or touched the car hard enough.</summary>
    Ram = 1,
    /// <summary>The car stood still too long.</summary>
    Stop = 2,
    /// <summary>The car drove into water.</summary>
    Water = 3,
}

/// <summary>
/// The player car's condition and its end: impacts turned into damage (booked by what dealt it),
/// the health bar, smoke, cracked windscreen and tyres that show it, the busted rule, and the
/// explosion when no health is left. A bust or an explosion marks the car dead and ends the run.
/// </summary>
public sealed class CarDamage
{
    private readonly PlayerController _car;
    private float _currentHealth;
    private bool _isDead;
    private readonly float[] _damageBySource = new float[Enum.GetValues<DamageSource>().Length];
    private BustCause _bustCause;

    private CarHealth? _carHealth;
    private DamageFireController? _damageFire;
    private StopDetector? _stopDetector;
    private NearbyCopDetector? _nearbyCops;
    private readonly List<TireController> _tires = new(4);

    internal CarDamage(PlayerController car) => _car = car;

    /// <summary>Health left, 0..<see cref="PlayerController.Health"/>.</summary>
    public float CurrentHealth => _currentHealth;
    /// <summary>Busted or blown up, until the car is reset.</summary>
    public bool IsDead => _isDead;
    /// <summary>What busted the car, since it was last reset.</summary>
    public BustCause BustCause => _bustCause;
    /// <summary>Health lost to <paramref name="source"/> since the car was last reset.</summary>
    public float DamageTaken(DamageSource source) => _damageBySource[(int)source];

    internal void FindComponents()
    {
        _carHealth = _car.GetComponentInChildren<CarHealth>(true);
        _damageFire = _car.GetComponentInChildren<DamageFireController>(true);
        _stopDetector = _car.GetComponent<StopDetector>();
        _nearbyCops = _car.GetComponent<NearbyCopDetector>();
        _car.GameObject.GetComponentsInChildren(true, _tires);
    }

    /// <summary>Full health, with nothing on show (new tuning values).</summary>
    internal void SetFullHealth() => _currentHealth = _car.Health;

    // ---- The busted rule -------------------------------------------------------------------------

    /// <summary>Each frame after the input: busts a car that has stood still too long.</summary>
    internal void CheckBusted()
    {
        if (_car.IsGameStopped) return;
        bool copNear = _car.BustedMode == BustedModes.CopNearby && _nearbyCops != null && _nearbyCops.DetectCopsNearBy();
        // While braking the stop detector is not asked at all, so its timer neither runs nor resets.
        if (!copNear && _car.Driving.CurrentBrakingForce != 0) return;
        if (_stopDetector == null || !_stopDetector.DetectStop()) return;
        int near = _nearbyCops?.GetNumberOfCopsNearBy() ?? 0;
        _car.FindCaptures()?.Capture(ScreenCaptureTypes.Busted, near * 10, 0);
        Bust(BustCause.Stop);
    }

    /// <summary>Ends the run as busted (once; a bust while the game is stopped only marks the car dead).</summary>
    internal void Bust(BustCause cause)
    {
        if (_isDead) return;
        _isDead = true;
        _bustCause = cause;
        if (_car.IsGameStopped) return;
        _car.StopSounds();
        var (message, delay) = GameController.GameOverFor(LevelStatus.GameOverReason.Busted);
        _car.Controller!.GameOver(LevelStatus.GameOverReason.Busted, message, delay);
    }

    // ---- Contacts --------------------------------------------------------------------------------

    /// <summary>What a contact of impact value <paramref name="m"/> with <paramref name="other"/> does (the contact hook's work).</summary>
    public void OnImpact(float m, GameObject? other, GameObject? otherBody = null)
    {
        if (_car.IsGameStopped) return;
        FindCameraShake()?.ShakeOnce(Math.Clamp(m / 300f, 1f, 2f), 4f, 0.15f, 0.25f, new Vector3(0.15f), Vector3.One);

        if (m > 230) _car.PlaySfx(_car.BigCrashSound, 1.2f);
        else if (m > 130) _car.PlaySfx(_car.CrashSound, 0.5f);
        else if (m > 5) _car.PlaySfx(_car.SmallCrashSound, 0.5f);

        // A bump from the ally car never hurts the player car.
        if (IsTagged(other, otherBody, "Partner")) return;
        bool cop = IsTagged(other, otherBody, "Cop") || IsTagged(other, otherBody, "CopWheel");
        var mode = _car.BustedMode;
        if (cop && (mode == BustedModes.Touch || (mode == BustedModes.Hit && m > PlayerController.CopHitBustImpact)))
        {
            Bust(BustCause.Ram);
            return;
        }
        if (IsTagged(other, otherBody, "Missile")) return; // missiles hurt through their explosion
        float threshold = _car.ImpulseDamageThreshold;
        if (threshold > 0 && m > threshold)
            Hit(m / _car.ImpulseDamageRatio, cop ? DamageSource.CopCrash : DamageSource.Crash);
    }

    private static bool IsTagged(GameObject? other, GameObject? otherBody, string tag) =>
        (other != null && other.CompareTag(tag)) || (otherBody != null && otherBody.CompareTag(tag));

    private static ICameraShake? FindCameraShake() => Camera.Main?.GameObject.GetComponent<ICameraShake>();

    // ---- Damage ----------------------------------------------------------------------------------

    /// <summary>Takes <paramref name="damage"/> health dealt by <paramref name="source"/>; at none left the car explodes.</summary>
    public void Hit(float damage, DamageSource source)
    {
        if (_car.Controller != null && _car.IsGameStopped) return;
        if (!(damage > 0) && damage != 0) return; // NaN or a negative "repair"
        _damageBySource[(int)source] += MathF.Min(damage, _currentHealth);
        _currentHealth = MathF.Max(_currentHealth - damage, 0f);
        int health = _car.Health;
        float ratio = _currentHealth / health;
        if (_car.ShowHealth) _carHealth?.SetHealth(ratio);
        _damageFire?.Set(ratio);
        var hud = _car.FindHud();
        hud?.SetBrokenGlassOpacity(1f - ratio);
        hud?.PlayOverlay(VehicleSeams.DamageFlash, damage / health * 10f, OverlayTypes.Gradient);
        if (_currentHealth <= 0) Explode(100f);
    }

    private void Explode(float impulse)
    {
        if (_isDead) return;
        _isDead = true;
        var template = _car.ExplosionTemplate;
        if (template != null)
        {
            var effect = template.Reuse(_car.Transform.Position, Quaternion.Identity);
            var explosion = effect.GetComponent<CarExplosion>();
            if (explosion != null) explosion.Impulse = 1f;
            effect.Recycle(2f);
        }
        _car.PlaySfx(_car.ExplosionSound, Math.Clamp(impulse / 100f, 0f, 0.25f));
        _car.Model?.SetActive(false);
        _car.CashCapacity?.GameObject.SetActive(false);
        _damageFire?.Set(1f);
        _carHealth?.Hide();
        _car.StopSounds();
        var (message, delay) = GameController.GameOverFor(LevelStatus.GameOverReason.Exploded);
        _car.Controller?.GameOver(LevelStatus.GameOverReason.Exploded, message, delay);
    }

    // ---- Repair ----------------------------------------------------------------------------------

    /// <summary>Full repair: health, smoke, windscreen and tyres.</summary>
    internal void ResetHealth()
    {
        _currentHealth = _car.Health;
        if (_car.ShowHealth) _carHealth?.SetHealth(1f);
        else _carHealth?.Hide();
        _damageFire?.Set(1f);
        _car.FindHud()?.SetBrokenGlassOpacity(0f);
        for (int i = 0; i < _tires.Count; i++) _tires[i].Reuse();
    }

    /// <summary>Alive again with a clean ledger and a stop timer from scratch (run start and revival).</summary>
    internal void Revive()
    {
        _isDead = false;
        _bustCause = BustCause.None;
        Array.Clear(_damageBySource);
        _stopDetector?.Reset();
    }
}
