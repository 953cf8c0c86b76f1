namespace Haulder.Game.Pursuers;

/// <summary>
/// A police car's health, its destruction (explosion, reward, power-up drop, back to the pool),
/// its horn when it sees the player and its siren while the run is played.
/// </summary>
public sealed class CopController : Component, IRecyclable, IHitTarget, ICopReward, ITargetDetectedListener
{
    public const string SirenPath = "Model/PoliceSiren";

    public int Value = 1;
    public float SleepBetweenHorns = 2f;
    /// <summary>Impact value above which a collision hurts; 0 or less: collisions never hurt.</summary>
    public float ImpulseDamageThreshold = 200f;
    /// <summary>Relative speed (m/s) at which a collision takes all remaining health.</summary>
    public float ImpulseDamageRatio = 100f;
    public float Health = 100f;
    public int CopNumber = 1;
    public ObjectTemplate? PowerUpBoxTemplate;
    public int PowerUpProbability = 100;
    public GameObject? PowerUpTemplate;
    public ObjectTemplate? ExplosionTemplate;
    public List<AudioClip> CopSounds = new();
    /// <summary>The roof number, written at each reset (the spawner gives each car its number first).</summary>
    public ITextLabel? AerialRoofMarkingText;

    private float _currentHealth;
    private bool _isDead;
    private float _lastHornTime;
    private bool _hornedOnce;
    private StopDetector? _stopDetector;
    private DamageFireController? _smoke;
    private AudioSource? _sound;
    private GameObject? _siren;
    private AudioSource? _sirenSound;
    private AutoShooter? _shooter;
    private bool _configured;

    public float CurrentHealth => _currentHealth;
    /// <summary>Times this car was destroyed (tests read it).</summary>
    public int Destructions { get; private set; }

    int ICopReward.Value => Value;

    protected override void Awake()
    {
        _stopDetector = GetComponent<StopDetector>();
        _smoke = GameObject.GetComponentInChildren<DamageFireController>(true);
        _sound = GetComponent<AudioSource>();
        _shooter = GetComponent<AutoShooter>();
        _siren = GameObject.Find(SirenPath);
        _sirenSound = _siren?.GetComponent<AudioSource>();
        _siren?.SetActive(false);
        ApplyRemoteSettings();
        Reset();
    }

    protected override void OnEnable() => CopsContainer.For(World)?.Add(this);
    protected override void OnDisable() => CopsContainer.For(World)?.Remove(this);

    void IRecyclable.Reuse() => Reset();
    void IRecyclable.Recycle() => _siren?.SetActive(false);

    private void ApplyRemoteSettings()
    {
        if (_configured) return;
        _configured = true;
        var id = GetComponent<ItemIdentifier>()?.Id;
        if (string.IsNullOrEmpty(id)) return;
        var s = new RemoteSettings();
        if (!ConfigManager.Populate(id.Replace(' ', '_').ToLowerInvariant() + "_settings", s)) return;
        if (s.Value is { } value) Value = value;
        if (s.Health is { } health) Health = health;
        if (s.PowerUpProbability is { } probability) PowerUpProbability = probability;
    }

    /// <summary>What the remote configuration may set on a police car type; the rest is template data.</summary>
    public sealed class RemoteSettings
    {
        public int? Value;
        public float? Health;
        public int? PowerUpProbability;
    }

