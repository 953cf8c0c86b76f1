namespace Haulder.Game.Vehicles;

/// <summary>
/// The player's getaway car. It always drives forward under full motor torque; the player steers
/// and brakes, and braking means reversing unless <see cref="BrakeToReverse"/> is off. It keeps
/// the car under its top speed, burns fuel, carries the cash piles picked up on the road, turns
/// collisions into damage, blows up when its health is gone, and reports every run-ending event
/// and pick-up to the game controller. Input: the active control mode, overridden by the arrows
/// (and A, D, S), and a gamepad's left stick and A button.
/// Nothing happens per frame, per physics step or on contact while no game controller exists.
/// The work is done by three parts it owns, <see cref="Driving"/>, <see cref="Damage"/> and
/// <see cref="Cargo"/>; the car holds the tuning they read, the life cycle that calls them and
/// the sounds and seams they share, and its public members forward to them.
/// </summary>
public sealed class PlayerController : Component, IPlayerCar, IHitTarget, ICameraFollowable
{
    public const string ModelName = "Model";
    public const float CopHitBustImpact = 150f;
    /// <summary>Left-stick travel that counts as steering (an idle pad must not hold the steering at 0).</summary>
    public const float StickDeadZone = 0.15f;

    // ---- Tuning (each car template sets its own; remote values pour onto these) ----------------

    public BustedModes BustedMode = BustedModes.Hit;
    public ObjectTemplate? ExplosionTemplate;
    /// <summary>Impact value above which a collision damages the car; 0 or less: never.</summary>
    public float ImpulseDamageThreshold = 150f;
    /// <summary>Damage = impact value / this.</summary>
    public float ImpulseDamageRatio = 100f;
    public float FuelTankCapacity = 100f;
    /// <summary>Motor torque on each driven wheel, N·m.</summary>
    public float Acceleration = 500f;
    public bool FourWheelDrive;
    /// <summary>Top speed, m/s; also the scale of the fuel burn, the road sound and the gears.</summary>
    public float MaxSpeed = 8f;
    /// <summary>Front steer angle at full input, degrees.</summary>
    public float SteeringForce = 25f;
    /// <summary>How fast the front wheels turn towards the wanted angle, 1/s; 0 or less: at once.</summary>
    public float TurnSpeed = 5f;
    /// <summary>Brake torque on each rear wheel at full brake, N·m.</summary>
    public float BrakeForce = 5000f;
    public bool BrakeToReverse = true;
    public int MaxMoney = 10000;
    /// <summary>Percent above <see cref="MaxMoney"/> a last pick-up may reach.</summary>
    public int MaxMoneyAllowedSurplus = 25;
    public int Health = 10;
    public bool ShowHealth;

    public EngineSound? EngineSound;
    public AudioClip? EngineStart;
    public WheelCollider? Wheel_FR, Wheel_FL, Wheel_RR, Wheel_RL;
    public AudioClip? SmallCrashSound, CrashSound, BigCrashSound, ExplosionSound;
    /// <summary>The cash gauge above the car; found in the car's children when not set.</summary>
    public ICashCapacityGauge? CashCapacity;
    /// <summary>The skin body whose parts carry the mounted power-ups; "Model/Body" when not set.</summary>
    public GameObject? SkinBody;

    // Seams found in the world when not set.
    public ICarHudEffects? HudEffects;
    public IScreenCaptureRequests? Captures;

    // ---- Parts and what they share ---------------------------------------------------------------

    /// <summary>Input, steering, torques, top speed and gears.</summary>
    public CarDriving Driving { get; }
    /// <summary>Health, damage by source, the busted rule and the explosion.</summary>
    public CarDamage Damage { get; }
    /// <summary>Fuel, carried cash and power-ups.</summary>
    public CarCargo Cargo { get; }

    private Rigidbody? _body;
    private AudioSource? _carSound;
    private AudioSource? _sfx;
    private GameObject? _model;
    private bool _found;
    private bool _hudSearched, _capturesSearched;

    public PlayerController()
    {
        Driving = new CarDriving(this);
        Damage = new CarDamage(this);
        Cargo = new CarCargo(this);
    }

    public Rigidbody? Body => _body;
    internal AudioSource? CarSound => _carSound;
    /// <summary>The car's visible model ("Model"), hidden when it blows up.</summary>
    internal GameObject? Model => _model;
    internal GameController? Controller => RunState.Controller(World);
    internal bool IsGameStopped => Controller is not { } g || g.IsStopped();
    internal IGameplayMissions? Missions => Controller?.Missions;

    // ---- Read-outs and operations of the parts ---------------------------------------------------

    public float Speed => Driving.Speed;
    public float SteeringAngle => Driving.SteeringAngle;
    public float CurrentBrakingForce => Driving.CurrentBrakingForce;
    public int CurrentGear => Driving.CurrentGear;
    public IReadOnlyList<float> MaxSpeedsPerGear => Driving.MaxSpeedsPerGear;
    public ControlModeBase? ControlMode => Driving.ControlMode;
    /// <inheritdoc cref="CarDriving.GetSpeedRate"/>
    public float GetSpeedRate() => Driving.GetSpeedRate();

