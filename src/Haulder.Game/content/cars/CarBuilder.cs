using System.Numerics;
using Haulder.Engine;
using Haulder.Engine.UI;
using Haulder.Game.Vehicles;

namespace Haulder.Game.Content.Cars;

/// <summary>
/// Builds a player car from its <see cref="CarTuning"/>: a rigid body with a box collider on four
/// ray-cast wheels (each with its tyre), the child "Model" with the body, lights and four visible
/// wheels that follow the physics wheels, the <see cref="PlayerController"/> with the car's values,
/// the stop and police detectors, the health bar, damage smoke, drift detector with tyre marks,
/// and the engine, road and crash sounds. The object's origin rests on the ground; +Z is its front.
/// </summary>
public static class CarBuilder
{
    public const float SpringPerTonne = 30000f, DamperPerTonne = 3000f, TargetPosition = 0.5f;
    public const float AngularDrag = 0.5f;
    public static readonly Vector3 HealthBarOffset = new(0, 2.6f, 0);

    private static readonly Dictionary<string, Material> BodyMaterials = new(StringComparer.Ordinal);
    private static readonly Material HeadLight = new(new Color(1f, 0.96f, 0.78f), "HeadLight") { EmissionColor = new Color(0.9f, 0.85f, 0.6f) };
    private static readonly Material TailLight = new(new Color(1f, 0.15f, 0.12f), "TailLight") { EmissionColor = new Color(0.8f, 0.05f, 0.05f) };
    private static readonly Material WheelMaterial = new(Color.White, "Wheel");