    /// <summary>Per-use reset: full health, no smoke, alive, shooter on, roof number shown.</summary>
    public void Reset()
    {
        _currentHealth = Health;
        _smoke?.Set(1f);
        _isDead = false;
        _stopDetector?.Reset();
        if (_shooter != null) _shooter.Enabled = true;
        if (AerialRoofMarkingText != null) AerialRoofMarkingText.Text = CopNumber.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool IsDead() => _isDead;

    protected override void Update()
    {
        var g = RunState.Controller(World);
        if (g == null) return;
        bool playing = !g.IsStopped();
        if (!playing)
        {
            if (_shooter != null) _shooter.Enabled = false;
            _sirenSound?.Pause();
            return;
        }
        // A pause, the countdown or a revive switched the gun off; a live car picks it up again.
        if (_shooter != null && !_isDead && !_shooter.Enabled) _shooter.Enabled = true;
        if (_siren != null && !_siren.ActiveSelf) _siren.SetActive(true);
        if (_sirenSound != null && !_sirenSound.IsPlaying) _sirenSound.Play();
    }

    protected override void FixedUpdate()
    {
        var g = RunState.Controller(World);
        if (g == null || _isDead || _stopDetector == null) return;
        if (!_stopDetector.DetectStop()) return;
        var player = g.Player;
        if (player.Alive() && (player!.Transform.Position - Transform.Position).LengthSquared() < 25f) return;
        Hit(false, 0, 1, _currentHealth);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_isDead) return;
        float m = collision.Impulse.Length() * Time.FixedDeltaTime;
        var other = collision.GameObject;
        var otherBody = collision.Rigidbody?.GameObject;
        if (other.Tag == "Missile" || otherBody?.Tag == "Missile") return;
        if (ImpulseDamageThreshold <= 0 || m <= ImpulseDamageThreshold) return;
        bool cop = IsCop(other) || (otherBody != null && IsCop(otherBody));
        float relative = collision.RelativeVelocity.Length();
        ApplyCollisionDamage(m, relative, cop ? 1 : 0);
    }

    /// <summary>The collision rule given an impact value and relative speed (the contact call-back's arithmetic).</summary>
    public void ApplyCollisionDamage(float impact, float relativeSpeed, int rewardMultiplier)
    {
        if (ImpulseDamageThreshold <= 0 || impact <= ImpulseDamageThreshold) return;
        float ratio = ImpulseDamageRatio > 0 ? MathF.Min(relativeSpeed / ImpulseDamageRatio, 1f) : 1f;
        Hit(true, rewardMultiplier, impact / 300f, ratio * _currentHealth);
    }

    private static bool IsCop(GameObject o) => o.Tag is "Cop" or "CopWheel";

    public void Hit(float damage) => Hit(true, 0, 1, damage);

    public void Hit(bool spawnPowerUp, int rewardMultiplier, float impulse, float damage)
    {
        if (_isDead) return;
        var g = RunState.Controller(World);
        if (g != null && g.IsStopped()) return;
        if (impulse > 0)
        {
            _currentHealth = MathF.Max(_currentHealth - damage, 0f);
            _smoke?.Set(Health > 0 ? _currentHealth / Health : 0f);
            if (_currentHealth > 0) return;
        }

        var pos = Transform.Position;
        if (ExplosionTemplate != null)
        {
            var fx = ExplosionTemplate.Reuse(pos, System.Numerics.Quaternion.Identity);
            var ex = fx.GetComponent<CarExplosion>();
            if (ex != null) ex.Impulse = impulse;
            fx.Recycle(3f);
        }
        _isDead = true;
        Destructions++;
        if (rewardMultiplier > 0 && g != null) g.RewardCop(this, rewardMultiplier);
        if (spawnPowerUp) DropPowerUp(pos);
        GameObject.Recycle();
    }

    private void DropPowerUp(System.Numerics.Vector3 pos)
    {
        if (PowerUpTemplate == null || PowerUpBoxTemplate == null) return;
        if (GameRandom.Range(0, 100) >= PowerUpProbability) return;
        var box = PowerUpBoxTemplate.Reuse(new System.Numerics.Vector3(pos.X, 0, pos.Z), System.Numerics.Quaternion.Identity);
        box.SendMessage("Initialize", PowerUpTemplate);
    }

    /// <summary>The horn, at most every <see cref="SleepBetweenHorns"/> game seconds.</summary>
    public void OnTargetDetected()
    {
        float now = Time.GameTime;
        if (_hornedOnce && now - _lastHornTime <= SleepBetweenHorns) return;
        if (CopSounds.Count == 0) return;
        _hornedOnce = true;
        _lastHornTime = now;
        var clip = CopSounds[GameRandom.Range(0, CopSounds.Count)];
        if (_sound != null && _sound.IsActiveAndEnabled) _sound.PlayOneShot(clip);
    }
}
