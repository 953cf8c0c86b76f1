using System.Numerics;

namespace Haulder.Game.Content.Partner;

/// <summary>
/// The partner car: an electric-cyan pickup with a magenta stripe and a gun turret in its bed, a
/// colour no player car or police livery wears, so it reads as the ally at a glance. It drives
/// itself a little faster than the quickest player car, shoots police cars ahead of it and rams
/// them; its rounds fly through the player car. <see cref="ShowUpEffect"/> is the puff where it arrives.
/// </summary>
public static class PartnerTemplates
{
    public const string Tag = "Partner";

    public static readonly Color Paint = new(0.08f, 0.88f, 0.95f);
    public static readonly Color Stripe = new(1f, 0.18f, 0.62f);

    /// <summary>The body: shapes and physics of a pickup, in the ally's colours.</summary>
    public static readonly CarTuning Body = new()
    {
        Name = "Partner_Pickup", DisplayName = "Partner", Shape = CarShape.Pickup, Mass = 1500f,
        BodySize = new Vector3(1.9f, 1.0f, 4.6f), BodyHeight = 0.95f, WheelRadius = 0.4f, TrackHalf = 0.85f,
        FrontAxle = 1.5f, RearAxle = -1.45f, SidewaysGrip = 1.8f,
        Paint = Paint, Trim = new Color(0.06f, 0.06f, 0.07f), Accent = Stripe,
    };

    // Driving: well over the fastest player car (15 m/s), so it catches up after prowling near the player.
    public const float MaxSpeed = 16.5f;
    public const float MotorTorque = 1500f;
    public const float TargetLookupInterval = 0.5f;
    /// <summary>Low rays, just over the kerbs, so the low sides of ramps and props register too.</summary>
    public const float SensorHeight = 0.6f;
    public const float SensorInset = 0.5f;

    /// <summary>What the partner's rounds meet: scenery, the road and police cars, never the player car.</summary>
    public const int ShotMask = (1 << LayerMask.Default) | (1 << GameLayers.Cop) | (1 << GameLayers.Obstacle) | (1 << GameLayers.Ground);

    public static readonly ObjectTemplate Partner = Templates.Register("Partner.Car", Build);

    /// <summary>The puff shown where a partner arrives; it goes back to the pool by itself after two seconds.</summary>
    public static readonly ObjectTemplate ShowUpEffect = Templates.Register("Partner.ShowUp", BuildShowUp);

    private static readonly Material ShotMaterial = new(new Color(0.4f, 1f, 0.95f), "PartnerShot") { EmissionColor = new Color(0.2f, 0.9f, 1f), Unlit = true };
    private static Mesh? _shotMesh;

    public static readonly ObjectTemplate Shot = Templates.Register("Partner.Shot", go =>
    {
        MeshRenderer.AddTo(go, _shotMesh ??= MeshBuilder.Box(new Vector3(0.09f, 0.09f, 0.55f)), ShotMaterial).CastShadows = false;
        // It bursts like the player's shots, so the police cars it destroys pay their reputation.
        go.AddComponent(new Explosion());
        go.AddComponent(new CopShot { Mask = ShotMask });
    });

    private static readonly Material BodyMat = new(Color.White, "PartnerBody");
    private static readonly Material WheelMat = new(Color.White, "PartnerWheel");
    // Gunmetal, lighter than the black bed, so the turret reads from above.
    private static readonly Material GunMat = new(new Color(0.5f, 0.52f, 0.56f), "PartnerGun");
    private static readonly Material BeaconMat = new(Stripe, "PartnerBeacon") { EmissionColor = new Color(0.9f, 0.1f, 0.5f), Unlit = true };
    private static readonly Material PuffMaterial = new(new Color(0.92f, 0.95f, 0.96f), "PartnerPuff");

