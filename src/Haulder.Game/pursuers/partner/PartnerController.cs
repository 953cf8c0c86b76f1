namespace Haulder.Game.Pursuers.Partner;

/// <summary>
/// The partner car's health and its end: worn down by crashes and shots until it blows up, or
/// gone in a puff when it has stood stuck with no police car near to fight. Its end pays nothing.
/// A run reset returns every partner in play to the recycler (it is the scene's <see cref="IPartnerCar"/>).
/// </summary>
public sealed class PartnerController : Component, IRecyclable, IHitTarget, IPartnerCar
{
    public const string MissileTag = "Missile";
    public const string WaterTag = "Water";

    public ObjectTemplate? DieEffect;
    public float Health = 1000f;
    /// <summary>Impact value above which a collision hurts; 0 or less: collisions never hurt.</summary>
    public float ImpulseDamageThreshold = 200f;
    /// <summary>Relative speed (m/s) at which a collision takes all remaining health.</summary>
    public float ImpulseDamageRatio = 100f;

    private float _currentHealth;
    private bool _isDead;
    private StopDetector? _stopDetector;
    private NearbyCopDetector? _nearbyCops;
    private DamageFireController? _smoke;

    public float CurrentHealth => _currentHealth;
    public bool IsDead => _isDead;
    /// <summary>Times this car has ended over its life (tests read it).</summary>
    public int Ends { get; private set; }

    protected override void Awake()
    {
        _stopDetector = GetComponent<StopDetector>();
        _nearbyCops = GetComponent<NearbyCopDetector>();
        _smoke = GameObject.GetComponentInChildren<DamageFireController>(true);
        Reset();
    }

    void IRecyclable.Reuse() => Reset();
    void IRecyclable.Recycle() { }

    /// <summary>Per-use reset: forgets standing still, full health, no smoke, alive.</summary>
    public void Reset()
    {
        _stopDetector?.Reset();
        _currentHealth = Health;
        _smoke?.Set(1f);
        _isDead = false;
    }

    protected override void FixedUpdate()
    {
        if (_isDead || _stopDetector == null) return;
        // The detector never reports a stop while the run is stopped.
        if (!_stopDetector.DetectStop()) return;
        if (_nearbyCops != null && _nearbyCops.DetectCopsNearBy()) return;
        End(0f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_isDead) return;
        var other = collision.GameObject;
        var otherBody = collision.Rigidbody?.GameObject;
        if (other.Tag == MissileTag || otherBody?.Tag == MissileTag) return;
        float m = collision.Impulse.Length() * Time.FixedDeltaTime;
        ApplyCollisionDamage(m, collision.RelativeVelocity.Length());
    }

    // The sensors do not see water (a trigger); a partner that drives in goes under in a puff.
    protected override void OnTriggerEnter(Collider other)
    {
        if (!_isDead && other.CompareTag(WaterTag) && !RunState.ControllerSaysStopped(World)) End(0f);
    }

    /// <summary>The collision rule for an impact value and a relative speed (the contact call-back's arithmetic).</summary>
    public void ApplyCollisionDamage(float impact, float relativeSpeed)
    {
        if (_isDead || ImpulseDamageThreshold <= 0 || impact <= ImpulseDamageThreshold) return;
        float ratio = ImpulseDamageRatio > 0 ? MathF.Min(relativeSpeed / ImpulseDamageRatio, 1f) : 1f;
        Hit(ratio * _currentHealth, impact);
    }

    public void Hit(float damage) => Hit(damage, 1f);

    /// <summary>Takes <paramref name="damage"/>; at no health left the car ends with <paramref name="impulse"/> as its blast.</summary>
    public void Hit(float damage, float impulse)
    {
        if (_isDead || RunState.ControllerSaysStopped(World)) return;
        if (!(damage >= 0)) return; // NaN or a negative "repair"
        _currentHealth = MathF.Max(_currentHealth - damage, 0f);
        _smoke?.Set(Health > 0 ? _currentHealth / Health : 0f);
        if (_currentHealth <= 0) End(impulse);
    }

    /// <summary>Plays the die effect (a puff at impulse 0, a crash above 0.5) and returns the car to the pool at once.</summary>
    public void End(float impulse)
    {
        if (_isDead) return;
        _isDead = true;
        Ends++;
        if (DieEffect != null)
        {
            var fx = DieEffect.Reuse(Transform.Position, Transform.Rotation);
            var ex = fx.GetComponent<CarExplosion>();
            if (ex != null) ex.Impulse = impulse;
            fx.Recycle(3f);
        }
        GameObject.Recycle();
    }
}