    public float CurrentHealth => Damage.CurrentHealth;
    public bool IsDead => Damage.IsDead;
    /// <inheritdoc cref="CarDamage.BustCause"/>
    public BustCause BustCause => Damage.BustCause;
    /// <inheritdoc cref="CarDamage.DamageTaken"/>
    public float DamageTaken(DamageSource source) => Damage.DamageTaken(source);
    /// <summary>Ends the run as busted (once; a bust while the game is stopped only marks the car dead).</summary>
    public void Bust() => Damage.Bust(BustCause.Stop);
    /// <inheritdoc cref="CarDamage.OnImpact"/>
    public void OnImpact(float m, GameObject? other, GameObject? otherBody = null) => Damage.OnImpact(m, other, otherBody);
    /// <summary>Takes <paramref name="damage"/> health; at none left the car explodes.</summary>
    public void Hit(float damage) => Damage.Hit(damage, DamageSource.Other);
    /// <inheritdoc cref="CarDamage.Hit"/>
    public void Hit(float damage, DamageSource source) => Damage.Hit(damage, source);
    public bool CanFollow() => !Damage.IsDead;

    /// <inheritdoc cref="CarDamage.ResetHealth"/>
    public void ResetHealth()
    {
        FindComponents();
        Damage.ResetHealth();
    }

    public float Fuel => Cargo.Fuel;
    /// <inheritdoc cref="CarCargo.SetFuel"/>
    internal void SetFuel(float units) => Cargo.SetFuel(units);
    /// <inheritdoc cref="CarCargo.GetRemainingFuel"/>
    public float GetRemainingFuel() => Cargo.GetRemainingFuel();
    /// <inheritdoc cref="CarCargo.FillFuel(IFuelTank)"/>
    public void FillFuel(IFuelTank tank) => Cargo.FillFuel(tank);
    /// <inheritdoc cref="CarCargo.FillFuel(float)"/>
    public void FillFuel(float absoluteFuelRate) => Cargo.FillFuel(absoluteFuelRate);
    public IReadOnlyList<CollectedSuitcase> CollectedSuitcases => Cargo.CollectedSuitcases;
    /// <inheritdoc cref="CarCargo.CanCollectSuitcase"/>
    public bool CanCollectSuitcase(ICashPile suitcase) => Cargo.CanCollectSuitcase(suitcase);
    public bool CanCarry(int money) => Cargo.CanCarry(money);
    /// <inheritdoc cref="CarCargo.CollectSuitcase"/>
    public void CollectSuitcase(ICashPile suitcase) => Cargo.CollectSuitcase(suitcase);
    public int GetTotalCollectedCash() => Cargo.GetTotalCollectedCash();
    /// <inheritdoc cref="CarCargo.GetAvailableCashCapacity"/>
    public int GetAvailableCashCapacity() => Cargo.GetAvailableCashCapacity();
    /// <inheritdoc cref="CarCargo.DropSuitcases"/>
    public List<CollectedSuitcase> DropSuitcases() => Cargo.DropSuitcases();
    /// <inheritdoc cref="CarCargo.ResetMoney"/>
    public void ResetMoney(bool animate) => Cargo.ResetMoney(animate);
    /// <inheritdoc cref="CarCargo.RefresMoneyCapacity"/>
    public void RefresMoneyCapacity() => Cargo.RefresMoneyCapacity();
    /// <inheritdoc cref="CarCargo.CollectPowerUp"/>
    public void CollectPowerUp(GameObject box) => Cargo.CollectPowerUp(box);
    /// <inheritdoc cref="CarCargo.ActivePowerUps"/>
    public IReadOnlyList<GameObject> ActivePowerUps => Cargo.ActivePowerUps;
    /// <inheritdoc cref="CarCargo.ForgetActivePowerUps"/>
    public void ForgetActivePowerUps() => Cargo.ForgetActivePowerUps();
    /// <inheritdoc cref="CarCargo.GetPowerUpsConfig"/>
    public List<IPowerUp> GetPowerUpsConfig() => Cargo.GetPowerUpsConfig();

    // ---- Life cycle ----------------------------------------------------------------------------

    protected override void Awake()
    {
        FindComponents();
        ResetCar();
        Cargo.ResetMoney(false);
    }

    protected override void OnEnable() => Driving.TakeActiveControlMode();