    private static void Build(GameObject root)
    {
        var chassis = ChassisBuilder.Build(root, Body, new ChassisOptions
        {
            // The default layer: police rays see it as a car to steer round, police rounds can hit it.
            Tag = Tag, Layer = LayerMask.Default, Paint = BodyMat, WheelPaint = WheelMat, Lights = true,
            // Each arrival repaints its body in a random colour of the skin inventory.
            DefaultSkinPath = "PartnerDefault.json", SkinOwner = "Partner",
            // Inside the body, short of the bumpers: a ray leaves its own box unseen, and one that
            // started outside would start inside whatever the car is pressed against, and miss it.
            Sensors = new SensorPlacement(-SensorInset, SensorHeight),
        });

        // Stuck for a good while (reversing gets it out of most jams first) before it gives up.
        root.AddComponent(new StopDetector { Body = chassis.Body, StoppedTimeThreshold = 2.5f });
        // Wide enough to count a police car it is pinning against a wall.
        root.AddComponent(new NearbyCopDetector { NearByCopRadius = 7f });
        root.AddComponent(new HitPointDetector());
        var strategy = root.AddComponent(new PartnerFollowStrategy());
        chassis.Drive(root.AddComponent(new AutoDriver
        {
            FollowStrategy = strategy,
            MaxMotorTorque = MotorTorque,
            MaxBrakeTorque = MotorTorque,
            MaxSpeed = MaxSpeed,
            TurningSpeed = 6f,
            InitialSpeed = 6f,
            TargetLookupInterval = TargetLookupInterval,
            SensorLength = 6f + SensorInset,
            // Ramps are ground, and from their tall end a wall the partner would push at for ever.
            SensorLayers = AutoDriver.SensorMask | (1 << GameLayers.Ground),
        }));

        var weapon = Turret(chassis.Model, chassis.Roof);
        var aim = root.AddComponent(new PartnerShootingStrategy());
        root.AddComponent(new AutoShooter { ShootingStrategy = aim, AutoWeapons = { weapon }, TargetLookupInterval = 0.5f });

        root.AddComponent(new PartnerController { DieEffect = CarEffects.Explosion });
    }

    /// <summary>A gun on a post in the bed, above the cab so it clears the roof when it swings forward.</summary>
    private static AutoCarWeapon Turret(GameObject model, float roof)
    {
        var post = new GameObject("TurretPost");
        post.Transform.SetParent(model.Transform, false);
        post.Transform.LocalPosition = new Vector3(0, roof + 0.25f, -1.2f);
        MeshRenderer.AddTo(post, MeshBuilder.Box(new Vector3(0.22f, 0.5f, 0.22f)), GunMat);
        var beacon = new GameObject("Beacon");
        beacon.Transform.SetParent(model.Transform, false);
        beacon.Transform.LocalPosition = new Vector3(0, 1.8f, 0.55f);
        MeshRenderer.AddTo(beacon, MeshBuilder.Box(new Vector3(0.5f, 0.1f, 0.3f)), BeaconMat).CastShadows = false;

        var pivot = new GameObject("Gun");
        pivot.Transform.SetParent(model.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(0, roof + 0.6f, -1.2f);
        var housing = new GameObject("Housing");
        housing.Transform.SetParent(pivot.Transform, false);
        MeshRenderer.AddTo(housing, MeshBuilder.Box(new Vector3(0.45f, 0.3f, 0.5f)), GunMat);
        var barrel = new GameObject("Barrel");
        barrel.Transform.SetParent(pivot.Transform, false);
        barrel.Transform.LocalPosition = new Vector3(0, 0.02f, 0.65f);
        MeshRenderer.AddTo(barrel, MeshBuilder.Box(new Vector3(0.16f, 0.16f, 1.1f)), GunMat);
        pivot.AddComponent(new AudioSource { PlayOnAwake = false, Volume = 0.5f });
        return pivot.AddComponent(new AutoCarWeapon
        {
            MachineGun = pivot.Transform, ShotTemplate = Shot, ShotDamage = 10f, ShotSpeed = 60f,
            FireRate = 0.2f, AmountBeforeReload = 8, ReloadTime = 1.5f,
            ShotSound = PoliceTemplates.ShotSound, ReloadSound = PoliceTemplates.ReloadSound,
        });
    }

    private static void BuildShowUp(GameObject root)
    {
        root.AddComponent(new AudioSource { PlayOnAwake = false, SpatialBlend = 0.6f, MinDistance = 8f });
        var puff = new GameObject("Puff");
        puff.Transform.SetParent(root.Transform, false);
        puff.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        puff.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Looping = false, Duration = 0.5f, EmissionRate = 0, MaxParticles = 48,
            Bursts = new[] { new ParticleBurst(0f, 36) },
            StartLifetimeMin = 0.6f, StartLifetimeMax = 1.2f, StartSpeedMin = 2f, StartSpeedMax = 4.5f,
            StartSizeMin = 0.8f, StartSizeMax = 1.6f, SpreadAngle = 85f, ShapeRadius = 1.4f, Drag = 3f,
            Material = PuffMaterial, GravityModifier = -0.1f, StartSpin = 40f,
            ColorOverLifetime = new Gradient((0f, new Color(1, 1, 1, 0.95f)), (1f, new Color(1, 1, 1, 0f))),
            SizeOverLifetime = Curve.Linear(0.6f, 1.8f),
        });
        root.AddComponent(new ShowUpPuff { Sound = CarSounds.Poof });
    }
}
