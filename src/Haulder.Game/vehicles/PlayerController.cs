using System.Globalization;
using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.PowerUps;
using Haulder.Game.Run;
using Haulder.Game.Shared;
using Haulder.Game.Vehicles.Controls;
using Haulder.Game.WorldItems;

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
/// The player's getaway car. It always drives forward under full motor torque; the player steers
/// and brakes, and braking means reversing unless <see cref="BrakeToReverse"/> is off. It keeps
/// the car under its top speed, burns fuel, carries the cash piles picked up on the road, turns
/// collisions into damage, blows up when its health is gone, and reports every run-ending event
/// and pick-up to the game controller. Input: the active control mode, overridden by the arrows
/// (and A, D, S), and a gamepad's left stick and A button.
/// Nothing happens per frame, per physics step or on contact while no game controller exists.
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

    // ---- State -------------------------------------------------------------------------------

    private float steeringAngle;
    private float currentBrakingForce;
    private float fuel;
    private float currentHealth;
    private bool isDead;
    private readonly List<CollectedSuitcase> collectedSuitcases = new();
    private int totalCollectedCash;
    private int currentGear = 1;
    private const int totalGears = 3;
    private static readonly float[] GearRatios = { 1.1f, 1.2f, 1.3f };
    private readonly float[] maxSpeedsPerGear = new float[totalGears];
    private ControlModeBase? controlMode;
    private List<GameObject>? activePowerUps;

    private Rigidbody? _body;
    private CarHealth? _carHealth;
    private DamageFireController? _damageFire;
    private StopDetector? _stopDetector;
    private NearbyCopDetector? _nearbyCops;
    private AudioSource? _carSound;
    private AudioSource? _sfx;
    private GameObject? _model;
    private readonly List<TireController> _tires = new(4);
    private readonly string[] _resetProperties = new string[1];
    private bool _found;
    private bool _hudSearched, _capturesSearched;
    private readonly float[] _damageBySource = new float[Enum.GetValues<DamageSource>().Length];
    private BustCause _bustCause;

    // ---- Read-outs ---------------------------------------------------------------------------

    public float CurrentHealth => currentHealth;
    public bool IsDead => isDead;
    public float Fuel => fuel;
    public int CurrentGear => currentGear;
    public IReadOnlyList<float> MaxSpeedsPerGear => maxSpeedsPerGear;
    public float SteeringAngle => steeringAngle;
    public float CurrentBrakingForce => currentBrakingForce;
    public ControlModeBase? ControlMode => controlMode;
    public IReadOnlyList<CollectedSuitcase> CollectedSuitcases => collectedSuitcases;
    public Rigidbody? Body => _body;
    public float Speed => _body?.Velocity.Length() ?? 0f;
    /// <summary>Health lost to <paramref name="source"/> since the car was last reset.</summary>
    public float DamageTaken(DamageSource source) => _damageBySource[(int)source];
    /// <summary>What busted the car, since it was last reset.</summary>
    public BustCause BustCause => _bustCause;

    private GameController? Controller => RunState.Controller(World);
    private bool IsGameStopped => Controller is not { } g || g.IsStopped();

    // ---- Life cycle ----------------------------------------------------------------------------

    protected override void Awake()
    {
        FindComponents();
        ResetCar();
        ResetMoney(false);
    }

    protected override void OnEnable() => TakeActiveControlMode();

    private void FindComponents()
    {
        if (_found) return;
        _found = true;
        _body = GetComponent<Rigidbody>();
        _carHealth = GetComponentInChildren<CarHealth>(true);
        _damageFire = GetComponentInChildren<DamageFireController>(true);
        _stopDetector = GetComponent<StopDetector>();
        _nearbyCops = GetComponent<NearbyCopDetector>();
        _carSound = GetComponent<AudioSource>();
        _sfx = GameObject.Find("Sfx")?.GetComponent<AudioSource>() ?? _carSound;
        _model = GameObject.Find(ModelName);
        CashCapacity ??= GetComponentInChildren<ICashCapacityGauge>(true);
        SkinBody ??= GameObject.Find(ModelName + "/Body");
        GameObject.GetComponentsInChildren(true, _tires);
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
        currentHealth = Health;
        fuel = FuelTankCapacity;
        for (int i = 0; i < totalGears; i++) maxSpeedsPerGear[i] = MaxSpeed / totalGears * (i + 1) * GearRatios[i];
    }

    /// <summary>Follows the control-mode controller's active mode (it is chosen when the HUD is set up).</summary>
    private void TakeActiveControlMode()
    {
        var active = ControlModeController.Instance?.Active;
        if (ReferenceEquals(active, controlMode) || !active.Alive()) return;
        controlMode = active;
        controlMode!.Initialize();
    }

    // ---- Every frame: input and the busted rule -----------------------------------------------

    protected override void Update()
    {
        if (Controller == null) return;
        TakeActiveControlMode();
        ReadInput();
        CheckBusted();
    }

    private void ReadInput()
    {
        // The mode is asked for the brake first: touch sides steers by that frame's answer.
        float brake = controlMode != null && controlMode.IsActiveAndEnabled ? controlMode.GetBrakeForce() : 0f;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S) || Input.GetGamepadButton(GamepadButton.A)
            || Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.5f)
            brake = 1f;
        currentBrakingForce = brake;

        float steer;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) steer = -1f;
        else if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) steer = 1f;
        else if (Input.IsGamepadConnected() && MathF.Abs(Input.GetGamepadAxis(GamepadAxis.LeftStickX)) > StickDeadZone)
            steer = Input.GetGamepadAxis(GamepadAxis.LeftStickX);
        else steer = controlMode != null && controlMode.IsActiveAndEnabled ? controlMode.GetSteeringAngle() : 0f;
        steeringAngle = steer * SteeringForce;
    }

    private void CheckBusted()
    {
        if (IsGameStopped) return;
        bool copNear = BustedMode == BustedModes.CopNearby && _nearbyCops != null && _nearbyCops.DetectCopsNearBy();
        // While braking the stop detector is not asked at all, so its timer neither runs nor resets.
        if (!copNear && currentBrakingForce != 0) return;
        if (_stopDetector == null || !_stopDetector.DetectStop()) return;
        int near = _nearbyCops?.GetNumberOfCopsNearBy() ?? 0;
        FindCaptures()?.Capture(ScreenCaptureTypes.Busted, near * 10, 0);
        Bust(BustCause.Stop);
    }

    /// <summary>Ends the run as busted (once; a bust while the game is stopped only marks the car dead).</summary>
    public void Bust() => Bust(BustCause.Stop);

    private void Bust(BustCause cause)
    {
        if (isDead) return;
        isDead = true;
        _bustCause = cause;
        if (IsGameStopped) return;
        StopSounds();
        var (message, delay) = GameController.GameOverFor(LevelStatus.GameOverReason.Busted);
        Controller!.GameOver(LevelStatus.GameOverReason.Busted, message, delay);
    }

    // ---- Every physics step: driving ---------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (Controller == null || _body == null) return;
        if (IsGameStopped)
        {
            Brake();
            return;
        }
        float dt = Time.FixedDeltaTime;
        Steer(Wheel_FL, dt);
        Steer(Wheel_FR, dt);
        if (currentBrakingForce > 0 && !BrakeToReverse) Brake();
        else Accelerate();
        BurnFuel(dt);
        float speed = _body.Velocity.Length();
        if (_carSound != null) _carSound.Pitch = speed / MaxSpeed;

        int gear = Wheel_RR == null || Wheel_RR.BrakeTorque == 0 ? GearFor(speed, MaxSpeed) : 1;
        if (EngineSound != null)
        {
            EngineSound.Shifting = gear != currentGear;
            EngineSound.RPM = EngineSound.MaxRPM * speed / maxSpeedsPerGear[gear - 1];
        }
        currentGear = gear;
    }

    /// <summary>The gear for a speed: its share of the top speed in thirds, rounded half to even, 1 to 3.</summary>
    internal static int GearFor(float speed, float maxSpeed) =>
        Math.Clamp((int)MathF.Round(speed / maxSpeed * totalGears, MidpointRounding.ToEven), 1, totalGears);

    private void Steer(WheelCollider? wheel, float dt)
    {
        if (wheel == null) return;
        wheel.SteerAngle = TurnSpeed > 0 ? MathUtil.Lerp(wheel.SteerAngle, steeringAngle, dt * TurnSpeed) : steeringAngle;
    }

    private void Brake()
    {
        SetMotorTorque(0);
        SetRearBrakeTorque(currentBrakingForce * BrakeForce);
        if (EngineSound != null) EngineSound.GasPedal = false;
    }

    private void Accelerate()
    {
        SetRearBrakeTorque(0);
        // In the air the wheels keep the torque they last had, and the top speed is not enforced.
        if (!AnyDrivenWheelGrounded()) return;
        float torque = BrakeToReverse && currentBrakingForce > 0 ? -Acceleration : Acceleration;
        var v = _body!.Velocity;
        float speed = v.Length();
        if (speed > MaxSpeed)
        {
            _body.Velocity = v / speed * MaxSpeed;
            torque = 0;
        }
        SetMotorTorque(torque);
        if (EngineSound != null) EngineSound.GasPedal = true;
    }

    private bool AnyDrivenWheelGrounded() =>
        Grounded(Wheel_FL) || Grounded(Wheel_FR) || (FourWheelDrive && (Grounded(Wheel_RL) || Grounded(Wheel_RR)));

    private static bool Grounded(WheelCollider? w) => w != null && w.IsGrounded;

    private void SetMotorTorque(float torque)
    {
        if (Wheel_FL != null) Wheel_FL.MotorTorque = torque;
        if (Wheel_FR != null) Wheel_FR.MotorTorque = torque;
        if (!FourWheelDrive) return;
        if (Wheel_RL != null) Wheel_RL.MotorTorque = torque;
        if (Wheel_RR != null) Wheel_RR.MotorTorque = torque;
    }

    private void SetRearBrakeTorque(float torque)
    {
        if (Wheel_RL != null) Wheel_RL.BrakeTorque = torque;
        if (Wheel_RR != null) Wheel_RR.BrakeTorque = torque;
    }

    private void BurnFuel(float dt)
    {
        float mass = _body!.Mass;
        fuel = MathF.Max(0f, fuel - Speed / MaxSpeed * (1000f / mass) * dt);
        if (fuel > 0) return;
        var (message, delay) = GameController.GameOverFor(LevelStatus.GameOverReason.Fuel);
        Controller!.GameOver(LevelStatus.GameOverReason.Fuel, message, delay);
    }

    // ---- Contacts ------------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsGameStopped) return;
        float m = collision.Impulse.Length() * Time.FixedDeltaTime;
        OnImpact(m, collision.GameObject, collision.Rigidbody?.GameObject);
    }

    /// <summary>What a contact of impact value <paramref name="m"/> with <paramref name="other"/> does (the contact hook's work).</summary>
    public void OnImpact(float m, GameObject? other, GameObject? otherBody = null)
    {
        if (IsGameStopped) return;
        FindCameraShake()?.ShakeOnce(Math.Clamp(m / 300f, 1f, 2f), 4f, 0.15f, 0.25f, new Vector3(0.15f), Vector3.One);

        if (m > 230) PlaySfx(BigCrashSound, 1.2f);
        else if (m > 130) PlaySfx(CrashSound, 0.5f);
        else if (m > 5) PlaySfx(SmallCrashSound, 0.5f);

        // A bump from the ally car never hurts the player car.
        if (IsTagged(other, otherBody, "Partner")) return;
        bool cop = IsTagged(other, otherBody, "Cop") || IsTagged(other, otherBody, "CopWheel");
        if (cop && (BustedMode == BustedModes.Touch || (BustedMode == BustedModes.Hit && m > CopHitBustImpact)))
        {
            Bust(BustCause.Ram);
            return;
        }
        if (IsTagged(other, otherBody, "Missile")) return; // missiles hurt through their explosion
        if (ImpulseDamageThreshold > 0 && m > ImpulseDamageThreshold)
            Hit(m / ImpulseDamageRatio, cop ? DamageSource.CopCrash : DamageSource.Crash);
    }

    private static bool IsTagged(GameObject? other, GameObject? otherBody, string tag) =>
        (other != null && other.CompareTag(tag)) || (otherBody != null && otherBody.CompareTag(tag));

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsGameStopped) return;
        if (other.CompareTag("Water")) Bust(BustCause.Water);
    }

    // ---- Damage --------------------------------------------------------------------------------

    /// <summary>Takes <paramref name="damage"/> health; at none left the car explodes.</summary>
    public void Hit(float damage) => Hit(damage, DamageSource.Other);

    /// <summary>Takes <paramref name="damage"/> health dealt by <paramref name="source"/>; at none left the car explodes.</summary>
    public void Hit(float damage, DamageSource source)
    {
        if (Controller != null && IsGameStopped) return;
        if (!(damage > 0) && damage != 0) return; // NaN or a negative "repair"
        _damageBySource[(int)source] += MathF.Min(damage, currentHealth);
        currentHealth = MathF.Max(currentHealth - damage, 0f);
        float ratio = currentHealth / Health;
        if (ShowHealth) _carHealth?.SetHealth(ratio);
        _damageFire?.Set(ratio);
        var hud = FindHud();
        hud?.SetBrokenGlassOpacity(1f - ratio);
        hud?.PlayOverlay(VehicleSeams.DamageFlash, damage / Health * 10f, OverlayTypes.Gradient);
        if (currentHealth <= 0) Explode(100f);
    }

    private void Explode(float impulse)
    {
        if (isDead) return;
        isDead = true;
        if (ExplosionTemplate != null)
        {
            var effect = ExplosionTemplate.Reuse(Transform.Position, Quaternion.Identity);
            var explosion = effect.GetComponent<CarExplosion>();
            if (explosion != null) explosion.Impulse = 1f;
            effect.Recycle(2f);
        }
        PlaySfx(ExplosionSound, Math.Clamp(impulse / 100f, 0f, 0.25f));
        _model?.SetActive(false);
        CashCapacity?.GameObject.SetActive(false);
        _damageFire?.Set(1f);
        _carHealth?.Hide();
        StopSounds();
        var (message, delay) = GameController.GameOverFor(LevelStatus.GameOverReason.Exploded);
        Controller?.GameOver(LevelStatus.GameOverReason.Exploded, message, delay);
    }

    public bool CanFollow() => !isDead;

    // ---- Reset and start ------------------------------------------------------------------------

    /// <summary>Back to a random player start, repaired, refuelled and held still (run start and revival).</summary>
    public void ResetCar()
    {
        if (Controller == null) return;
        FindComponents();
        ResetHealth();
        isDead = false;
        _bustCause = BustCause.None;
        Array.Clear(_damageBySource);
        currentBrakingForce = 0;
        if (controlMode.Alive())
        {
            _resetProperties[0] = SteeringForce.ToString(CultureInfo.InvariantCulture);
            controlMode!.Reset(_resetProperties);
        }
        steeringAngle = 0;
        if (_body != null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
            _body.IsKinematic = true;
        }
        if (Wheel_FL != null) Wheel_FL.SteerAngle = 0;
        if (Wheel_FR != null) Wheel_FR.SteerAngle = 0;
        currentGear = 1;
        for (int i = 0; i < totalGears; i++) maxSpeedsPerGear[i] = MaxSpeed / totalGears * (i + 1) * GearRatios[i];
        SetMotorTorque(0);
        SetRearBrakeTorque(float.PositiveInfinity);
        _stopDetector?.Reset();
        SetPlayerPosition();
        fuel = FuelTankCapacity;
        _model?.SetActive(true);
        CashCapacity?.GameObject.SetActive(true);
        StartSounds();
    }

    /// <summary>Drops the carried cash without reward and empties the gauge.</summary>
    public void ResetMoney(bool animate)
    {
        collectedSuitcases.Clear();
        totalCollectedCash = 0;
        CashCapacity?.ResetCapacity(animate);
    }

    /// <summary>Full repair: health, smoke, windscreen and tyres.</summary>
    public void ResetHealth()
    {
        FindComponents();
        currentHealth = Health;
        if (ShowHealth) _carHealth?.SetHealth(1f);
        else _carHealth?.Hide();
        _damageFire?.Set(1f);
        FindHud()?.SetBrokenGlassOpacity(0f);
        for (int i = 0; i < _tires.Count; i++) _tires[i].Reuse();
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
    public void StartDriving()
    {
        if (_body != null) _body.IsKinematic = false;
        SetRearBrakeTorque(0);
        SetMotorTorque(Acceleration);
        if (EngineSound != null)
        {
            EngineSound.GasPedal = true;
            if (EngineStart != null) PlaySfx(EngineStart, EngineSound.MasterVolume);
        }
        currentGear = 1;
    }

    // ---- Gauges --------------------------------------------------------------------------------

    /// <summary>Sets the fuel in the tank (tests, and tools that start a car part-empty).</summary>
    internal void SetFuel(float units) => fuel = Math.Clamp(units, 0f, FuelTankCapacity);

    /// <summary>Fuel left as a fraction of a full tank.</summary>
    public float GetRemainingFuel() => fuel / FuelTankCapacity;

    /// <summary>Speed as a fraction of the top speed.</summary>
    public float GetSpeedRate() => Speed / MaxSpeed;

    /// <summary>Refuels by the tank's percentage of a full tank.</summary>
    public void FillFuel(IFuelTank tank)
    {
        fuel = MathF.Min(fuel + tank.Fuel / 100f * FuelTankCapacity, FuelTankCapacity);
        Missions?.UpdateMissionStatus("refueled", 1);
        Controller?.SpawnRewardEffect(tank.Transform.Position, string.Format(CultureInfo.InvariantCulture, "+{0:#}%", tank.Fuel), Color.White, 0f);
    }

    /// <summary>
    /// Fills the tank up to <paramref name="absoluteFuelRate"/> of a full tank (it sets the level,
    /// it does not add). A tank more than 95 % full, or already at or above that level, is left as
    /// it is: a refill never takes fuel away.
    /// </summary>
    public void FillFuel(float absoluteFuelRate)
    {
        if (GetRemainingFuel() > 0.95f) return;
        float target = FuelTankCapacity * Math.Clamp(absoluteFuelRate, 0f, 1f);
        if (!(target > fuel)) return;
        fuel = target;
        Controller?.SpawnRewardEffect(Transform.Position, string.Format(CultureInfo.InvariantCulture, "{0:#}", absoluteFuelRate * 100f), Color.White, 0f);
    }

    // ---- Cash ----------------------------------------------------------------------------------

    /// <summary>Whether the pile fits: the load may go up to the surplus above <see cref="MaxMoney"/>.</summary>
    public bool CanCollectSuitcase(ICashPile suitcase) => CanCarry(suitcase.Money);

    public bool CanCarry(int money) =>
        (MaxMoneyAllowedSurplus + 100) / 100.0 * MaxMoney >= (double)totalCollectedCash + money;

    /// <summary>Takes a cash pile on board (refused when it does not fit).</summary>
    public void CollectSuitcase(ICashPile suitcase)
    {
        int money = suitcase.Money;
        if (!CanCarry(money)) return;
        totalCollectedCash += money;
        collectedSuitcases.Add(new CollectedSuitcase(money));
        Controller?.SpawnRewardEffect(suitcase.Transform.Position, string.Format(CultureInfo.InvariantCulture, "${0:#}", money), Color.White, 0f);
        RefresMoneyCapacity();
        var missions = Missions;
        missions?.UpdateMissionStatus("collect_cash", money);
        missions?.UpdateMissionStatus("collect_cash_pack", 1);
        FindCaptures()?.Capture(ScreenCaptureTypes.PickedCash, money / 1000f, 0.8f);
    }

    public int GetTotalCollectedCash() => totalCollectedCash;

    /// <summary><see cref="MaxMoney"/> minus the carried cash (negative when over).</summary>
    public int GetAvailableCashCapacity() => MaxMoney - totalCollectedCash;

    /// <summary>The carried piles in pick-up order; the car carries none afterwards.</summary>
    public List<CollectedSuitcase> DropSuitcases()
    {
        var dropped = new List<CollectedSuitcase>(collectedSuitcases);
        collectedSuitcases.Clear();
        totalCollectedCash = 0;
        return dropped;
    }

    /// <summary>Redraws the cash gauge (the run's multiplier shows on it).</summary>
    public void RefresMoneyCapacity()
    {
        int multiplier = Controller?.GetLevelStatus()?.MoneyMultiplier ?? 1;
        CashCapacity?.SetCapacity(totalCollectedCash, MaxMoney, multiplier);
    }

    /// <summary>Hands the box's power-up to the run.</summary>
    public void CollectPowerUp(GameObject box)
    {
        Controller?.AddPowerUpFromBox(box);
        Missions?.UpdateMissionStatus("collect_power_up", 1);
    }

    // ---- Power-ups -------------------------------------------------------------------------------

    /// <summary>The objects mounted on the skin body's parts that carry a power-up, in hierarchy order (built once).</summary>
    public IReadOnlyList<GameObject> ActivePowerUps
    {
        get
        {
            if (activePowerUps != null) return activePowerUps;
            activePowerUps = new List<GameObject>();
            var body = SkinBody?.Transform;
            if (body == null) return activePowerUps;
            for (int p = 0; p < body.ChildCount; p++)
            {
                var part = body.GetChild(p);
                for (int c = 0; c < part.ChildCount; c++)
                {
                    var mounted = part.GetChild(c).GameObject;
                    if (mounted.GetComponent<IPowerUp>() != null) activePowerUps.Add(mounted);
                }
            }
            return activePowerUps;
        }
    }

    /// <summary>Every power-up under the skin body, lowest priority first, ties in hierarchy order.</summary>
    public List<IPowerUp> GetPowerUpsConfig()
    {
        var all = new List<IPowerUp>();
        SkinBody?.GetComponentsInChildren(true, all);
        var order = new List<(IPowerUp p, int i)>(all.Count);
        for (int i = 0; i < all.Count; i++) order.Add((all[i], i));
        order.Sort(static (a, b) => a.p.GetPriority() != b.p.GetPriority() ? a.p.GetPriority().CompareTo(b.p.GetPriority()) : a.i.CompareTo(b.i));
        for (int i = 0; i < order.Count; i++) all[i] = order[i].p;
        return all;
    }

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

    private void StopSounds()
    {
        _carSound?.Stop();
        EngineSound?.Stop();
    }

    private void PlaySfx(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        var audio = Controller?.Audio;
        if (audio != null) audio.PlayOneShot(clip, volume);
        else if (_sfx != null && _sfx.IsActiveAndEnabled) _sfx.PlayOneShot(clip, volume);
    }

    private IGameplayMissions? Missions => Controller?.Missions;

    private ICarHudEffects? FindHud()
    {
        if (HudEffects == null && !_hudSearched)
        {
            HudEffects = VehicleSeams.Find<ICarHudEffects>(World);
            _hudSearched = HudEffects != null;
        }
        return HudEffects;
    }

    private IScreenCaptureRequests? FindCaptures()
    {
        if (Captures == null && !_capturesSearched)
        {
            Captures = VehicleSeams.Find<IScreenCaptureRequests>(World);
            _capturesSearched = Captures != null;
        }
        return Captures;
    }

    private static ICameraShake? FindCameraShake() => Camera.Main?.GameObject.GetComponent<ICameraShake>();

    private IRunCamera? FindRunCamera() =>
        Camera.Main?.GameObject.GetComponent<IRunCamera>() ?? Controller?.RunCamera ?? VehicleSeams.Find<IRunCamera>(World);
}
