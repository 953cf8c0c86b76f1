using System.Numerics;

namespace Haulder.Game.Content.Cars;

/// <summary>
/// What one kind of car adds to the chassis every car shares: its identity, paint, the
/// wheels' tag and tyres, and the optional parts (body sound, lights, weapon mounts, health
/// bar, driver sensors, extras on the model). Made fresh for every copy a template builds.
/// </summary>
internal sealed class ChassisOptions
{
    public required string Tag { get; init; }
    public required int Layer { get; init; }
    /// <summary>The body's material; each kind of car draws it with its own paint texture, so cars may share one.</summary>
    public required Material Paint { get; init; }
    /// <summary>
    /// The car's default skin (a file under the skins folder): the car gets a sticker shell and a
    /// <see cref="SkinManager"/> that paints and arms it. Null: the car keeps its tuning's paint.
    /// </summary>
    public string? DefaultSkinPath { get; init; }
    /// <summary>The profile key of the car's owned skin resources (its tuning's name when not set).</summary>
    public string? SkinOwner { get; init; }
    public required Material WheelPaint { get; init; }
    /// <summary>Tag of the wheel objects; null leaves them untagged.</summary>
    public string? WheelTag { get; init; }
    /// <summary>Tyres that road spikes can burst (a pop of smoke and a tyre controller on each wheel).</summary>
    public bool Tyres { get; init; }
    /// <summary>The looping sound player on the body, if the car has one.</summary>
    public AudioSource? Sound { get; init; }
    public bool Lights { get; init; }
    /// <summary>The "Roof", "Front" and "Back" parts under "Model/Body" where power-ups are fitted.</summary>
    public bool WeaponMounts { get; init; }
    public bool HealthBar { get; init; }
    /// <summary>Where a computer driver's sensor points go; null: no sensors.</summary>
    public SensorPlacement? Sensors { get; init; }
    /// <summary>Extra parts on the finished model (a light bar, a roof number, before the damage smoke).</summary>
    public Action<Chassis>? Dress { get; init; }
}

/// <summary>
/// Where a car's six sensor points sit: <paramref name="PastEnds"/> beyond the bumpers
/// (negative: inside the body), at <paramref name="Height"/> above the ground (null: the
/// collision box's centre), 0.1 m in from each side.
/// </summary>
internal readonly record struct SensorPlacement(float PastEnds, float? Height = null);

/// <summary>The parts of a built chassis that the car's own components are wired to.</summary>
internal sealed class Chassis
{
    public required GameObject Root { get; init; }
    public required Rigidbody Body { get; init; }
    public required WheelCollider FL { get; init; }
    public required WheelCollider FR { get; init; }
    public required WheelCollider RL { get; init; }
    public required WheelCollider RR { get; init; }
    /// <summary>The child "Model" with the painted "Body" in it.</summary>
    public required GameObject Model { get; init; }
    public required GameObject BodyObject { get; init; }
    public required CarModels.Meshes Meshes { get; init; }
    /// <summary>Height of the collision box's top above the ground.</summary>
    public required float Roof { get; init; }
    public DriverSensors? Sensors { get; internal set; }

    /// <summary>Hands the four wheels and the sensor points to a computer driver.</summary>
    public AutoDriver Drive(AutoDriver driver)
    {
        driver.WheelFL = FL; driver.WheelFR = FR; driver.WheelRL = RL; driver.WheelRR = RR;
        Sensors?.AssignTo(driver);
        return driver;
    }
}

/// <summary>
/// Builds the body every car shares, from its <see cref="CarTuning"/>: a rigid body with a box
/// collider on four ray-cast wheels, the child "Model" with the body and four visible wheels
/// that follow the physics wheels, the damage smoke, and the parts its <see cref="ChassisOptions"/>
/// ask for. The object's origin rests on the ground; +Z is its front. The parts are made in a
/// fixed order (body, collider, wheels FL, FR, RL, RR), because the order bodies and wheels
/// join the physics decides how a run plays.
/// </summary>
internal static class ChassisBuilder
{
    public const float SpringPerTonne = 30000f, DamperPerTonne = 3000f, TargetPosition = 0.5f;
    public const float AngularDrag = 0.5f;
    public static readonly Vector3 HealthBarOffset = new(0, 2.6f, 0);

