using System.Numerics;

namespace Haulder.Game.Content.Weapons;

/// <summary>
/// The weapons and what they release, as pooled templates: the shots (glowing tracers, yellow for
/// the player's guns and blue-white for the police's, a spread of shotgun pellets, a homing
/// missile with a smoke trail), the four mounted guns (each a <see cref="CarWeapon"/> with a
/// turning "Pivot", its muzzle "ShootingSource" and a "MuzzleFlash"), the timed grenade with its
/// warning light and the impact grenade, the molotov cocktail and its burning pool, the road
/// spike, the fire shield's ring and the bursts, each kind with a flash of its own size and
/// colour. Shots are kinematic triggers tagged "Missile" on layer "Ignore Raycast", so they do
/// not block the police guns' line of sight; thrown things are small rigid bodies tagged
/// "PowerUp", which the run puts away at a reset.
/// <para>Seen from the run camera a metre is a few pixels: what must be seen is big and bright
/// (unlit, coloured per vertex, so a tracer and its white-hot core are one mesh and one draw
/// call), and what must add light is particles.</para>
/// </summary>
public static class WeaponTemplates
{
    private static readonly Material GunMetal = new(new Color(0.22f, 0.23f, 0.25f), "GunMetal");
    private static readonly Material GunDark = new(new Color(0.1f, 0.1f, 0.11f), "GunDark");
    private static readonly Material MissileWhite = new(new Color(0.95f, 0.95f, 0.92f), "MissileBody");
    private static readonly Material MissileRed = new(new Color(0.9f, 0.15f, 0.1f), "MissileTip") { EmissionColor = new Color(0.6f, 0.08f, 0.04f) };
    private static readonly Material Olive = new(new Color(0.3f, 0.36f, 0.2f), "GrenadeOlive");
    private static readonly Material BottleGreen = new(new Color(0.25f, 0.5f, 0.3f, 0.85f), "Bottle");
    private static readonly Material Rag = new(new Color(0.85f, 0.78f, 0.6f), "Rag") { EmissionColor = new Color(0.5f, 0.25f, 0.05f) };
    private static readonly Material BlinkRed = new(new Color(1f, 0.12f, 0.08f), "GrenadeBlink") { Unlit = true };
    /// <summary>White and unlit: the shapes that glow take their colours from their vertices.</summary>
    private static readonly Material Glow = new(Color.White, "Glow") { Unlit = true };
    private static readonly Material FlashYellow = new(new Color(1f, 0.85f, 0.4f), "MuzzleFlash") { Unlit = true };
    private static readonly Material TrailSmoke = new(new Color(0.96f, 0.96f, 0.96f), "MissileSmoke");
    private static readonly Material Flame = new(new Color(1f, 0.55f, 0.15f), "Flame") { Unlit = true };
    private static readonly Material FireSmoke = new(new Color(0.42f, 0.4f, 0.38f), "FireSmoke");
    private static readonly Material ShieldFlame = new(new Color(1f, 0.45f, 0.1f), "ShieldFlame") { Unlit = true };
    private static readonly Material LightBall = new(new Color(1f, 0.72f, 0.28f, 0.85f), "BombLight") { Unlit = true };
    /// <summary>Sparks and fireballs: white, so each kind's colours come from its gradient.</summary>
    private static readonly Material Sparkle = new(Color.White, "Sparkle") { Unlit = true };
    private static readonly Material BlastSmoke = new(new Color(0.5f, 0.48f, 0.46f), "BlastSmoke");

