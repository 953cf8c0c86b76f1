using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Shared;
using Haulder.Game.Weapons;

namespace Haulder.Game.Content.Weapons;

/// <summary>
/// The weapons and what they release, as pooled templates: the shots (a bullet, a shotgun shell,
/// a homing missile with a smoke trail), the four mounted guns (each a <see cref="CarWeapon"/>
/// with a turning "Pivot", its muzzle "ShootingSource" and a "MuzzleFlash"), the timed and the
/// impact grenade, the molotov cocktail and its fire, the road spike, the fire shield and the
/// explosion's flash. Shots are kinematic triggers tagged "Missile" on layer "Ignore Raycast",
/// so they do not block the police guns' line of sight; thrown things are small rigid bodies
/// tagged "PowerUp", which the run puts away at a reset.
/// </summary>
public static class WeaponTemplates
{
    private static readonly Material GunMetal = new(new Color(0.22f, 0.23f, 0.25f), "GunMetal");
    private static readonly Material GunDark = new(new Color(0.1f, 0.1f, 0.11f), "GunDark");
    private static readonly Material Brass = new(new Color(0.85f, 0.65f, 0.25f), "Brass") { EmissionColor = new Color(0.35f, 0.25f, 0.05f) };
    private static readonly Material ShellRed = new(new Color(0.8f, 0.15f, 0.12f), "ShellRed");
    private static readonly Material MissileWhite = new(new Color(0.9f, 0.9f, 0.88f), "MissileBody");
    private static readonly Material MissileRed = new(new Color(0.85f, 0.18f, 0.12f), "MissileTip");
    private static readonly Material Olive = new(new Color(0.3f, 0.36f, 0.2f), "GrenadeOlive");
    private static readonly Material BottleGreen = new(new Color(0.25f, 0.5f, 0.3f, 0.85f), "Bottle");
    private static readonly Material Rag = new(new Color(0.85f, 0.78f, 0.6f), "Rag") { EmissionColor = new Color(0.5f, 0.25f, 0.05f) };
    private static readonly Material Steel = new(new Color(0.6f, 0.62f, 0.65f), "SpikeSteel");
    private static readonly Material FlashYellow = new(new Color(1f, 0.85f, 0.4f), "MuzzleFlash") { Unlit = true };
    private static readonly Material TrailSmoke = new(new Color(0.75f, 0.75f, 0.75f), "MissileSmoke");
    private static readonly Material Flame = new(new Color(1f, 0.55f, 0.15f), "Flame") { Unlit = true };
    private static readonly Material FireSmoke = new(new Color(0.42f, 0.4f, 0.38f), "FireSmoke");
    private static readonly Material ShieldFlame = new(new Color(1f, 0.45f, 0.1f), "ShieldFlame") { Unlit = true };
    private static readonly Material LightBall = new(new Color(1f, 0.72f, 0.28f, 0.85f), "BombLight") { Unlit = true, EmissionColor = new Color(1f, 0.6f, 0.2f) };
    private static readonly Material Fireball = new(new Color(1f, 0.6f, 0.2f), "Fireball") { Unlit = true };
    private static readonly Material BlastSmoke = new(new Color(0.5f, 0.48f, 0.46f), "BlastSmoke");

