namespace Haulder.Game.Content.Cars;

/// <summary>
/// Builds a player car from its <see cref="CarTuning"/>: the shared chassis (<see cref="ChassisBuilder"/>)
/// with tyres, lights, weapon mounts and a health bar, then the <see cref="PlayerController"/> with
/// the car's values, the stop and police detectors, the power-up mounter, the drift detector with
/// tyre marks, and the engine, road and crash sounds.
/// </summary>
public static class CarBuilder
{
    private static readonly Dictionary<string, Material> BodyMaterials = new(StringComparer.Ordinal);
    private static readonly Material WheelMaterial = new(Color.White, "Wheel");

    public static void Build(GameObject root, CarTuning car)
    {
        var chassis = ChassisBuilder.Build(root, car, new ChassisOptions
        {
            Tag = "Player", Layer = GameLayers.Player, Paint = BodyMaterial(car), WheelPaint = WheelMaterial,
            WheelTag = "Wheel", Tyres = true, Lights = true, WeaponMounts = true, HealthBar = true,
            DefaultSkinPath = DefaultSkinPathOf(car),
            // The car's looping sound player: road and tyre rumble pitched by the speed.
            Sound = new AudioSource { Clip = CarSounds.RoadLoop, Loop = true, PlayOnAwake = false, Volume = 0.22f },
        });
        // The car's default loadout, fitted when the car wakes in a run.
        root.AddComponent(new Haulder.Game.PowerUps.PowerUpMounter { Loadout = PowerUps.PowerUpLoadouts.For(car.Name) });

        var sfx = new GameObject("Sfx");
        sfx.Transform.SetParent(root.Transform, false);
        sfx.AddComponent(new AudioSource { PlayOnAwake = false });

        var engineObject = new GameObject("EngineSound");
        engineObject.Transform.SetParent(root.Transform, false);
        engineObject.AddComponent(new AudioSource { Clip = CarSounds.EngineLoop, Loop = true, PlayOnAwake = false });
        var engine = engineObject.AddComponent(new EngineSound());

        var drift = new GameObject("Drift");
        drift.Transform.SetParent(root.Transform, false);
        drift.AddComponent(new AudioSource { Clip = CarSounds.TyreSqueal, PlayOnAwake = false, Volume = 0.6f });
        drift.AddComponent(new DriftController { Player = root, TireMarkTemplate = CarEffects.TireMark, MarkWheels = new[] { chassis.RL, chassis.RR } });

        root.AddComponent(new StopDetector { Body = chassis.Body });
        root.AddComponent(new NearbyCopDetector());
        root.AddComponent(new PlayerController
        {
            BustedMode = car.BustedMode,
            ExplosionTemplate = CarEffects.Explosion,
            ImpulseDamageThreshold = car.ImpulseDamageThreshold,
            ImpulseDamageRatio = car.ImpulseDamageRatio,
            FuelTankCapacity = car.FuelTankCapacity,
            Acceleration = car.Acceleration,
            FourWheelDrive = car.FourWheelDrive,
            MaxSpeed = car.MaxSpeed,
            SteeringForce = car.SteeringForce,
            TurnSpeed = car.TurnSpeed,
            BrakeForce = car.BrakeForce,
            BrakeToReverse = true,
            MaxMoney = car.MaxMoney,
            MaxMoneyAllowedSurplus = car.MaxMoneyAllowedSurplus,
            Health = car.Health,
            ShowHealth = car.ShowHealth,
            EngineSound = engine,
            EngineStart = CarSounds.EngineStart,
            Wheel_FL = chassis.FL, Wheel_FR = chassis.FR, Wheel_RL = chassis.RL, Wheel_RR = chassis.RR,
            SmallCrashSound = CarSounds.SmallCrash,
            CrashSound = CarSounds.Crash,
            BigCrashSound = CarSounds.BigCrash,
            ExplosionSound = CarSounds.Explosion,
        });
    }

    /// <summary>The car's default skin, under the skins folder.</summary>
    public static string DefaultSkinPathOf(CarTuning car) => car.Name + "Default.json";

    private static Material BodyMaterial(CarTuning car)
    {
        lock (BodyMaterials)
        {
            if (!BodyMaterials.TryGetValue(car.Name, out var m))
                BodyMaterials[car.Name] = m = new Material(Color.White, car.Name + "Body");
            return m;
        }
    }
}