    private static readonly Gradient FadeOut = new((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
    private static readonly Gradient FlameFade = new((0f, new Color(1f, 0.95f, 0.6f)), (0.5f, new Color(1f, 0.45f, 0.1f)), (1f, new Color(0.5f, 0.1f, 0f, 0f)));

    // The rounds' colours: the player's yellow, the police's blue-white, the shotgun's hot orange.
    private static readonly Color HotWhite = new(1f, 0.98f, 0.85f);
    private static readonly Color PlayerTracer = new(1f, 0.8f, 0.1f);
    private static readonly Color MachineGunTracer = new(1f, 0.6f, 0.05f);
    private static readonly Color CopCore = new(0.9f, 0.96f, 1f);
    private static readonly Color CopTracer = new(0.3f, 0.58f, 1f);
    private static readonly Color PelletCore = new(1f, 0.9f, 0.55f);
    private static readonly Color PelletShell = new(1f, 0.5f, 0.08f);
    private static readonly Gradient PlayerGlow = new((0f, new Color(1f, 0.85f, 0.35f, 0.9f)), (1f, new Color(1f, 0.5f, 0.05f, 0f)));
    private static readonly Gradient CopGlow = new((0f, new Color(0.75f, 0.88f, 1f, 0.9f)), (1f, new Color(0.2f, 0.45f, 1f, 0f)));

    // ---- Bursts ---------------------------------------------------------------------------

    /// <summary>
    /// How a kind of burst looks: a flash (a glowing ball, small, so it hides little of the
    /// fireball it sits in), a fireball of flames flung out, smoke, and a ring racing out to its reach.
    /// </summary>
    private sealed class BlastLook
    {
        public float Ball, Fade, FlameSize, FlameSpeed, SmokeSize, Ring;
        public int Flames, Smoke;
        public Color Glow, RingColor;
        public Gradient FlameColors = FlameFade;
        /// <summary>Sparks glow (added); fireballs are solid blobs of colour, which read better on a bright road.</summary>
        public bool Sparks;
        public Color SmokeColor = new(1f, 1f, 1f, 0.7f);
    }

    /// <summary>The missile's burst: a big fireball, white-hot at its heart, grey smoke, a ring out to its blast radius.</summary>
    public static readonly ObjectTemplate MissileBlast = Templates.Register("Weapon.MissileBlast", go => BuildBlast(go, new BlastLook
    {
        Ball = 1.3f, Glow = new Color(1f, 0.92f, 0.65f, 0.9f), Fade = 0.25f, Flames = 48, FlameSize = 3.2f, FlameSpeed = 12f,
        FlameColors = new Gradient((0f, new Color(1f, 0.92f, 0.5f)), (0.45f, new Color(1f, 0.55f, 0.1f, 0.95f)), (1f, new Color(0.45f, 0.1f, 0.03f, 0f))),
        Smoke = 20, SmokeSize = 2f, Ring = 5f, RingColor = new Color(1f, 0.95f, 0.75f, 0.8f),
    }));
    /// <summary>The barrel's burst: the biggest, deep orange, with black smoke.</summary>
    public static readonly ObjectTemplate BarrelBlast = Templates.Register("Weapon.BarrelBlast", go => BuildBlast(go, new BlastLook
    {
        Ball = 1.5f, Glow = new Color(1f, 0.6f, 0.15f, 0.9f), Fade = 0.3f, Flames = 54, FlameSize = 3.4f, FlameSpeed = 11f,
        FlameColors = new Gradient((0f, new Color(1f, 0.7f, 0.2f)), (0.45f, new Color(1f, 0.35f, 0.03f, 0.95f)), (1f, new Color(0.3f, 0.05f, 0.02f, 0f))),
        Smoke = 26, SmokeSize = 2.4f, SmokeColor = new Color(0.25f, 0.23f, 0.22f, 0.8f), Ring = 5f, RingColor = new Color(1f, 0.55f, 0.15f, 0.8f),
    }));
    /// <summary>The grenade's burst: middling and yellow, with a ring out to its blast radius.</summary>
    public static readonly ObjectTemplate GrenadeBlast = Templates.Register("Weapon.GrenadeBlast", go => BuildBlast(go, new BlastLook
    {
        Ball = 0.9f, Glow = new Color(1f, 0.95f, 0.6f, 0.9f), Fade = 0.2f, Flames = 30, FlameSize = 2.2f, FlameSpeed = 9f,
        FlameColors = new Gradient((0f, new Color(1f, 0.95f, 0.45f)), (0.5f, new Color(1f, 0.65f, 0.1f, 0.95f)), (1f, new Color(0.5f, 0.15f, 0.02f, 0f))),
        Smoke = 12, SmokeSize = 1.4f, Ring = 6f, RingColor = new Color(1f, 0.9f, 0.4f, 0.8f),
    }));
    /// <summary>The burst of the player's rounds and pellets: a yellow spark ball and a few sparks.</summary>
    public static readonly ObjectTemplate ShotSpark = Templates.Register("Weapon.ShotSpark", go => BuildBlast(go, new BlastLook
    {
        Ball = 0.5f, Glow = new Color(1f, 0.82f, 0.2f, 0.9f), Fade = 0.15f, Flames = 10, FlameSize = 0.6f, FlameSpeed = 6f, Sparks = true,
        FlameColors = new Gradient((0f, new Color(1f, 0.95f, 0.6f)), (1f, new Color(1f, 0.6f, 0.1f, 0f))),
    }));
    /// <summary>The burst of a police round: a tiny blue-white spark.</summary>
    public static readonly ObjectTemplate CopSpark = Templates.Register("Weapon.CopSpark", go => BuildBlast(go, new BlastLook
    {
        Ball = 0.35f, Glow = new Color(0.55f, 0.78f, 1f, 0.9f), Fade = 0.12f, Flames = 6, FlameSize = 0.45f, FlameSpeed = 5f, Sparks = true,
        FlameColors = new Gradient((0f, new Color(0.95f, 0.98f, 1f)), (1f, new Color(0.3f, 0.55f, 1f, 0f))),
    }));

    // ---- Shots ---------------------------------------------------------------------------

    public static readonly ObjectTemplate Bullet = Templates.Register("Weapon.Bullet", go => BuildShot(go, new Bullet
    {
        Speed = 45f, AccelerationDuration = 0.15f, Radius = 1.5f, Damage = 40f, SoundClip = WeaponSounds.GunShot, SoundVolume = 0.6f,
    }, 0.25f, m => Tracer(m, _bulletMesh ??= TracerMesh("Bullet", 0.14f, 2.4f, HotWhite, PlayerTracer), PlayerGlow, 1.3f), ShotSpark));

    /// <summary>The machine gun's round: smaller, faster and a deeper yellow than the gun's.</summary>
    public static readonly ObjectTemplate MachineGunBullet = Templates.Register("Weapon.MachineGunBullet", go => BuildShot(go, new Bullet
    {
        Speed = 60f, AccelerationDuration = 0.1f, Radius = 1.5f, Damage = 40f, SoundClip = WeaponSounds.GunShot, SoundVolume = 0.45f,
    }, 0.2f, m => Tracer(m, _machineGunBulletMesh ??= TracerMesh("MachineGunBullet", 0.1f, 1.8f, HotWhite, MachineGunTracer), PlayerGlow, 1.1f), ShotSpark));

    public static readonly ObjectTemplate ShotgunShell = Templates.Register("Weapon.ShotgunShell", go => BuildShot(go, new Bullet
    {
        Speed = 35f, AccelerationDuration = 0.1f, Radius = 1.2f, Damage = 25f, SoundClip = WeaponSounds.ShotgunBlast, SoundVolume = 0.45f,
    }, 0.3f, PelletsModel, ShotSpark));

    /// <summary>
    /// The police gun's round: weak (the car sets its damage per shot), homing gently on the
    /// player, blue-white, no camera kick or sound of its own (the police gun plays its shot), a
    /// tiny spark.
    /// </summary>
    public static readonly ObjectTemplate CopBullet = Templates.Register("Weapon.CopBullet", go => BuildShot(go, new Bullet
    {
        Speed = 40f, AccelerationDuration = 0.1f, Radius = 1.2f, Damage = 1f, ShakeCamera = false, RotateToTarget = true,
    }, 0.2f, m => Tracer(m, _copBulletMesh ??= TracerMesh("CopBullet", 0.12f, 2f, CopCore, CopTracer), CopGlow, 1.1f), CopSpark, DamageSource.CopShot));

    public static readonly ObjectTemplate Missile = Templates.Register("Weapon.Missile", go => BuildShot(go, new Missile
    {
        Speed = 24f, AccelerationDuration = 0.5f, Radius = 5f, Damage = 120f, RotateToTarget = true,
        SoundClip = WeaponSounds.MissileLaunch, SoundVolume = 0.8f,
    }, 0.4f, MissileModel, MissileBlast));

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
    /// Lets the scene's recycler keep as many idle copies as a busy fight has in flight (a pool
    /// made on demand keeps one, so every shot, flash and spike beyond it would be made anew), and
    /// makes the copies a busy run has out at once before it starts: a copy built mid-run costs a
    /// frame its meshes, textures and particle buffers. The second figure is the copies made ready,
    /// a little above the most seen out at once in a City run held at 30 police with every weapon firing.
    /// </summary>
    public static void MakeRoomInPools()
    {
        Room(Bullet, 40, 16); Room(MachineGunBullet, 40, 16); Room(ShotgunShell, 16, 8); Room(CopBullet, 40, 16); Room(Missile, 12, 10);
        Room(ShotSpark, 40, 24); Room(CopSpark, 40, 24); Room(MissileBlast, 16, 12); Room(BarrelBlast, 16, 10); Room(GrenadeBlast, 16, 14);
        Room(WeaponSoundPlayer.Template, 64, 56);
        Room(Grenade, 10, 6); Room(ImpactGrenade, 8, 6); Room(MolotovCocktail, 8, 4); Room(MolotovFire, 32, 20);
        Room(RoadSpike, 64, 56); Room(Haulder.Game.Content.Props.PropTemplates.Barrel, 8, 8);
        // Partners stay in play until they end, and a run reset puts every one of them back.
        Room(Haulder.Game.Content.Partner.PartnerTemplates.Partner, 4, 0);
        Room(Haulder.Game.Content.Partner.PartnerTemplates.Shot, 24, 0);
        Room(Haulder.Game.Content.Partner.PartnerTemplates.ShowUpEffect, 4, 0);
        // Pick-ups come and go all run long: a pile collected goes back for the next target.
        foreach (var pile in Haulder.Game.Content.Pickups.PickupTemplates.CashPiles) Room(pile, 20, 18);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.FuelTank, 6, 6);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.DropZone, 8, 8);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.CashPickUpEffect, 4, 4);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.FuelPickUpEffect, 4, 4);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.PowerUpPickUpEffect, 8, 8);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.DeliveryEffect, 4, 4);
        // What the police leave behind: wrecks' blasts and the boxes they drop, which stay on the
        // street until picked up (some 80 after nine minutes of every weapon firing).
        Room(Haulder.Game.Content.Cars.CarEffects.Explosion, 16, 16);
        Room(Haulder.Game.Content.Pickups.PickupTemplates.PowerUpBox, 128, 112);
        Room(Haulder.Game.Content.Cars.CarEffects.TireMark, 160, 128);
        // The streets' barriers and the props the cars knock about.
        Room(Haulder.Game.Content.Props.AmbientProps.RoadBarrier, 8, 4); Room(Haulder.Game.Content.Props.AmbientProps.JerseyBarrier, 8, 4); Room(Haulder.Game.Content.Props.AmbientProps.RoadBlockCones, 8, 4);
        Room(Haulder.Game.Content.Props.AmbientProps.LeafPile, 6, 6); Room(Haulder.Game.Content.Props.AmbientProps.LeafBurst, 4, 4); Room(Haulder.Game.Content.Props.AmbientProps.FallingLeaves, 6, 6); Room(Haulder.Game.Content.Props.AmbientProps.WaterSplash, 4, 4);
        Room(Haulder.Game.Content.Props.AmbientProps.RewardText, 8, 8);
    }

    private static void Room(ObjectTemplate template, int idle, int ready) => Haulder.Game.Pursuers.CopSpawner.RoomInPool(template, idle, ready);

    public const string PivotName = "Pivot";
    public const string ShootingSourceName = "ShootingSource";
    public const string MuzzleFlashName = "MuzzleFlash";
    public const string MachineGunStandName = "MachineGunStand";

    private static Mesh? _bulletMesh, _machineGunBulletMesh, _copBulletMesh, _pelletsMesh, _missileMesh, _ballMesh, _ringMesh,
        _grenadeMesh, _blinkMesh, _bottleMesh, _poolMesh, _spikeMesh, _shieldMesh, _barrelMesh;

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

    private static Explosion AddExplosion(GameObject go, ObjectTemplate blast, float volume = 0.75f) =>
        go.AddComponent(new Explosion { BombSound = WeaponSounds.Bang, ExplosionVolume = volume, BombLightTemplate = blast });

    // ---- Builders ------------------------------------------------------------------------

    private static void BuildBlast(GameObject root, BlastLook look)
    {
        root.Layer = LayerMask.IgnoreRaycast;
        var ball = Child(root, "Light", new Vector3(0, look.Ball * 0.4f, 0));
        ball.Transform.LocalScale = new Vector3(look.Ball);
        var ballRenderer = MeshRenderer.AddTo(ball, _ballMesh ??= MeshBuilder.Sphere(1f, 12, 8), LightBall);
        ballRenderer.CastShadows = false;
        Particles(root, "Fireball", new Vector3(0, look.Ball * 0.35f, 0), new ParticleSystem
        {
            PlayOnAwake = true, Looping = false, Duration = 0.3f, EmissionRate = 0, MaxParticles = look.Flames + 4,
            Bursts = new[] { new ParticleBurst(0f, look.Flames) },
            StartLifetimeMin = look.Sparks ? look.Fade : 0.35f, StartLifetimeMax = look.Sparks ? look.Fade * 2f : 0.7f,
            StartSpeedMin = look.FlameSpeed * 0.3f, StartSpeedMax = look.FlameSpeed,
            StartSizeMin = look.FlameSize * 0.5f, StartSizeMax = look.FlameSize, SpreadAngle = 85f, ShapeRadius = look.Ball * 0.4f, Drag = look.Sparks ? 2f : 1.2f,
            Material = Sparkle, Additive = look.Sparks, GravityModifier = look.Sparks ? 1f : -0.2f, ColorOverLifetime = look.FlameColors,
            SizeOverLifetime = look.Sparks ? null : Curve.Linear(0.6f, 1.4f), StartSpin = look.Sparks ? 0f : 90f,
        });
        if (look.Smoke > 0)
            Particles(root, "Smoke", new Vector3(0, look.Ball * 0.35f, 0), new ParticleSystem
            {
                // Late, so that it rises over the fireball as the flames die rather than hiding them.
                PlayOnAwake = true, Looping = false, Duration = 0.5f, EmissionRate = 0, MaxParticles = look.Smoke + 4,
                Bursts = new[] { new ParticleBurst(0.15f, look.Smoke) },
                StartLifetimeMin = 1.2f, StartLifetimeMax = 2f, StartSpeedMin = 1f, StartSpeedMax = 3f,
                StartSizeMin = look.SmokeSize * 0.5f, StartSizeMax = look.SmokeSize, SpreadAngle = 60f, ShapeRadius = look.Ball * 0.6f, Drag = 1f,
                Material = BlastSmoke, GravityModifier = -0.12f, StartSpin = 40f,
                ColorOverLifetime = new Gradient((0f, look.SmokeColor), (1f, look.SmokeColor.WithAlpha(0f))),
                SizeOverLifetime = Curve.Linear(0.7f, 1.8f),
            });
        MeshRenderer? ring = null;
        if (look.Ring > 0)
        {
            ring = MeshRenderer.AddTo(Child(root, "Ring", new Vector3(0, 0.15f, 0)), _ringMesh ??= RingMesh(), Glow);
            ring.CastShadows = false;
        }
        root.AddComponent(new BombLight { Ball = ballRenderer, Glow = look.Glow, FadeSeconds = look.Fade, Ring = ring, RingRadius = look.Ring, RingColor = look.RingColor });
    }

    /// <summary>The point at <paramref name="angle"/> radians round the up axis, a metre out.</summary>
    private static Vector3 Round(float angle) => new(MathF.Cos(angle), 0f, MathF.Sin(angle));

    /// <summary>A flat band at radius 0.85 to 1 facing up, brighter at its outer edge.</summary>
    private static Mesh RingMesh()
    {
        var b = new MeshBuilder();
        AddBand(b, 0.85f, 1f, 32, 0f, new Color(1f, 1f, 1f, 0.5f));
        AddBand(b, 0.94f, 1f, 32, 0.01f, Color.White);
        return b.Build("BlastRing");
    }

    /// <summary>A flat ring from <paramref name="inner"/> to <paramref name="outer"/> round the up axis at height <paramref name="y"/>, facing up.</summary>
    private static void AddBand(MeshBuilder b, float inner, float outer, int sides, float y, Color color)
    {
        b.Color = color;
        for (int i = 0; i < sides; i++)
        {
            var d0 = Round(i * MathF.Tau / sides);
            var d1 = Round((i + 1) * MathF.Tau / sides);
            var up = new Vector3(0f, y, 0f);
            b.AddQuad(up + d0 * inner, up + d0 * outer, up + d1 * outer, up + d1 * inner, Vector3.UnitY);
        }
    }

    /// <summary>
    /// A round seen from far above: a tracer of its colour, <paramref name="width"/> wide and
    /// <paramref name="length"/> long, trailing back from the trigger at the front, with a
    /// white-hot core along its top.
    /// </summary>
    private static Mesh TracerMesh(string name, float width, float length, Color core, Color color)
    {
        var b = new MeshBuilder { Color = color };
        b.AddBox(new Vector3(0, 0, -length * 0.4f), new Vector3(width * 2f, width, length));
        b.Color = core;
        b.AddBox(new Vector3(0, width * 0.25f, -length * 0.35f), new Vector3(width, width, length * 0.8f));
        return b.Build(name);
    }

    /// <summary>The tracer and the glow it leaves for an instant along its path (additive dots: sprites glow, meshes cannot).</summary>
    private static void Tracer(GameObject model, Mesh mesh, Gradient glow, float glowSize)
    {
        Tracer(model, mesh);
        Particles(model, "Glow", Vector3.Zero, new ParticleSystem
        {
            PlayOnAwake = true, Looping = true, EmissionRate = 150f, MaxParticles = 24,
            StartLifetimeMin = 0.08f, StartLifetimeMax = 0.14f, StartSpeedMin = 0f, StartSpeedMax = 0.2f,
            StartSizeMin = glowSize * 0.8f, StartSizeMax = glowSize, SpreadAngle = 180f,
            Material = Sparkle, Additive = true, ColorOverLifetime = glow, SizeOverLifetime = Curve.Linear(1f, 0.5f),
        });
    }

    private static void Tracer(GameObject model, Mesh mesh) => MeshRenderer.AddTo(model, mesh, Glow).CastShadows = false;

    /// <summary>A fist of glowing pellets, and a dozen more fanning out from the muzzle as the shot flies.</summary>
    private static void PelletsModel(GameObject model)
    {
        if (_pelletsMesh == null)
        {
            var spots = new[] { new Vector3(0, 0, 0), new Vector3(0.3f, 0.08f, -0.2f), new Vector3(-0.28f, -0.05f, -0.15f), new Vector3(0.1f, -0.1f, -0.45f), new Vector3(-0.12f, 0.12f, -0.5f) };
            // Hot shells with their white cores showing on top.
            var b = new MeshBuilder { Color = PelletShell };
            foreach (var p in spots) b.AddBox(p, new Vector3(0.32f, 0.2f, 0.32f));
            b.Color = PelletCore;
            foreach (var p in spots) b.AddBox(p + new Vector3(0, 0.06f, 0), new Vector3(0.16f, 0.2f, 0.16f));
            _pelletsMesh = b.Build("Pellets");
        }
        Tracer(model, _pelletsMesh);
        Particles(model, "Spread", Vector3.Zero, new ParticleSystem
        {
            PlayOnAwake = true, Looping = false, Duration = 0.1f, EmissionRate = 0, MaxParticles = 16,
            Bursts = new[] { new ParticleBurst(0f, 12) },
            StartLifetimeMin = 0.4f, StartLifetimeMax = 0.55f, StartSpeedMin = 28f, StartSpeedMax = 36f,
            StartSizeMin = 0.8f, StartSizeMax = 1f, SpreadAngle = 9f, Direction = Vector3.UnitZ,
            Material = Sparkle, Additive = true,
            ColorOverLifetime = new Gradient((0f, new Color(1f, 0.6f, 0.2f)), (0.7f, new Color(0.95f, 0.4f, 0.05f)), (1f, new Color(0.9f, 0.3f, 0.05f, 0f))),
        });
    }

    private static void MissileModel(GameObject model)
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.2f, 1.3f, 8, MeshBuilder.Pose(Vector3.Zero, new Vector3(90, 0, 0)));
        b.NextSubMesh();
        b.AddCylinder(0.15f, 0.25f, 8, MeshBuilder.Pose(new Vector3(0, 0, 0.77f), new Vector3(90, 0, 0)));
        for (int i = 0; i < 4; i++)
            b.AddBox(new Vector3(0, 0, -0.55f), new Vector3(0.06f, 0.62f, 0.3f), MathUtil.FromEuler(0, 0, 45 + i * 90));
        MeshRenderer.AddTo(model, _missileMesh ??= b.Build("Missile"), MissileWhite).Materials = new[] { MissileWhite, MissileRed };
        // A thick white trail that lingers: from above it draws the missile's whole curve.
        Particles(model, "SmokeTrail", new Vector3(0, 0, -0.7f), new ParticleSystem
        {
            PlayOnAwake = true, Looping = true, EmissionRate = 60f, MaxParticles = 110,
            StartLifetimeMin = 1f, StartLifetimeMax = 1.6f, StartSpeedMin = 0.3f, StartSpeedMax = 1f,
            StartSizeMin = 0.45f, StartSizeMax = 0.7f, SpreadAngle = 25f, Direction = -Vector3.UnitZ,
            Material = TrailSmoke, GravityModifier = -0.05f, StartSpin = 60f,
            ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0.95f)), (1f, new Color(1f, 1f, 1f, 0f))),
            SizeOverLifetime = Curve.Linear(0.8f, 3f),
        });
        Particles(model, "Exhaust", new Vector3(0, 0, -0.7f), new ParticleSystem
        {
            PlayOnAwake = true, Looping = true, EmissionRate = 50f, MaxParticles = 24,
            StartLifetimeMin = 0.1f, StartLifetimeMax = 0.18f, StartSpeedMin = 3f, StartSpeedMax = 5f,
            StartSizeMin = 0.5f, StartSizeMax = 0.8f, SpreadAngle = 10f, Direction = -Vector3.UnitZ,
            Material = Flame, Additive = true, ColorOverLifetime = FlameFade,
        });
    }

    private static void BuildShot(GameObject root, ForciblyPropelled shot, float triggerRadius, Action<GameObject> model, ObjectTemplate blast,
        DamageSource source = DamageSource.Blast)
    {
        root.Tag = "Missile";
        root.Layer = LayerMask.IgnoreRaycast;
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        root.AddComponent(new SphereCollider { IsTrigger = true, Radius = triggerRadius });
        model(Child(root, "Model", Vector3.Zero));
        var explosion = AddExplosion(root, blast, shot is Missile ? 0.8f : 0.35f);
        explosion.Source = source;
        if (source == DamageSource.CopShot)
        {
            // A police round: no bang (the police gun's shot is heard already), and it only hurts:
            // it must not set off (or push) the barrel a car has just let go.
            explosion.BombSound = null;
            explosion.DamageOnly = true;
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
            StartLifetimeMin = 0.05f, StartLifetimeMax = 0.1f, StartSpeedMin = 2f, StartSpeedMax = 6f,
            // Big enough to flash from the run camera's height; the machine gun's small and quick.
            StartSizeMin = 0.35f, StartSizeMax = kind switch { GunKind.MissileLauncher => 1.2f, GunKind.Shotgun => 1f, GunKind.MachineGun => 0.55f, _ => 0.75f },
            SpreadAngle = kind == GunKind.Shotgun ? 30f : 20f,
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
                GunKind.MachineGun => MachineGunBullet,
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
        // A red warning light, many times the grenade's size so it shows from the run camera.
        var blink = MeshRenderer.AddTo(Child(root, "Blink", new Vector3(0, 0.15f, 0)), _blinkMesh ??= MeshBuilder.Sphere(0.4f, 10, 6), BlinkRed);
        blink.CastShadows = false;
        AddExplosion(root, GrenadeBlast);
        root.AddComponent(new Grenade { Delay = 1.2f, Radius = 6f, Damage = 120f, SoundClip = WeaponSounds.GrenadePin, Blink = blink });
    }

    private static void BuildImpactGrenade(GameObject root)
    {
        GrenadeModel(ThrownBody(root, 0.5f, new SphereCollider { Radius = 0.18f }));
        root.Tag = "Missile";
        AddExplosion(root, GrenadeBlast);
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
        // The burning rag, big enough to see from above; left behind in the air it draws the throw's arc.
        Particles(model, "Flame", new Vector3(0, 0.3f, 0), new ParticleSystem
        {
            EmissionRate = 45f, MaxParticles = 24, StartLifetimeMin = 0.2f, StartLifetimeMax = 0.4f,
            StartSpeedMin = 0.5f, StartSpeedMax = 1.2f, StartSizeMin = 0.35f, StartSizeMax = 0.65f, SpreadAngle = 15f,
            Material = Flame, Additive = true, ColorOverLifetime = FlameFade, SizeOverLifetime = Curve.Linear(1f, 0.4f),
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
        // The burning pool on the road: a red-orange disc with a yellow heart, sized with the fire.
        if (_poolMesh == null)
        {
            var b = new MeshBuilder { Color = new Color(0.95f, 0.3f, 0.05f, 0.8f) };
            b.AddCylinder(1f, 0.02f, 14, MeshBuilder.Pose(new Vector3(0, 0.03f, 0)));
            b.Color = new Color(1f, 0.8f, 0.25f, 0.85f);
            b.AddCylinder(0.6f, 0.02f, 14, MeshBuilder.Pose(new Vector3(0, 0.05f, 0)));
            _poolMesh = b.Build("FirePool");
        }
        var pool = Child(root, "Pool", Vector3.Zero);
        MeshRenderer.AddTo(pool, _poolMesh, Glow).CastShadows = false;
        root.AddComponent(new MolotovCocktailFire { Duration = 6f, Radius = 3.5f, DamagePerSecond = 25f, ScreamSound = WeaponSounds.Scream, Pool = pool.Transform });
    }

    private static void BuildRoadSpike(GameObject root)
    {
        // Flat and broad, so it lands and stays the right way up.
        var model = ThrownBody(root, 0.3f, new BoxCollider { Size = new Vector3(0.5f, 0.1f, 0.5f), Center = new Vector3(0, 0.05f, 0), Friction = 1f }, 4f);
        if (_spikeMesh == null)
        {
            // A plate in yellow and black warning stripes with red points, broader than its body:
            // from above the spikes of one use read as a bright strip across the road.
            var b = new MeshBuilder();
            for (int i = 0; i < 5; i++)
            {
                b.Color = i % 2 == 0 ? new Color(1f, 0.82f, 0.05f) : new Color(0.12f, 0.12f, 0.12f);
                b.AddBox(new Vector3(-0.28f + i * 0.14f, 0.02f, 0), new Vector3(0.14f, 0.04f, 0.7f));
            }
            b.Color = new Color(1f, 0.2f, 0.12f);
            foreach (var (x, z) in new[] { (-0.2f, -0.2f), (0.2f, -0.2f), (-0.2f, 0.2f), (0.2f, 0.2f), (0f, 0f) })
                b.AddBox(new Vector3(x, 0.12f, z), new Vector3(0.08f, 0.2f, 0.08f));
            _spikeMesh = b.Build("RoadSpike");
        }
        MeshRenderer.AddTo(model, _spikeMesh, Glow);
        // The tyres are ray casts: the car's body passing over is what the spike feels.
        Child(root, "Trigger", Vector3.Zero).AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.8f, 1.4f, 0.8f), Center = new Vector3(0, 0.7f, 0) });
        root.AddComponent(new RoadSpike { EffectFactor = 1f, SpikeClank = WeaponSounds.SpikeClank });
    }

    /// <summary>Where the shield's ring of flames burns: police cars whose bodies reach into it (centres within its range) burn.</summary>
    private const float ShieldRingRadius = 4.5f;

    private static void BuildFireShield(GameObject root)
    {
        root.Tag = "PowerUp";
        root.Layer = LayerMask.IgnoreRaycast;
        root.AddComponent(new AudioSource { Clip = WeaponSounds.ShieldLoop, Loop = true, PlayOnAwake = false, SpatialBlend = 0.5f, MinDistance = 8f, Volume = 0.6f });
        if (_shieldMesh == null)
        {
            // A glowing band on the road with flame tongues licking outwards, turned as it burns.
            var b = new MeshBuilder();
            AddBand(b, ShieldRingRadius - 0.45f, ShieldRingRadius + 0.15f, 40, 0.12f, new Color(1f, 0.55f, 0.1f, 0.85f));
            AddBand(b, ShieldRingRadius - 0.3f, ShieldRingRadius - 0.1f, 40, 0.13f, new Color(1f, 0.95f, 0.6f));
            b.Color = new Color(1f, 0.3f, 0.05f, 0.85f);
            const int tongues = 16;
            for (int i = 0; i < tongues; i++)
            {
                float a = i * MathF.Tau / tongues, w = MathF.PI / tongues * 0.8f, reach = i % 2 == 0 ? 1.1f : 0.7f;
                var y = new Vector3(0, 0.12f, 0);
                b.AddTriangle(y + Round(a - w) * (ShieldRingRadius + 0.1f), y + Round(a + w) * (ShieldRingRadius + 0.1f), y + Round(a) * (ShieldRingRadius + 0.15f + reach), Vector3.UnitY);
            }
            _shieldMesh = b.Build("FireShieldRing");
        }
        var ring = Child(root, "Ring", Vector3.Zero);
        MeshRenderer.AddTo(ring, _shieldMesh, Glow).CastShadows = false;
        Particles(root, "Flames", new Vector3(0, 0.2f, 0), new ParticleSystem
        {
            Looping = false, Duration = 5f, EmissionRate = 120f, MaxParticles = 120,
            StartLifetimeMin = 0.3f, StartLifetimeMax = 0.55f, StartSpeedMin = 1.2f, StartSpeedMax = 2.5f,
            StartSizeMin = 0.5f, StartSizeMax = 0.9f, SpreadAngle = 20f, ShapeRadius = ShieldRingRadius, EmitFromRing = true,
            Material = ShieldFlame, Additive = true, GravityModifier = -0.2f, ColorOverLifetime = FlameFade,
            SizeOverLifetime = Curve.Linear(1f, 0.5f), SimulationSpace = ParticleSimulationSpace.Local,
        });
        root.AddComponent(new FireShieldController { Damage = 2f, Range = 6f, Ring = ring.Transform });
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