    private static readonly Material HeadLight = new(new Color(1f, 0.96f, 0.78f), "HeadLight") { EmissionColor = new Color(0.9f, 0.85f, 0.6f) };
    private static readonly Material TailLight = new(new Color(1f, 0.15f, 0.12f), "TailLight") { EmissionColor = new Color(0.8f, 0.05f, 0.05f) };
    private static readonly Material StickerShell = new(Color.White, "StickerShell") { CutOut = true };
    private static readonly Dictionary<(Material, string), Material> PaintedBodies = new();

    public static Chassis Build(GameObject root, CarTuning car, ChassisOptions options)
    {
        root.Tag = options.Tag;
        root.Layer = options.Layer;
        var body = root.AddComponent(new Rigidbody { Mass = car.Mass, AngularDrag = AngularDrag });
        // Low, at the wheel centres, so hard corners lean the car without tipping it.
        body.CenterOfMass = new Vector3(0, car.WheelRadius, 0);
        root.AddComponent(new BoxCollider { Center = new Vector3(0, car.BodyHeight, 0), Size = car.BodySize });
        if (options.Sound != null) root.AddComponent(options.Sound);

        float mount = car.WheelRadius + car.SuspensionDistance * (1f - TargetPosition);
        var fl = Wheel(root, car, options, "Wheel_FL", new Vector3(-car.TrackHalf, mount, car.FrontAxle));
        var fr = Wheel(root, car, options, "Wheel_FR", new Vector3(car.TrackHalf, mount, car.FrontAxle));
        var rl = Wheel(root, car, options, "Wheel_RL", new Vector3(-car.TrackHalf, mount, car.RearAxle));
        var rr = Wheel(root, car, options, "Wheel_RR", new Vector3(car.TrackHalf, mount, car.RearAxle));

        float roof = car.BodyHeight + car.BodySize.Y * 0.5f;
        var meshes = CarModels.For(car);
        var model = new GameObject(PlayerController.ModelName);
        model.Transform.SetParent(root.Transform, false);
        var bodyObject = new GameObject("Body");
        bodyObject.Transform.SetParent(model.Transform, false);
        MeshRenderer.AddTo(bodyObject, meshes.Body, PaintedBody(options.Paint, car, meshes));
        if (options.WeaponMounts)
        {
            Point(bodyObject, PowerUps.PowerUpTemplates.Roof, new Vector3(0, roof + 0.05f, -0.2f));
            Point(bodyObject, "Front", new Vector3(0, car.BodyHeight, car.BodySize.Z * 0.5f));
            // The consumables' part: a carried barrel rides on the rear deck.
            Point(bodyObject, PowerUps.PowerUpTemplates.Back, new Vector3(0, roof, -car.BodySize.Z * 0.5f + 0.35f));
        }
        if (options.Lights)
        {
            var lights = new GameObject("Lights");
            lights.Transform.SetParent(model.Transform, false);
            var lr = MeshRenderer.AddTo(lights, meshes.Lights, HeadLight);
            lr.Materials = new[] { HeadLight, TailLight };
            lr.CastShadows = false;
        }
        WheelVisuals(model, car, meshes, options.WheelPaint, fl, fr, rl, rr);
        if (options.DefaultSkinPath != null)
        {
            var stickers = new GameObject("Stickers");
            stickers.Transform.SetParent(model.Transform, false);
            // It lies on the body, whose shadow already falls where its own would.
            MeshRenderer.AddTo(stickers, meshes.StickerShell, StickerShell).CastShadows = false;
            root.AddComponent(new SkinManager
            {
                OwnerName = options.SkinOwner ?? car.Name, Body = bodyObject, Stickers = stickers, DefaultSkinPath = options.DefaultSkinPath,
            });
        }

        var chassis = new Chassis
        {
            Root = root, Body = body, FL = fl, FR = fr, RL = rl, RR = rr,
            Model = model, BodyObject = bodyObject, Meshes = meshes, Roof = roof,
        };
        options.Dress?.Invoke(chassis);
        if (options.HealthBar) BuildHealthBar(root);
        CarEffects.AddDamageSmoke(root, new Vector3(0, roof, car.BodySize.Z * 0.3f));
        if (options.Sensors is { } s)
            chassis.Sensors = SensorPoints(root, car.BodySize.X * 0.5f - 0.1f, car.BodySize.Z * 0.5f + s.PastEnds, s.Height ?? car.BodyHeight);
        return chassis;
    }

