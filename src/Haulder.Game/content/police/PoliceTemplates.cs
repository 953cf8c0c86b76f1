using System.Numerics;

namespace Haulder.Game.Content.Police;

/// <summary>
/// The police kinds and their pooled templates ("Police_" + id): a patrol car, a fast interceptor,
/// a heavy armoured van and an armed pickup with a roof gun. Each carries an <see cref="AutoDriver"/>
/// chasing the player, a <see cref="CopController"/>, a flashing light bar with a siren, and its
/// <see cref="ItemIdentifier"/> so the spawner can cap kinds.
/// </summary>
public static class PoliceTemplates
{
    private static readonly Color Black = new(0.07f, 0.07f, 0.09f);
    private static readonly Color White = new(0.96f, 0.96f, 0.97f);
    private static readonly Color Blue = new(0.12f, 0.25f, 0.7f);
    private static readonly Color Navy = new(0.08f, 0.12f, 0.3f);

    public static readonly PoliceKind Patrol = new()
    {
        Id = "Patrol",
        Body = new CarTuning
        {
            Name = "Police_Patrol", DisplayName = "Patrol Car", Shape = CarShape.Muscle, Mass = 850f,
            BodySize = new Vector3(1.85f, 0.85f, 4.4f), BodyHeight = 0.85f, WheelRadius = 0.36f, TrackHalf = 0.82f,
            FrontAxle = 1.4f, RearAxle = -1.35f, SidewaysGrip = 1.3f, Paint = Black, Accent = White,
        },
        MaxSteerAngle = 30f, TurningSpeed = 3f, MaxSpeed = 9f, MotorTorque = 900f, Health = 100f, Value = 1, PowerUpProbability = 30,
    };

    public static readonly PoliceKind Interceptor = new()
    {
        Id = "Interceptor",
        Body = new CarTuning
        {
            Name = "Police_Interceptor", DisplayName = "Interceptor", Shape = CarShape.Sports, Mass = 800f,
            BodySize = new Vector3(1.85f, 0.7f, 4.3f), BodyHeight = 0.72f, WheelRadius = 0.34f, TrackHalf = 0.82f,
            FrontAxle = 1.4f, RearAxle = -1.35f, SidewaysGrip = 1.45f, Paint = Blue, Accent = White,
        },
        MaxSteerAngle = 36f, MaxSpeed = 11.5f, MotorTorque = 1000f, TurningSpeed = 4f, InitialSpeed = 6f, Health = 70f, Value = 2, PowerUpProbability = 40,
    };

    public static readonly PoliceKind Armoured = new()
    {
        Id = "Armoured",
        Body = new CarTuning
        {
            Name = "Police_Armoured", DisplayName = "Armoured Van", Shape = CarShape.Van, Mass = 1800f,
            BodySize = new Vector3(2.0f, 1.5f, 4.8f), BodyHeight = 1.15f, WheelRadius = 0.42f, TrackHalf = 0.9f,
            FrontAxle = 1.6f, RearAxle = -1.5f, SidewaysGrip = 1.3f, Paint = Navy, Accent = White,
        },
        MaxSteerAngle = 28f, MaxSpeed = 8f, MotorTorque = 1800f, TurningSpeed = 3f, InitialSpeed = 3f, Health = 300f, Value = 3,
        ImpulseDamageThreshold = 350f, PowerUpProbability = 60,
    };

    public static readonly PoliceKind Gunner = new()
    {
        Id = "Gunner",
        Body = new CarTuning
        {
            Name = "Police_Gunner", DisplayName = "Armed Pickup", Shape = CarShape.Pickup, Mass = 1150f,
            BodySize = new Vector3(1.9f, 1.0f, 4.6f), BodyHeight = 0.95f, WheelRadius = 0.4f, TrackHalf = 0.85f,
            FrontAxle = 1.5f, RearAxle = -1.45f, SidewaysGrip = 1.3f, Paint = White, Accent = Black,
        },
        MaxSteerAngle = 30f, TurningSpeed = 3f, MaxSpeed = 8.5f, MotorTorque = 1200f, Health = 120f, Value = 4, PowerUpProbability = 50, Armed = true,
    };