    private void FindComponents()
    {
        if (_found) return;
        _found = true;
        _body = GetComponent<Rigidbody>();
        Damage.FindComponents();
        _carSound = GetComponent<AudioSource>();
        _sfx = GameObject.Find("Sfx")?.GetComponent<AudioSource>() ?? _carSound;
        _model = GameObject.Find(ModelName);
        CashCapacity ??= GetComponentInChildren<ICashCapacityGauge>(true);
        SkinBody ??= GameObject.Find(ModelName + "/Body");
        if (Health <= 0)
        {
            Log.Warn($"Car {Name} has health {Health}; using 10.");
            Health = 10;
        }
        if (!(MaxSpeed > 0))
        {
            Log.Warn($"Car {Name} has top speed {MaxSpeed}; using 8.");
            MaxSpeed = 8f;
        }
        if (!(FuelTankCapacity > 0))
        {
            Log.Warn($"Car {Name} has fuel tank {FuelTankCapacity}; using 100.");
            FuelTankCapacity = 100f;
        }
        // A new car is whole and full even before a run resets it.
        SettingsChanged();
    }

    /// <summary>After new tuning values: a whole car on a full tank, with the gears of its top speed.</summary>
    internal void SettingsChanged()
    {
        Damage.SetFullHealth();
        Cargo.FillTank();
        Driving.SetGears();
    }

    /// <summary>Each frame: input, then the busted rule.</summary>
    protected override void Update()
    {
        if (Controller == null) return;
        Driving.TakeActiveControlMode();
        Driving.ReadInput();
        Damage.CheckBusted();
    }

    /// <summary>Each physics step: the wheels, the fuel burnt, then the engine by the speed reached.</summary>
    protected override void FixedUpdate()
    {
        if (Controller == null || _body == null) return;
        if (IsGameStopped)
        {
            Driving.Brake();
            return;
        }
        float dt = Time.FixedDeltaTime;
        Driving.Drive(dt);
        Cargo.BurnFuel(dt);
        Driving.UpdateEngine();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsGameStopped) return;
        float m = collision.Impulse.Length() * Time.FixedDeltaTime;
        Damage.OnImpact(m, collision.GameObject, collision.Rigidbody?.GameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsGameStopped) return;
        if (other.CompareTag("Water")) Damage.Bust(BustCause.Water);
    }

    // ---- Reset and start ------------------------------------------------------------------------

    /// <summary>Back to a random player start, repaired, refuelled and held still (run start and revival).</summary>
    public void ResetCar()
    {
        if (Controller == null) return;
        FindComponents();
        Damage.ResetHealth();
        Damage.Revive();
        Driving.Hold();
        SetPlayerPosition();
        Cargo.FillTank();
        _model?.SetActive(true);
        CashCapacity?.GameObject.SetActive(true);
        StartSounds();
    }

    /// <summary>Puts the car on a random "Player" spawn target and has the camera follow it at once.</summary>
    public void SetPlayerPosition()
    {
        if (Controller == null) return;
        var spawn = GetRandomSpawnPoint();
        if (spawn != null) Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        var camera = FindRunCamera();
        camera?.Follow(GameObject, true);
    }

    /// <summary>A "Player" spawn target chosen uniformly, or none (with a warning) when the scene has none.</summary>
    public Transform? GetRandomSpawnPoint()
    {
        var targets = SpawnTargetController.Instance?.GetTargetsByType("Player");
        if (targets == null || targets.Length == 0)
        {
            Log.Warn($"The scene has no \"Player\" spawn target; car {Name} stays where it is.");
            return null;
        }
        return targets[GameRandom.Range(0, targets.Length)];
    }

    /// <summary>Releases the car at "Go!".</summary>
    public void StartDriving() => Driving.Release();

    // ---- Sounds and seams ----------------------------------------------------------------------

    private void StartSounds()
    {
        if (_carSound != null && _carSound.IsActiveAndEnabled && _carSound.Clip != null && !_carSound.IsPlaying)
        {
            _carSound.Loop = true;
            _carSound.Play();
        }
        EngineSound?.Play();
    }

    internal void StopSounds()
    {
        _carSound?.Stop();
        EngineSound?.Stop();
    }

    /// <summary>A one-shot through the run's audio manager, or the car's own effects player without one.</summary>
    internal void PlaySfx(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        var audio = Controller?.Audio;
        if (audio != null) audio.PlayOneShot(clip, volume);
        else if (_sfx != null && _sfx.IsActiveAndEnabled) _sfx.PlayOneShot(clip, volume);
    }

    internal ICarHudEffects? FindHud()
    {
        if (HudEffects == null && !_hudSearched)
        {
            HudEffects = VehicleSeams.Find<ICarHudEffects>(World);
            _hudSearched = HudEffects != null;
        }
        return HudEffects;
    }

    internal IScreenCaptureRequests? FindCaptures()
    {
        if (Captures == null && !_capturesSearched)
        {
            Captures = VehicleSeams.Find<IScreenCaptureRequests>(World);
            _capturesSearched = Captures != null;
        }
        return Captures;
    }

    private IRunCamera? FindRunCamera() =>
        Camera.Main?.GameObject.GetComponent<IRunCamera>() ?? Controller?.RunCamera ?? VehicleSeams.Find<IRunCamera>(World);
}