    public static void Build(GameObject root, CarTuning car)
    {
        root.Tag = "Player";
        root.Layer = GameLayers.Player;

        var body = root.AddComponent(new Rigidbody { Mass = car.Mass, AngularDrag = AngularDrag });
        // Low, at the wheel centres, so hard corners lean the car without tipping it.
        body.CenterOfMass = new Vector3(0, car.WheelRadius, 0);
        root.AddComponent(new BoxCollider { Center = new Vector3(0, car.BodyHeight, 0), Size = car.BodySize });
        // The car's looping sound player: road and tyre rumble pitched by the speed.
        root.AddComponent(new AudioSource { Clip = CarSounds.RoadLoop, Loop = true, PlayOnAwake = false, Volume = 0.22f });

        float mount = car.WheelRadius + car.SuspensionDistance * (1f - TargetPosition);
        var fl = AddWheel(root, car, "Wheel_FL", new Vector3(-car.TrackHalf, mount, car.FrontAxle));
        var fr = AddWheel(root, car, "Wheel_FR", new Vector3(car.TrackHalf, mount, car.FrontAxle));
        var rl = AddWheel(root, car, "Wheel_RL", new Vector3(-car.TrackHalf, mount, car.RearAxle));
        var rr = AddWheel(root, car, "Wheel_RR", new Vector3(car.TrackHalf, mount, car.RearAxle));

        BuildModel(root, car, fl, fr, rl, rr);
        // -- power-ups: a rear part for the consumables (a carried barrel rides on the rear deck) and
        // the car's default loadout, fitted when the car wakes in a run.
        Mount(root.Find(PlayerController.ModelName + "/Body")!, PowerUps.PowerUpTemplates.Back,
            new Vector3(0, car.BodyHeight + car.BodySize.Y * 0.5f, -car.BodySize.Z * 0.5f + 0.35f));
        root.AddComponent(new Haulder.Game.PowerUps.PowerUpMounter { Loadout = PowerUps.PowerUpLoadouts.For(car.Name) });
        // -- end power-ups
        BuildHealthBar(root);
        CarEffects.AddDamageSmoke(root, new Vector3(0, car.BodyHeight + car.BodySize.Y * 0.5f, car.BodySize.Z * 0.3f));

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
        drift.AddComponent(new DriftController { Player = root, TireMarkTemplate = CarEffects.TireMark, MarkWheels = new[] { rl, rr } });

        root.AddComponent(new StopDetector { Body = body });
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
            Wheel_FL = fl, Wheel_FR = fr, Wheel_RL = rl, Wheel_RR = rr,
            SmallCrashSound = CarSounds.SmallCrash,
            CrashSound = CarSounds.Crash,
            BigCrashSound = CarSounds.BigCrash,
            ExplosionSound = CarSounds.Explosion,
        });
    }

    private static WheelCollider AddWheel(GameObject root, CarTuning car, string name, Vector3 localPosition) =>
        TyredWheel(root, car, name, localPosition, "Wheel");

    /// <summary>A wheel whose tyre road spikes can burst (pop smoke and a tyre controller on it).</summary>
    /// <summary>
    /// A computer driver's six sensor points, empty children of the car: the middle
    /// and both corners of each end of a box <paramref name="halfWidth"/> × <paramref name="halfLength"/>
    /// about the origin, at height <paramref name="y"/>.
    /// </summary>
    internal static DriverSensors SensorPoints(GameObject root, float halfWidth, float halfLength, float y) => new(
        Point(root, "Sensor_Front", new Vector3(0, y, halfLength)),
        Point(root, "Sensor_FrontLeft", new Vector3(-halfWidth, y, halfLength)),
        Point(root, "Sensor_FrontRight", new Vector3(halfWidth, y, halfLength)),
        Point(root, "Sensor_Back", new Vector3(0, y, -halfLength)),
        Point(root, "Sensor_BackLeft", new Vector3(-halfWidth, y, -halfLength)),
        Point(root, "Sensor_BackRight", new Vector3(halfWidth, y, -halfLength)));

    /// <summary>An empty child at a local position (a sensor, a muzzle).</summary>
    internal static Transform Point(GameObject root, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    internal static WheelCollider TyredWheel(GameObject root, CarTuning car, string name, Vector3 localPosition, string tag)
    {
        var wheel = WheelOn(root, car, name, localPosition, tag);
        var go = wheel.GameObject;
        CarEffects.AddPopSmoke(go);
        go.AddComponent(new TireController { Wheel = wheel, TirePopSound = CarSounds.TyrePop });
        return wheel;
    }

    /// <summary>A car's "Model" object under its rig, with the painted "Body" child in it.</summary>
    internal static (GameObject Model, GameObject Body) ModelWithBody(GameObject root, Mesh body, Material paint)
    {
        var model = new GameObject(PlayerController.ModelName);
        model.Transform.SetParent(root.Transform, false);
        var bodyObject = new GameObject("Body");
        bodyObject.Transform.SetParent(model.Transform, false);
        MeshRenderer.AddTo(bodyObject, body, paint);
        return (model, bodyObject);
    }

    private static void BuildModel(GameObject root, CarTuning car, params WheelCollider[] wheels)
    {
        var meshes = CarModels.For(car);
        var (model, bodyObject) = ModelWithBody(root, meshes.Body, BodyMaterial(car));
        // Mount points for the weapons a skin fits (their children carry the power-ups).
        Mount(bodyObject, "Roof", new Vector3(0, car.BodyHeight + car.BodySize.Y * 0.5f + 0.05f, -0.2f));
        Mount(bodyObject, "Front", new Vector3(0, car.BodyHeight, car.BodySize.Z * 0.5f));

        var lights = new GameObject("Lights");
        lights.Transform.SetParent(model.Transform, false);
        var lr = MeshRenderer.AddTo(lights, meshes.Lights, HeadLight);
        lr.Materials = new[] { HeadLight, TailLight };
        lr.CastShadows = false;

        WheelVisuals(model, car, meshes, WheelMaterial, wheels);
    }

    /// <summary>
    /// A wheel of any car rig (player, police, partner): its object on the rig at
    /// <paramref name="localPosition"/> and a collider with the suspension and grip of the tuning.
    /// </summary>
    internal static WheelCollider WheelOn(GameObject root, CarTuning car, string name, Vector3 localPosition, string? tag = null)
    {
        var go = new GameObject(name) { Layer = root.Layer };
        if (tag != null) go.Tag = tag;
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = localPosition;
        float tonnes = car.Mass / 1000f;
        return go.AddComponent(new WheelCollider
        {
            Radius = car.WheelRadius,
            SuspensionDistance = car.SuspensionDistance,
            SuspensionSpring = new JointSpring(SpringPerTonne * tonnes, DamperPerTonne * tonnes, TargetPosition),
            Mass = 20f,
            ForwardFriction = new WheelFrictionCurve(car.ForwardGrip, car.ForwardGrip * 0.8f, 1f),
            SidewaysFriction = new WheelFrictionCurve(car.SidewaysGrip, car.SidewaysGrip * 0.8f, car.SidewaysStiffness),
        });
    }

    /// <summary>The drawn wheels under a car's model, each following its collider's spin, steer and travel.</summary>
    internal static void WheelVisuals(GameObject model, CarTuning car, CarModels.Meshes meshes, Material wheelMaterial, WheelCollider[] wheels)
    {
        foreach (var wheel in wheels)
        {
            var visual = new GameObject(wheel.Name);
            visual.Transform.SetParent(model.Transform, false);
            visual.Transform.LocalPosition = wheel.Transform.LocalPosition - new Vector3(0, car.SuspensionDistance * TargetPosition, 0);
            bool rear = wheel.Name.StartsWith("Wheel_R", StringComparison.Ordinal);
            MeshRenderer.AddTo(visual, rear ? meshes.RearWheel : meshes.Wheel, wheelMaterial);
            visual.AddComponent(new WheelController { TargetWheel = wheel });
        }
    }

    private static void Mount(GameObject body, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(body.Transform, false);
        go.Transform.LocalPosition = localPosition;
    }

    private static void BuildHealthBar(GameObject root)
    {
        var canvas = UIFactory.WorldCanvas("HealthBar", root.Transform, new Vector2(124, 16), HealthBarOffset, root.World);
        var container = UIFactory.Element("Container", canvas);
        container.Rect().Stretch();
        container.AddComponent(new Image { Color = new Color(0.05f, 0.05f, 0.06f, 0.75f), RaycastTarget = false });
        var status = UIFactory.Element("Status", container);
        status.Rect().Pin(new Vector2(0, 0.5f), new Vector2(118, 10), new Vector2(3, 0));
        status.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        canvas.AddComponent(new CarHealth());
    }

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

/// <summary>The sensor points of a computer-driven car, handed to its driver.</summary>
internal readonly record struct DriverSensors(Transform Front, Transform FrontLeft, Transform FrontRight, Transform Back, Transform BackLeft, Transform BackRight)
{
    public void AssignTo(Haulder.Game.Pursuers.AutoDriver driver)
    {
        driver.FrontSensor = Front; driver.FrontLeftSensor = FrontLeft; driver.FrontRightSensor = FrontRight;
        driver.BackSensor = Back; driver.BackLeftSensor = BackLeft; driver.BackRightSensor = BackRight;
    }
}
