/*
 * Builds the cars' short-lived and damage effects out of particle systems and small meshes. The
 * explosion and tyre mark are registered as templates, each with a builder that fills an empty
 * root object. Damage smoke and tyre pop are instead attached directly to a given car or wheel.
 * Materials and the two cached meshes are shared by all instances, so changing one at run time
 * changes every effect that uses it. One-shot effects are built silent and still, and need a
 * separate call to play.
 */
using System.Numerics;

namespace Haulder.Game.Content.Cars;

/// <summary>
/// The cars' effect templates, taken from the recycler: the explosion (fireball, smoke, sparks
/// and a flash, with its sound) and the tyre mark (a small dark quad on the road); and the
/// particle set-ups the car builder puts on every car (damage smoke, a tyre's pop).
/// </summary>
public static class CarEffects
{
    /// <summary>
    /// Static fields initialise from top to bottom, so the materials below are still null while
    /// these two lines run. The builders read those materials, so they must not be called until the
    /// class has finished initialising.
    /// </summary>
    public static readonly ObjectTemplate Explosion = Templates.Register("CarExplosion", BuildExplosion);
    public static readonly ObjectTemplate TireMark = Templates.Register("TireMark", BuildTireMark);

    private static readonly Material FireMaterial = new(new Color(1f, 0.62f, 0.2f), "ExplosionFire");
    private static readonly Material SmokeMaterial = new(new Color(0.32f, 0.3f, 0.3f), "ExplosionSmoke");
    private static readonly Material SparkMaterial = new(new Color(1f, 0.9f, 0.45f), "ExplosionSparks");
    private static readonly Material FlashMaterial = new(new Color(1f, 0.95f, 0.7f), "ExplosionFlash") { Unlit = true, EmissionColor = new Color(1f, 0.85f, 0.5f) };
    private static readonly Material MarkMaterial = new(new Color(0.09f, 0.09f, 0.1f), "TireMark");
    private static readonly Material DamageSmokeMaterial = new(new Color(0.35f, 0.34f, 0.34f), "DamageSmoke");
    private static readonly Material DamageFireMaterial = new(new Color(1f, 0.5f, 0.12f), "DamageFire");
    private static readonly Material PopMaterial = new(new Color(0.8f, 0.8f, 0.8f), "TyrePop");
    /// <summary>
    /// Made by the first builder that needs them and reused by later ones.
    /// </summary>
    private static Mesh? _flashMesh, _markMesh;