    // One material per paint and kind of car, drawing the kind's colour grid.
    private static Material PaintedBody(Material paint, CarTuning car, CarModels.Meshes meshes)
    {
        lock (PaintedBodies)
        {
            if (!PaintedBodies.TryGetValue((paint, car.Name), out var m))
            {
                m = paint.Clone(paint.Name + "_" + car.Name);
                m.MainTexture = meshes.Paint;
                PaintedBodies[(paint, car.Name)] = m;
            }
            return m;
        }
    }

    /// <summary>An empty child at a local position (a sensor, a mount, a muzzle).</summary>
    internal static Transform Point(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    /// <summary>A wheel's object on the rig and its collider with the suspension and grip of the tuning.</summary>
    private static WheelCollider Wheel(GameObject root, CarTuning car, ChassisOptions options, string name, Vector3 localPosition)
    {
        var go = new GameObject(name) { Layer = root.Layer };
        if (options.WheelTag != null) go.Tag = options.WheelTag;
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = localPosition;
        float tonnes = car.Mass / 1000f;
        var wheel = go.AddComponent(new WheelCollider
        {
            Radius = car.WheelRadius,
            SuspensionDistance = car.SuspensionDistance,
            SuspensionSpring = new JointSpring(SpringPerTonne * tonnes, DamperPerTonne * tonnes, TargetPosition),
            Mass = 20f,
            ForwardFriction = new WheelFrictionCurve(car.ForwardGrip, car.ForwardGrip * 0.8f, 1f),
            SidewaysFriction = new WheelFrictionCurve(car.SidewaysGrip, car.SidewaysGrip * 0.8f, car.SidewaysStiffness),
        });
        if (options.Tyres)
        {
            // A reused car comes back on whole tyres.
            CarEffects.AddPopSmoke(go);
            go.AddComponent(new TireController { Wheel = wheel, TirePopSound = CarSounds.TyrePop });
        }
        return wheel;
    }

    /// <summary>The drawn wheels under a car's model, each following its collider's spin, steer and travel.</summary>
    private static void WheelVisuals(GameObject model, CarTuning car, CarModels.Meshes meshes, Material paint, params WheelCollider[] wheels)
    {
        foreach (var wheel in wheels)
        {
            var visual = new GameObject(wheel.Name);
            visual.Transform.SetParent(model.Transform, false);
            visual.Transform.LocalPosition = wheel.Transform.LocalPosition - new Vector3(0, car.SuspensionDistance * TargetPosition, 0);
            bool rear = wheel.Name.StartsWith("Wheel_R", StringComparison.Ordinal);
            MeshRenderer.AddTo(visual, rear ? meshes.RearWheel : meshes.Wheel, paint);
            visual.AddComponent(new WheelController { TargetWheel = wheel });
        }
    }

    /// <summary>
    /// A computer driver's six sensor points, empty children of the car: the middle and both
    /// corners of each end of a box <paramref name="halfWidth"/> × <paramref name="halfLength"/>
    /// about the origin, at height <paramref name="y"/>.
    /// </summary>
    private static DriverSensors SensorPoints(GameObject root, float halfWidth, float halfLength, float y) => new(
        Point(root, "Sensor_Front", new Vector3(0, y, halfLength)),
        Point(root, "Sensor_FrontLeft", new Vector3(-halfWidth, y, halfLength)),
        Point(root, "Sensor_FrontRight", new Vector3(halfWidth, y, halfLength)),
        Point(root, "Sensor_Back", new Vector3(0, y, -halfLength)),
        Point(root, "Sensor_BackLeft", new Vector3(-halfWidth, y, -halfLength)),
        Point(root, "Sensor_BackRight", new Vector3(halfWidth, y, -halfLength)));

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
}

/// <summary>The sensor points of a computer-driven car, handed to its driver.</summary>
internal readonly record struct DriverSensors(Transform Front, Transform FrontLeft, Transform FrontRight, Transform Back, Transform BackLeft, Transform BackRight)
{
    public void AssignTo(AutoDriver driver)
    {
        driver.FrontSensor = Front; driver.FrontLeftSensor = FrontLeft; driver.FrontRightSensor = FrontRight;
        driver.BackSensor = Back; driver.BackLeftSensor = BackLeft; driver.BackRightSensor = BackRight;
    }
}