    private static readonly Gradient FadeOut = new((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
    private static readonly Gradient FlameFade = new((0f, new Color(1f, 0.95f, 0.6f)), (0.5f, new Color(1f, 0.45f, 0.1f)), (1f, new Color(0.5f, 0.1f, 0f, 0f)));

    // ---- Explosion flash -----------------------------------------------------------------

    /// <summary>The explosion's flash: a glowing ball, a fireball burst and smoke, fading in half a second.</summary>
    public static readonly ObjectTemplate BombLight = Templates.Register("Weapon.BombLight", BuildBombLight);
    /// <summary>The small flash of a bullet's burst: a spark ball and a few sparks.</summary>
    public static readonly ObjectTemplate ShotSpark = Templates.Register("Weapon.ShotSpark", BuildShotSpark);

    // ---- Shots ---------------------------------------------------------------------------

    public static readonly ObjectTemplate Bullet = Templates.Register("Weapon.Bullet", go => BuildShot(go, new Bullet
    {
        Speed = 45f, AccelerationDuration = 0.15f, Radius = 1.5f, Damage = 40f, SoundClip = WeaponSounds.GunShot, SoundVolume = 0.6f,
    }, 0.25f, BulletModel));

    public static readonly ObjectTemplate ShotgunShell = Templates.Register("Weapon.ShotgunShell", go => BuildShot(go, new Bullet
    {
        Speed = 35f, AccelerationDuration = 0.1f, Radius = 1.2f, Damage = 25f, SoundClip = WeaponSounds.ShotgunBlast, SoundVolume = 0.45f,
    }, 0.3f, ShellModel));

    /// <summary>
    /// The police gun's bullet: weak (the car sets its damage per shot), homing gently on the
    /// player, no camera kick or sound of its own (the police gun plays its shot), a small spark.
    /// </summary>
    public static readonly ObjectTemplate CopBullet = Templates.Register("Weapon.CopBullet", go => BuildShot(go, new Bullet
    {
        Speed = 40f, AccelerationDuration = 0.1f, Radius = 1.2f, Damage = 1f, ShakeCamera = false, RotateToTarget = true,
    }, 0.2f, BulletModel, ShotSpark, DamageSource.CopShot));

    public static readonly ObjectTemplate Missile = Templates.Register("Weapon.Missile", go => BuildShot(go, new Missile
    {
        Speed = 24f, AccelerationDuration = 0.5f, Radius = 5f, Damage = 120f, RotateToTarget = true,
        SoundClip = WeaponSounds.MissileLaunch, SoundVolume = 0.8f,
    }, 0.4f, MissileModel));

    // ---- Mounted weapons -----------------------------------------------------------------

    /// <summary>The car guns carry a CarWeapon whose BulletTemplate is one of the above.</summary>
    public static readonly ObjectTemplate Gun = Templates.Register("Weapon.Gun", go => BuildGun(go, GunKind.Gun));
    public static readonly ObjectTemplate MachineGun = Templates.Register("Weapon.MachineGun", go => BuildGun(go, GunKind.MachineGun));
    public static readonly ObjectTemplate Shotgun = Templates.Register("Weapon.Shotgun", go => BuildGun(go, GunKind.Shotgun));
    public static readonly ObjectTemplate MissileLauncher = Templates.Register("Weapon.MissileLauncher", go => BuildGun(go, GunKind.MissileLauncher));

    // ---- Thrown things -------------------------------------------------------------------

    public static readonly ObjectTemplate Grenade = Templates.Register("Weapon.Grenade", BuildGrenade);
    public static readonly ObjectTemplate ImpactGrenade = Templates.Register("Weapon.ImpactGrenade", BuildImpactGrenade);
    /// <summary>The fire a molotov cocktail leaves.</summary>
    public static readonly ObjectTemplate MolotovFire = Templates.Register("Weapon.MolotovFire", BuildMolotovFire);
    public static readonly ObjectTemplate MolotovCocktail = Templates.Register("Weapon.MolotovCocktail", BuildMolotovCocktail);
    public static readonly ObjectTemplate RoadSpike = Templates.Register("Weapon.RoadSpike", BuildRoadSpike);
    public static readonly ObjectTemplate FireShield = Templates.Register("Weapon.FireShield", BuildFireShield);

    /// <summary>
    /// Lets the scene's recycler keep as many idle copies as a busy fight has in flight: a pool
    /// made on demand keeps one, so every shot, flash and spike beyond it would be made anew.
    /// </summary>
    public static void MakeRoomInPools()
    {
        Room(Bullet, 40); Room(ShotgunShell, 16); Room(CopBullet, 40); Room(Missile, 8);
        Room(ShotSpark, 40); Room(BombLight, 64); Room(WeaponSoundPlayer.Template, 64);
        Room(Grenade, 10); Room(ImpactGrenade, 8); Room(MolotovCocktail, 8); Room(MolotovFire, 32);
        Room(RoadSpike, 64); Room(Haulder.Game.Content.Props.PropTemplates.Barrel, 8);
        Room(Haulder.Game.Content.Partner.PartnerTemplates.Shot, 24);
        Room(Haulder.Game.Content.Partner.PartnerTemplates.ShowUpEffect, 4);
        // Pick-ups come and go all run long: a pile collected goes back for the next target.
        foreach (var pile in Haulder.Game.Content.Pickups.PickupTemplates.CashPiles) Room(pile, 12);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.FuelTank, 4);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.DropZone, 8);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.CashPickUpEffect, 4);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.FuelPickUpEffect, 4);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.PowerUpPickUpEffect, 4);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.DeliveryEffect, 4);
    }

    private static void Room(ObjectTemplate template, int idle) => Haulder.Game.Pursuers.CopSpawner.RoomInPool(template, idle);

    public const string PivotName = "Pivot";
    public const string ShootingSourceName = "ShootingSource";
    public const string MuzzleFlashName = "MuzzleFlash";
    public const string MachineGunStandName = "MachineGunStand";

    private static Mesh? _sparkMesh, _bulletMesh, _shellMesh, _missileMesh, _lightMesh, _grenadeMesh, _bottleMesh, _spikeMesh, _barrelMesh;

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    private static ParticleSystem Particles(GameObject parent, string name, Vector3 localPosition, ParticleSystem system)
    {
        Child(parent, name, localPosition).AddComponent(system);
        return system;
    }

    private static Explosion AddExplosion(GameObject go, float volume = 0.75f) =>
        go.AddComponent(new Explosion { BombSound = WeaponSounds.Bang, ExplosionVolume = volume, BombLightTemplate = BombLight });

    // ---- Builders ------------------------------------------------------------------------

    private static void BuildBombLight(GameObject root)
    {
        root.Layer = LayerMask.IgnoreRaycast;
        var ball = Child(root, "Light", new Vector3(0, 0.6f, 0));
        MeshRenderer.AddTo(ball, _lightMesh ??= MeshBuilder.Sphere(1.4f, 12, 8), LightBall).CastShadows = false;
        Particles(root, "Fireball", new Vector3(0, 0.5f, 0), new ParticleSystem
        {
            PlayOnAwake = true, Looping = false, Duration = 0.4f, EmissionRate = 0, MaxParticles = 50,
            Bursts = new[] { new ParticleBurst(0f, 36) },
            StartLifetimeMin = 0.3f, StartLifetimeMax = 0.7f, StartSpeedMin = 2f, StartSpeedMax = 7f,
            StartSizeMin = 0.9f, StartSizeMax = 1.9f, SpreadAngle = 85f, ShapeRadius = 0.6f, Drag = 2f,
            Material = Fireball, Additive = true, GravityModifier = -0.2f, ColorOverLifetime = FlameFade,
            SizeOverLifetime = Curve.Linear(0.6f, 1.5f),
        });
        Particles(root, "Smoke", new Vector3(0, 0.5f, 0), new ParticleSystem
        {
            PlayOnAwake = true, Looping = false, Duration = 0.5f, EmissionRate = 0, MaxParticles = 30,
            Bursts = new[] { new ParticleBurst(0.05f, 22) },
            StartLifetimeMin = 1.2f, StartLifetimeMax = 2f, StartSpeedMin = 1f, StartSpeedMax = 3f,
            StartSizeMin = 0.7f, StartSizeMax = 1.4f, SpreadAngle = 60f, ShapeRadius = 0.6f, Drag = 1f,
            Material = BlastSmoke, GravityModifier = -0.12f, StartSpin = 40f,
            ColorOverLifetime = new Gradient((0f, new Color(1, 1, 1, 0.85f)), (1f, new Color(1, 1, 1, 0f))),
            SizeOverLifetime = Curve.Linear(0.7f, 1.8f),
        });
        root.AddComponent(new BombLight());
    }

    private static void BuildShotSpark(GameObject root)
    {
        root.Layer = LayerMask.IgnoreRaycast;
        var ball = Child(root, "Light", Vector3.Zero);
        MeshRenderer.AddTo(ball, _sparkMesh ??= MeshBuilder.Sphere(0.35f, 8, 6), LightBall).CastShadows = false;
        Particles(root, "Sparks", Vector3.Zero, new ParticleSystem
        {
            PlayOnAwake = true, Looping = false, Duration = 0.2f, EmissionRate = 0, MaxParticles = 16,
            Bursts = new[] { new ParticleBurst(0f, 10) },
            StartLifetimeMin = 0.15f, StartLifetimeMax = 0.35f, StartSpeedMin = 3f, StartSpeedMax = 6f,
            StartSizeMin = 0.06f, StartSizeMax = 0.14f, SpreadAngle = 90f, GravityModifier = 1f,
            Material = FlashYellow, Additive = true, ColorOverLifetime = FadeOut,
        });
        root.AddComponent(new BombLight { FadeSeconds = 0.15f });
    }

    private static void BulletModel(GameObject model)
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.07f, 0.3f, 6, MeshBuilder.Pose(Vector3.Zero, new Vector3(90, 0, 0)));
        b.AddBox(new Vector3(0, 0, -0.35f), new Vector3(0.05f, 0.05f, 0.5f));
        MeshRenderer.AddTo(model, _bulletMesh ??= b.Build("Bullet"), Brass).CastShadows = false;
    }

    private static void ShellModel(GameObject model)
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.09f, 0.22f, 6, MeshBuilder.Pose(Vector3.Zero, new Vector3(90, 0, 0)));
        b.NextSubMesh();
        b.AddCylinder(0.095f, 0.06f, 6, MeshBuilder.Pose(new Vector3(0, 0, -0.13f), new Vector3(90, 0, 0)));
        var r = MeshRenderer.AddTo(model, _shellMesh ??= b.Build("ShotgunShell"), ShellRed);
        r.Materials = new[] { ShellRed, Brass };
        r.CastShadows = false;
    }

    private static void MissileModel(GameObject model)
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.13f, 0.9f, 8, MeshBuilder.Pose(Vector3.Zero, new Vector3(90, 0, 0)));
        for (int i = 0; i < 4; i++)
            b.AddBox(new Vector3(0, 0, -0.38f), new Vector3(0.04f, 0.42f, 0.2f), MathUtil.FromEuler(0, 0, 45 + i * 90));
        b.NextSubMesh();
        b.AddCylinder(0.1f, 0.16f, 8, MeshBuilder.Pose(new Vector3(0, 0, 0.52f), new Vector3(90, 0, 0)));
        MeshRenderer.AddTo(model, _missileMesh ??= b.Build("Missile"), MissileWhite).Materials = new[] { MissileWhite, MissileRed };
        Particles(model, "SmokeTrail", new Vector3(0, 0, -0.5f), new ParticleSystem
        {
            PlayOnAwake = true, Looping = true, EmissionRate = 70f, MaxParticles = 120,
            StartLifetimeMin = 0.6f, StartLifetimeMax = 1.1f, StartSpeedMin = 0.2f, StartSpeedMax = 0.8f,
            StartSizeMin = 0.25f, StartSizeMax = 0.45f, SpreadAngle = 25f, Direction = -Vector3.UnitZ,
            Material = TrailSmoke, GravityModifier = -0.05f, StartSpin = 60f, ColorOverLifetime = FadeOut,
            SizeOverLifetime = Curve.Linear(0.6f, 2.2f),
        });
        Particles(model, "Exhaust", new Vector3(0, 0, -0.5f), new ParticleSystem
        {
            PlayOnAwake = true, Looping = true, EmissionRate = 40f, MaxParticles = 30,
            StartLifetimeMin = 0.08f, StartLifetimeMax = 0.15f, StartSpeedMin = 2f, StartSpeedMax = 3f,
            StartSizeMin = 0.2f, StartSizeMax = 0.3f, SpreadAngle = 10f, Direction = -Vector3.UnitZ,
            Material = Flame, Additive = true, ColorOverLifetime = FlameFade,
        });
    }

    private static void BuildShot(GameObject root, ForciblyPropelled shot, float triggerRadius, Action<GameObject> model, ObjectTemplate? flash = null,
        DamageSource source = DamageSource.Blast)
    {
        root.Tag = "Missile";
        root.Layer = LayerMask.IgnoreRaycast;
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        root.AddComponent(new SphereCollider { IsTrigger = true, Radius = triggerRadius });
        model(Child(root, "Model", Vector3.Zero));
        var explosion = AddExplosion(root, shot is Missile ? 0.8f : 0.35f);
        explosion.Source = source;
        // A police round only hurts: it must not set off (or push) the barrel a car has just let go.
        explosion.DamageOnly = source == DamageSource.CopShot;
        if (flash != null)
        {
            // A small burst: its own flash and no bang (the gun's shot is heard already).
            explosion.BombLightTemplate = flash;
            explosion.BombSound = null;
        }
        root.AddComponent(shot);
    }

    private enum GunKind { Gun, MachineGun, Shotgun, MissileLauncher }

    private static void BuildGun(GameObject root, GunKind kind)
    {
        root.Layer = LayerMask.IgnoreRaycast;
        // A low base on the car, the turning pivot on top of it, the barrel along +Z.
        var b = new MeshBuilder();
        b.AddCylinder(0.22f, 0.12f, 10, MeshBuilder.Pose(new Vector3(0, 0.06f, 0)));
        MeshRenderer.AddTo(Child(root, "Base", Vector3.Zero), b.Build("GunBase"), GunDark);

        var pivot = Child(root, PivotName, new Vector3(0, 0.2f, 0));
        float length;
        switch (kind)
        {
            case GunKind.MachineGun:
            {
                var body = Child(pivot, "Body", Vector3.Zero);
                MeshRenderer.AddTo(body, MeshBuilder.Box(new Vector3(0.26f, 0.22f, 0.45f)), GunMetal);
                // The stand carries the car's colours (the power-up paints it).
                var stand = Child(body, MachineGunStandName, new Vector3(0, -0.08f, -0.05f));
                MeshRenderer.AddTo(stand, MeshBuilder.Box(new Vector3(0.34f, 0.08f, 0.5f)), GunMetal.Clone("MachineGunStand"));
                var barrels = new MeshBuilder();
                for (int i = 0; i < 4; i++)
                {
                    float a = i * MathF.PI / 2f;
                    barrels.AddCylinder(0.03f, 0.7f, 6, MeshBuilder.Pose(new Vector3(MathF.Cos(a) * 0.06f, MathF.Sin(a) * 0.06f, 0.55f), new Vector3(90, 0, 0)));
                }
                MeshRenderer.AddTo(Child(pivot, "Barrels", Vector3.Zero), barrels.Build("MachineGunBarrels"), GunDark);
                length = 0.92f;
                break;
            }
            case GunKind.Shotgun:
            {
                MeshRenderer.AddTo(Child(pivot, "Body", Vector3.Zero), MeshBuilder.Box(new Vector3(0.24f, 0.16f, 0.4f)), GunMetal);
                var barrels = new MeshBuilder();
                barrels.AddCylinder(0.05f, 0.8f, 8, MeshBuilder.Pose(new Vector3(-0.055f, 0.02f, 0.55f), new Vector3(90, 0, 0)));
                barrels.AddCylinder(0.05f, 0.8f, 8, MeshBuilder.Pose(new Vector3(0.055f, 0.02f, 0.55f), new Vector3(90, 0, 0)));
                MeshRenderer.AddTo(Child(pivot, "Barrels", Vector3.Zero), barrels.Build("ShotgunBarrels"), GunDark);
                length = 0.97f;
                break;
            }
            case GunKind.MissileLauncher:
            {
                var pod = new MeshBuilder();
                pod.AddBox(new Vector3(0, 0.05f, 0.1f), new Vector3(0.5f, 0.34f, 0.8f));
                pod.NextSubMesh();
                for (int i = 0; i < 4; i++)
                    pod.AddCylinder(0.07f, 0.04f, 8, MeshBuilder.Pose(new Vector3(i % 2 == 0 ? -0.12f : 0.12f, i < 2 ? -0.03f : 0.13f, 0.51f), new Vector3(90, 0, 0)));
                MeshRenderer.AddTo(Child(pivot, "Pod", Vector3.Zero), pod.Build("MissilePod"), GunMetal).Materials = new[] { GunMetal, MissileRed };
                length = 0.6f;
                break;
            }
            default:
            {
                MeshRenderer.AddTo(Child(pivot, "Body", Vector3.Zero), MeshBuilder.Box(new Vector3(0.2f, 0.18f, 0.38f)), GunMetal);
                var barrel = new MeshBuilder();
                barrel.AddCylinder(0.045f, 0.6f, 8, MeshBuilder.Pose(new Vector3(0, 0.02f, 0.45f), new Vector3(90, 0, 0)));
                MeshRenderer.AddTo(Child(pivot, "Barrel", Vector3.Zero), barrel.Build("GunBarrel"), GunDark);
                length = 0.77f;
                break;
            }
        }

        var muzzle = Child(pivot, ShootingSourceName, new Vector3(0, 0.02f, length + 0.1f));
        var flash = Child(muzzle, MuzzleFlashName, Vector3.Zero);
        Particles(flash, "Flash", Vector3.Zero, new ParticleSystem
        {
            PlayOnAwake = false, Looping = false, Duration = 0.08f, EmissionRate = 0, MaxParticles = 16,
            Bursts = new[] { new ParticleBurst(0f, kind == GunKind.Shotgun ? 12 : 6) },
            StartLifetimeMin = 0.04f, StartLifetimeMax = 0.09f, StartSpeedMin = 1f, StartSpeedMax = 4f,
            StartSizeMin = 0.18f, StartSizeMax = kind == GunKind.MissileLauncher ? 0.6f : 0.35f, SpreadAngle = 20f,
            Direction = Vector3.UnitZ, Material = FlashYellow, Additive = true, ColorOverLifetime = FadeOut,
        });

        root.AddComponent(new CarWeapon
        {
            GunPivot = pivot.Transform,
            ShootingSource = muzzle.Transform,
            MuzzleFlash = flash,
            RotationSpeed = kind == GunKind.MissileLauncher ? 6f : 12f,
            ShootOnLock = kind == GunKind.MissileLauncher,
            MaxHomingAngle = kind == GunKind.Shotgun ? 30f : 45f,
            PlayOverlay = kind == GunKind.Shotgun || kind == GunKind.MissileLauncher,
            BulletTemplate = kind switch
            {
                GunKind.Shotgun => ShotgunShell,
                GunKind.MissileLauncher => Missile,
                _ => Bullet,
            },
        });
    }

    private static GameObject ThrownBody(GameObject root, float mass, Collider collider, float angularDrag = 0.5f)
    {
        root.Tag = "PowerUp";
        root.AddComponent(new Rigidbody { Mass = mass, Drag = 0.1f, AngularDrag = angularDrag });
        root.AddComponent(collider);
        return Child(root, "Model", Vector3.Zero);
    }

    private static void GrenadeModel(GameObject model)
    {
        var b = new MeshBuilder();
        b.AddSphere(0.16f, 8, 6, MeshBuilder.Pose(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 1.2f, 1f)));
        b.NextSubMesh();
        b.AddBox(new Vector3(0, 0.21f, 0), new Vector3(0.08f, 0.08f, 0.08f));
        b.AddBox(new Vector3(0.07f, 0.16f, 0), new Vector3(0.03f, 0.16f, 0.05f));
        MeshRenderer.AddTo(model, _grenadeMesh ??= b.Build("Grenade"), Olive).Materials = new[] { Olive, GunMetal };
    }

    private static void BuildGrenade(GameObject root)
    {
        GrenadeModel(ThrownBody(root, 0.5f, new SphereCollider { Radius = 0.18f, Bounciness = 0.3f, Friction = 0.6f }));
        AddExplosion(root);
        root.AddComponent(new Grenade { Delay = 1.2f, Radius = 6f, Damage = 120f, SoundClip = WeaponSounds.GrenadePin });
    }

    private static void BuildImpactGrenade(GameObject root)
    {
        GrenadeModel(ThrownBody(root, 0.5f, new SphereCollider { Radius = 0.18f }));
        root.Tag = "Missile";
        AddExplosion(root);
        root.AddComponent(new ImpactGrenade { ThrowForce = 8f, Radius = 5f, Damage = 100f, SoundClip = WeaponSounds.GrenadePin });
    }

    private static void BuildMolotovCocktail(GameObject root)
    {
        var model = ThrownBody(root, 0.6f, new CapsuleCollider { Radius = 0.1f, Height = 0.4f, Direction = CapsuleDirection.Y });
        var b = new MeshBuilder();
        b.AddCylinder(0.1f, 0.26f, 8, MeshBuilder.Pose(new Vector3(0, -0.05f, 0)));
        b.AddCylinder(0.04f, 0.14f, 6, MeshBuilder.Pose(new Vector3(0, 0.15f, 0)));
        b.NextSubMesh();
        b.AddBox(new Vector3(0, 0.25f, 0), new Vector3(0.06f, 0.08f, 0.06f));
        MeshRenderer.AddTo(model, _bottleMesh ??= b.Build("Molotov"), BottleGreen).Materials = new[] { BottleGreen, Rag };
        Particles(model, "Flame", new Vector3(0, 0.3f, 0), new ParticleSystem
        {
            EmissionRate = 25f, MaxParticles = 20, StartLifetimeMin = 0.15f, StartLifetimeMax = 0.3f,
            StartSpeedMin = 0.4f, StartSpeedMax = 0.8f, StartSizeMin = 0.1f, StartSizeMax = 0.18f, SpreadAngle = 15f,
            Material = Flame, Additive = true, ColorOverLifetime = FlameFade,
        });
        root.AddComponent(new MolotovCocktail { ThrowSound = WeaponSounds.GlassBreak, FireTemplate = MolotovFire });
    }

    private static void BuildMolotovFire(GameObject root)
    {
        root.Tag = "PowerUp";
        root.Layer = LayerMask.IgnoreRaycast;
        root.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.01f, Center = new Vector3(0, 0.5f, 0) });
        root.AddComponent(new AudioSource { Clip = WeaponSounds.FireLoop, Loop = true, PlayOnAwake = false, SpatialBlend = 1f, MinDistance = 6f, Volume = 0f });
        Particles(root, "Flames", new Vector3(0, 0.1f, 0), new ParticleSystem
        {
            Looping = false, Duration = 5f, EmissionRate = 90f, MaxParticles = 200,
            StartLifetimeMin = 0.4f, StartLifetimeMax = 0.9f, StartSpeedMin = 0.8f, StartSpeedMax = 2.2f,
            StartSizeMin = 0.5f, StartSizeMax = 1.1f, SpreadAngle = 12f, ShapeRadius = 0.5f,
            Material = Flame, Additive = true, GravityModifier = -0.1f, ColorOverLifetime = FlameFade,
            SizeOverLifetime = Curve.Linear(1f, 0.4f),
        });
        Particles(root, "Smoke", new Vector3(0, 1f, 0), new ParticleSystem
        {
            Looping = false, Duration = 5f, EmissionRate = 18f, MaxParticles = 60,
            StartLifetimeMin = 1.2f, StartLifetimeMax = 2f, StartSpeedMin = 1f, StartSpeedMax = 2f,
            StartSizeMin = 0.7f, StartSizeMax = 1.3f, SpreadAngle = 15f, ShapeRadius = 0.5f,
            Material = FireSmoke, GravityModifier = -0.08f, StartSpin = 30f,
            ColorOverLifetime = new Gradient((0f, new Color(1, 1, 1, 0.7f)), (1f, new Color(1, 1, 1, 0f))),
            SizeOverLifetime = Curve.Linear(0.8f, 2f),
        });
        root.AddComponent(new MolotovCocktailFire { Duration = 6f, Radius = 3.5f, DamagePerSecond = 25f, ScreamSound = WeaponSounds.Scream });
    }

    private static void BuildRoadSpike(GameObject root)
    {
        var model = ThrownBody(root, 0.3f, new BoxCollider { Size = new Vector3(0.5f, 0.1f, 0.5f), Center = new Vector3(0, 0.05f, 0), Friction = 1f }, 4f);
        // Four points, so one always sticks up whichever way it lands.
        var b = new MeshBuilder();
        for (int i = 0; i < 3; i++)
            b.AddBox(new Vector3(0, 0.05f, 0), new Vector3(0.035f, 0.035f, 0.32f), MathUtil.FromEuler(-20f, i * 120f, 0));
        b.AddBox(new Vector3(0, 0.12f, 0), new Vector3(0.035f, 0.22f, 0.035f));
        MeshRenderer.AddTo(model, _spikeMesh ??= b.Build("RoadSpike"), Steel);
        // The tyres are ray casts: the car's body passing over is what the spike feels.
        Child(root, "Trigger", Vector3.Zero).AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.8f, 1.4f, 0.8f), Center = new Vector3(0, 0.7f, 0) });
        root.AddComponent(new RoadSpike { EffectFactor = 1f, SpikeClank = WeaponSounds.SpikeClank });
    }

    private static void BuildFireShield(GameObject root)
    {
        root.Tag = "PowerUp";
        root.Layer = LayerMask.IgnoreRaycast;
        root.AddComponent(new AudioSource { Clip = WeaponSounds.ShieldLoop, Loop = true, PlayOnAwake = false, SpatialBlend = 0.5f, MinDistance = 8f, Volume = 0.6f });
        Particles(root, "Ring", new Vector3(0, 0.3f, 0), new ParticleSystem
        {
            Looping = false, Duration = 5f, EmissionRate = 160f, MaxParticles = 300,
            StartLifetimeMin = 0.35f, StartLifetimeMax = 0.7f, StartSpeedMin = 1.5f, StartSpeedMax = 3f,
            StartSizeMin = 0.35f, StartSizeMax = 0.75f, SpreadAngle = 10f, ShapeRadius = 2.8f,
            Material = ShieldFlame, Additive = true, GravityModifier = -0.2f, ColorOverLifetime = FlameFade,
            SimulationSpace = ParticleSimulationSpace.Local,
        });
        root.AddComponent(new FireShieldController { Damage = 2f, Range = 6f });
    }

    /// <summary>The barrel's drum mesh, shared with the prop templates.</summary>
    internal static Mesh BarrelMesh()
    {
        if (_barrelMesh != null) return _barrelMesh;
        var b = new MeshBuilder();
        b.AddCylinder(0.4f, 1.1f, 12, MeshBuilder.Pose(new Vector3(0, 0.55f, 0)));
        b.NextSubMesh();
        foreach (float y in new[] { 0.12f, 0.55f, 0.98f }) b.AddCylinder(0.415f, 0.05f, 12, MeshBuilder.Pose(new Vector3(0, y, 0)));
        return _barrelMesh = b.Build("Barrel");
    }
}