    private static void BuildExplosion(GameObject root)
    {
        root.AddComponent(new AudioSource { PlayOnAwake = false, SpatialBlend = 0.6f, MinDistance = 8f });
        // With an emission rate of 0 the burst alone makes the particles: 45, under the cap of 60.
        // The negative gravity lets the fire rise, and the gradient ends at alpha 0 so flames fade
        // instead of vanishing. A flame living 0.8 s turns orange at 0.32 s.
        Particles(root, "Fire", new ParticleSystem
        {
            PlayOnAwake = false, Looping = false, Duration = 0.5f, EmissionRate = 0, MaxParticles = 60,
            Bursts = new[] { new ParticleBurst(0f, 45) },
            StartLifetimeMin = 0.35f, StartLifetimeMax = 0.8f, StartSpeedMin = 2f, StartSpeedMax = 6f,
            StartSizeMin = 1.1f, StartSizeMax = 2.2f, SpreadAngle = 80f, ShapeRadius = 0.8f, Drag = 2f,
            StartColor = Color.White, Material = FireMaterial, Additive = true, GravityModifier = -0.15f,
            ColorOverLifetime = new Gradient((0f, new Color(1f, 0.95f, 0.6f)), (0.4f, new Color(1f, 0.45f, 0.1f)), (1f, new Color(0.4f, 0.05f, 0f, 0f))),
            SizeOverLifetime = Curve.Linear(0.6f, 1.4f),
        });
        // Starts 0.05 s after the fire and outlasts it: the last smoke is gone by about 2.25 s,
        // the last flame by 0.8 s. An instance recycled sooner would cut the smoke short.
        Particles(root, "Smoke", new ParticleSystem
        {
            PlayOnAwake = false, Looping = false, Duration = 0.6f, EmissionRate = 0, MaxParticles = 40,
            Bursts = new[] { new ParticleBurst(0.05f, 28) },
            StartLifetimeMin = 1.2f, StartLifetimeMax = 2.2f, StartSpeedMin = 1f, StartSpeedMax = 3f,
            StartSizeMin = 1f, StartSizeMax = 2.2f, SpreadAngle = 60f, ShapeRadius = 0.8f, Drag = 1f,
            Material = SmokeMaterial, GravityModifier = -0.12f, StartSpin = 40f,
            ColorOverLifetime = new Gradient((0f, new Color(1, 1, 1, 0.9f)), (1f, new Color(1, 1, 1, 0f))),
            SizeOverLifetime = Curve.Linear(0.7f, 1.8f),
        });
        // Full gravity and no drag, so sparks fly out fast and fall, while fire and smoke drift
        // up.
        Particles(root, "Sparks", new ParticleSystem
        {
            PlayOnAwake = false, Looping = false, Duration = 0.3f, EmissionRate = 0, MaxParticles = 40,
            Bursts = new[] { new ParticleBurst(0f, 30) },
            StartLifetimeMin = 0.3f, StartLifetimeMax = 0.7f, StartSpeedMin = 6f, StartSpeedMax = 12f,
            StartSizeMin = 0.08f, StartSizeMax = 0.18f, SpreadAngle = 90f, GravityModifier = 1f,
            Material = SparkMaterial, Additive = true,
            ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1f, 0.5f, 0.1f, 0f))),
        });
        // Takes its name from CarExplosion's own constant; a different name here would break that
        // link.
        var flash = new GameObject(CarExplosion.FlashName);
        flash.Transform.SetParent(root.Transform, false);
        flash.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        MeshRenderer.AddTo(flash, _flashMesh ??= MeshBuilder.Sphere(1.6f, 12, 8), FlashMaterial).CastShadows = false;
        // Added once the audio source and children are in place. The clips sit one step louder
        // than the slot names suggest: CrashSound gets the explosion and SmallCrashSound the big
        // crash, whereas PlayerController gets clips matching its slots.
        root.AddComponent(new CarExplosion
        {
            CrashSound = CarSounds.Explosion,
            SmallCrashSound = CarSounds.BigCrash,
            PoofSound = CarSounds.Poof,
        });
    }

    private static void BuildTireMark(GameObject root)
    {
        // A flat quad lying on the road has no useful shadow to cast, so shadows are turned off.
        var r = MeshRenderer.AddTo(root, _markMesh ??= MeshBuilder.Plane(0.26f, 0.5f), MarkMaterial);
        r.CastShadows = false;
    }

    /// <summary>Smoke and a little fire rising from a hurt car's bonnet ("DamageFire/Effect").</summary>
    internal static void AddDamageSmoke(GameObject car, Vector3 localPosition)
    {
        // Two levels on purpose: the controller sits on the holder and both particle systems hang
        // under the child named by EffectName, so the pair can be handled as one object apart from
        // its controller.
        var holder = new GameObject("DamageFire");
        holder.Transform.SetParent(car.Transform, false);
        holder.Transform.LocalPosition = localPosition;
        var effect = new GameObject(DamageFireController.EffectName);
        effect.Transform.SetParent(holder.Transform, false);
        // A steady stream, not a burst: at 14 a second and at most 1.8 s of life about 25 puffs
        // are alive, well under the cap of 50. Raising the rate or lifetime means checking that
        // cap.
        Particles(effect, "Smoke", new ParticleSystem
        {
            EmissionRate = 14f, MaxParticles = 50, StartLifetimeMin = 1.1f, StartLifetimeMax = 1.8f,
            StartSpeedMin = 0.8f, StartSpeedMax = 1.6f, StartSizeMin = 0.4f, StartSizeMax = 0.7f,
            SpreadAngle = 18f, ShapeRadius = 0.25f, Material = DamageSmokeMaterial, StartSpin = 30f,
            SizeOverLifetime = Curve.Linear(0.8f, 2.2f), GravityModifier = -0.05f,
        });
        // The flames live at most 0.45 s against the smoke's 1.8 s, so they stay near the bonnet
        // while the smoke climbs on.
        Particles(effect, "Fire", new ParticleSystem
        {
            EmissionRate = 8f, MaxParticles = 20, StartLifetimeMin = 0.25f, StartLifetimeMax = 0.45f,
            StartSpeedMin = 0.6f, StartSpeedMax = 1.2f, StartSizeMin = 0.25f, StartSizeMax = 0.45f,
            SpreadAngle = 12f, ShapeRadius = 0.15f, Material = DamageFireMaterial, Additive = true,
            ColorOverLifetime = new Gradient((0f, new Color(1f, 0.9f, 0.5f)), (1f, new Color(1f, 0.3f, 0f, 0f))),
        });
        holder.AddComponent(new DamageFireController());
    }

    /// <summary>The puff of a popped tyre, under the wheel's object.</summary>
    internal static void AddPopSmoke(GameObject wheel)
    {
        var go = new GameObject("PopSmoke");
        go.Transform.SetParent(wheel.Transform, false);
        // One burst of 18 within a cap of 24, faded out after at most 1 s. It does not play on
        // awake, so fitting it to a sound tyre shows nothing.
        go.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Looping = false, Duration = 0.4f, EmissionRate = 0, MaxParticles = 24,
            Bursts = new[] { new ParticleBurst(0f, 18) },
            StartLifetimeMin = 0.5f, StartLifetimeMax = 1f, StartSpeedMin = 1f, StartSpeedMax = 3f,
            StartSizeMin = 0.25f, StartSizeMax = 0.5f, SpreadAngle = 70f, Drag = 2f, Material = PopMaterial,
            ColorOverLifetime = new Gradient((0f, new Color(1, 1, 1, 0.8f)), (1f, new Color(1, 1, 1, 0f))),
        });
    }

    private static ParticleSystem Particles(GameObject parent, string name, ParticleSystem system)
    {
        var go = new GameObject(name);
        // Passing false keeps the child's local pose, so the system sits at its parent's origin
        // and takes on its rotation, instead of holding its place in the world.
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent(system);
        return system;
    }
}