    public static IReadOnlyList<PoliceKind> Kinds { get; } = new[] { Patrol, Interceptor, Armoured, Gunner };

    private static readonly Dictionary<string, ObjectTemplate> ById = new(StringComparer.Ordinal);

    /// <summary>Kind id → its template, made and registered once.</summary>
    public static ObjectTemplate Get(PoliceKind kind)
    {
        lock (ById)
        {
            if (ById.TryGetValue(kind.Id, out var t)) return t;
            t = Templates.Register("Police_" + kind.Id, go => Build(go, kind));
            ItemIdentifier.Declare(t, kind.Id);
            ById[kind.Id] = t;
            return t;
        }
    }

    public static ObjectTemplate? Get(string id)
    {
        for (int i = 0; i < Kinds.Count; i++) if (Kinds[i].Id == id) return Get(Kinds[i]);
        return null;
    }

    /// <summary>Every kind's template, in <see cref="Kinds"/> order.</summary>
    public static IReadOnlyDictionary<string, ObjectTemplate> All
    {
        get
        {
            var d = new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal);
            foreach (var k in Kinds) d[k.Id] = Get(k);
            return d;
        }
    }

    // ---- Sounds and shots --------------------------------------------------------------------

    private const int Rate = 22050;
    private static AudioClip? _hornA, _hornB;
    /// <summary>Two short horn blasts, a fifth apart.</summary>
    public static IReadOnlyList<AudioClip> Horns => new[]
    {
        _hornA ??= Horn("CopHornLow", 330f), _hornB ??= Horn("CopHornHigh", 440f),
    };

    private static AudioClip Horn(string name, float f)
    {
        var a = AudioSynth.Tone(f, 0.35f, Waveform.Square, 0.18f, Rate);
        var b = AudioSynth.Tone(f * 1.26f, 0.35f, Waveform.Square, 0.12f, Rate);
        for (int i = 0; i < a.Length; i++) a[i] += b[i];
        return AudioSynth.ToClip(name, AudioSynth.Envelope(a, 0.01f, 0.3f, 0.6f, 0.05f, Rate), Rate);
    }

    private static AudioClip? _shotSound, _reloadSound;
    public static AudioClip ShotSound => _shotSound ??= AudioSynth.ToClip("CopShot",
        AudioSynth.Envelope(AudioSynth.Noise(0.08f, 0.4f, 3, Rate), 0.001f, 0.07f, 0f, 0.01f, Rate), Rate);
    public static AudioClip ReloadSound => _reloadSound ??= AudioSynth.ToClip("CopReload",
        AudioSynth.Envelope(AudioSynth.Concat(AudioSynth.Tone(180f, 0.05f, Waveform.Square, 0.2f, Rate), AudioSynth.Tone(120f, 0.08f, Waveform.Square, 0.2f, Rate)), 0.001f, 0.12f, 0f, 0.01f, Rate), Rate);

    private static readonly Material ShotMaterial = new(new Color(1f, 0.85f, 0.3f), "CopShot") { EmissionColor = new Color(1f, 0.7f, 0.2f), Unlit = true };
    private static Mesh? _shotMesh;

    public static readonly ObjectTemplate Shot = Templates.Register("CopShot", go =>
    {
        MeshRenderer.AddTo(go, _shotMesh ??= MeshBuilder.Box(new Vector3(0.08f, 0.08f, 0.5f)), ShotMaterial).CastShadows = false;
        go.AddComponent(new CopShot());
    });

    // ---- The car ----------------------------------------------------------------------------------

    private static readonly Material BodyMat = new(Color.White, "PoliceBody");
    private static readonly Material WheelMat = new(Color.White, "PoliceWheel");
    private static readonly Material BarMat = new(new Color(0.15f, 0.15f, 0.17f), "LightBar");
    private static readonly Material RedMat = new(new Color(1f, 0.1f, 0.1f), "PoliceRed") { EmissionColor = new Color(1f, 0.05f, 0.05f), Unlit = true };
    private static readonly Material BlueMat = new(new Color(0.15f, 0.35f, 1f), "PoliceBlue") { EmissionColor = new Color(0.1f, 0.3f, 1f), Unlit = true };
    private static readonly Material GunMat = new(new Color(0.2f, 0.2f, 0.22f), "PoliceGun");

    private static void Build(GameObject root, PoliceKind kind)
    {
        var car = kind.Body;
        root.AddComponent(new ItemIdentifier { Id = kind.Id });
        ITextLabel? roofNumber = null;
        var chassis = ChassisBuilder.Build(root, car, new ChassisOptions
        {
            Tag = "Cop", Layer = GameLayers.Cop, Paint = BodyMat, WheelPaint = WheelMat,
            // Road spikes burst police tyres too.
            WheelTag = "CopWheel", Tyres = true,
            Sound = new AudioSource { PlayOnAwake = false, Volume = 0.6f },
            // Sensors just outside the body, so the rays start clear of the car's own box.
            Sensors = new SensorPlacement(0.15f),
            Dress = c => roofNumber = RoofEquipment(c, car),
        });
        var model = chassis.Model;
        float roof = chassis.Roof;

        root.AddComponent(new StopDetector { Body = chassis.Body });
        root.AddComponent(new HitPointDetector());
        var strategy = root.AddComponent(new CopFollowStrategy());
        chassis.Drive(root.AddComponent(new AutoDriver
        {
            FollowStrategy = strategy,
            MaxMotorTorque = kind.MotorTorque,
            MaxBrakeTorque = kind.MotorTorque,
            MaxSpeed = kind.MaxSpeed,
            TurningSpeed = kind.TurningSpeed,
            MaxSteerAngle = kind.MaxSteerAngle,
            InitialSpeed = kind.InitialSpeed,
        }));

        if (kind.Armed)
        {
            // The roof gun is a CarWeapon firing the game's own bullets, which burst in the same
            // explosions as the player's.
            var gunMount = new GameObject("Gun");
            gunMount.Transform.SetParent(model.Transform, false);
            gunMount.Transform.LocalPosition = new Vector3(0, roof + 0.35f, -0.6f);
            var pivot = new GameObject(Content.Weapons.WeaponTemplates.PivotName);
            pivot.Transform.SetParent(gunMount.Transform, false);
            var barrel = new GameObject("Barrel");
            barrel.Transform.SetParent(pivot.Transform, false);
            barrel.Transform.LocalPosition = new Vector3(0, 0, 0.35f);
            MeshRenderer.AddTo(barrel, MeshBuilder.Box(new Vector3(0.16f, 0.16f, 0.9f)), GunMat);
            var muzzle = new GameObject(Content.Weapons.WeaponTemplates.ShootingSourceName);
            muzzle.Transform.SetParent(pivot.Transform, false);
            muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.9f);
            gunMount.AddComponent(new AudioSource { PlayOnAwake = false, Volume = 0.5f });
            var gun = gunMount.AddComponent(new Haulder.Game.Weapons.CarWeapon
            {
                GunPivot = pivot.Transform, ShootingSource = muzzle.Transform, RotationSpeed = 15f,
                BulletTemplate = Content.Weapons.WeaponTemplates.CopBullet,
            });
            var weapon = gunMount.AddComponent(new AutoCarWeapon
            {
                MachineGun = pivot.Transform, Gun = gun, ShotTemplate = Shot, ShotDamage = kind.ShotDamage,
                FireRate = kind.FireRate, AmountBeforeReload = kind.AmountBeforeReload, ReloadTime = kind.ReloadTime,
                ShotSound = ShotSound, ReloadSound = ReloadSound,
            });
            var aim = root.AddComponent(new CopShootingStrategy());
            root.AddComponent(new AutoShooter { ShootingStrategy = aim, AutoWeapons = { weapon } });
        }

        root.AddComponent(new CopController
        {
            Value = kind.Value,
            Health = kind.Health,
            ImpulseDamageThreshold = kind.ImpulseDamageThreshold,
            PowerUpProbability = kind.PowerUpProbability,
            // The streets' crate; the spawner hands over the location's own when it has one.
            PowerUpBoxTemplate = PickupTemplates.PowerUpBox,
            ExplosionTemplate = CarEffects.Explosion,
            CopSounds = new List<AudioClip>(Horns),
            AerialRoofMarkingText = roofNumber!,
        });
    }

    /// <summary>The light bar on the cabin's roof, and the roof number on the part of the roof it leaves free.</summary>
    private static ITextLabel RoofEquipment(Chassis chassis, CarTuning car)
    {
        // The bar sits on the cabin's roof, which rises above the collision box on most shapes.
        float cabinTop = MathF.Max(chassis.Roof, chassis.Meshes.Body.Bounds.Max.Y);
        float barZ = car.Shape == CarShape.Pickup ? 0.35f : car.Shape == CarShape.Van ? 0.6f : -0.2f;
        LightBar(chassis.Model, cabinTop, barZ);
        // Behind the bar, or ahead of it on the pickup, whose cab is short and ends in the bed.
        return RoofMarking(chassis.Model, cabinTop, car.Shape == CarShape.Pickup ? barZ + 0.8f : barZ - 0.8f);
    }

    /// <summary>
    /// The roof number for the camera above: bold dark digits on a light plate, on the roof but
    /// always upright to the camera, and sized in metres so it keeps to the roof at every zoom.
    /// Its text changes only when the car is reused; a frame draws the plate and one text run.
    /// </summary>
    private static ITextLabel RoofMarking(GameObject model, float roof, float z)
    {
        var canvas = UIFactory.WorldCanvas("RoofMarking", model.Transform, new Vector2(176, 96), default, model.World);
        canvas.Transform.LocalPosition = new Vector3(0, roof + 0.02f, z);
        canvas.Transform.LocalScale = new Vector3(0.01f); // 100 canvas units to the metre
        canvas.GetComponent<Canvas>()!.WorldSizing = WorldCanvasSizing.WorldUnits;
        UIFactory.Panel(canvas, "Plate", White).RaycastTarget = false;
        var number = UIFactory.Label(canvas, "Number", "", 92, TextAnchor.MiddleCenter, null, Black);
        number.Bold = true;
        // One line across the plate, as tall as the plate's digits can be (a line box is taller
        // than its digits); past the hundredth car of a run the third digit shrinks it to fit.
        number.RectTransform.Stretch(6, -20, 6, -20);
        number.HorizontalOverflow = HorizontalWrapMode.Overflow;
        number.BestFit = true;
        number.MinSize = 48;
        number.MaxSize = 92;
        return new LabelText(number);
    }

    private static void LightBar(GameObject model, float roof, float z)
    {
        var siren = new GameObject("PoliceSiren");
        siren.Transform.SetParent(model.Transform, false);
        siren.Transform.LocalPosition = new Vector3(0, roof + 0.06f, z);
        MeshRenderer.AddTo(siren, MeshBuilder.Box(new Vector3(1.2f, 0.12f, 0.3f)), BarMat);
        var red = new GameObject(PoliceLights.RedName);
        red.Transform.SetParent(siren.Transform, false);
        red.Transform.LocalPosition = new Vector3(-0.32f, 0.1f, 0);
        MeshRenderer.AddTo(red, MeshBuilder.Box(new Vector3(0.5f, 0.14f, 0.26f)), RedMat).CastShadows = false;
        var blue = new GameObject(PoliceLights.BlueName);
        blue.Transform.SetParent(siren.Transform, false);
        blue.Transform.LocalPosition = new Vector3(0.32f, 0.1f, 0);
        MeshRenderer.AddTo(blue, MeshBuilder.Box(new Vector3(0.5f, 0.14f, 0.26f)), BlueMat).CastShadows = false;
        siren.AddComponent(new AudioSource { Clip = GameSounds.Siren, Loop = true, PlayOnAwake = false, Volume = 0.35f });
        siren.AddComponent(new PoliceLights());
    }
}
