/*
 * Builds the things a car can drive into for cash, fuel, a power-up or a delivery, along with the
 * particle effects that go with them. Running the static field initialisers puts the templates in
 * the registry; each template keeps a build method that fills an empty root object with collider,
 * meshes and gameplay component. Cash, fuel and crate builders share one path: Trigger prepares
 * the root and returns a model child, a MeshBuilder fills it, Bob sets it moving, and the
 * component is added to the root. Initialisers run in textual order, so materials and tables must
 * stay above the templates that need them.
 */
using System.Numerics;

namespace Haulder.Game.Content.Pickups;

/// <summary>
/// The pick-ups a location's spawn targets place, registered by the names the location files use:
/// cash piles of five values (banknote stacks and bags), the red jerrycan, the power-up crate and
/// the drop zone, with their pick-up effects. Every pick-up is a trigger on layer "Ignore
/// Raycast" (the box: layer and tag "PowerUp") with its model turning and bobbing.
/// </summary>
public static class PickupTemplates
{
    public const string CashPickUpEffectName = "CashPickUpEffect";

    /// <summary>
    /// One material object serves each look and is handed to the builders, so a colour changed here
    /// reaches whatever is built with it.
    /// </summary>
    private static readonly Material NoteGreen = new(new Color(0.33f, 0.66f, 0.33f), "Banknotes");
    private static readonly Material NoteBand = new(new Color(0.93f, 0.88f, 0.62f), "BanknoteBand");
    private static readonly Material BagCloth = new(new Color(0.55f, 0.72f, 0.42f), "CashBag");
    private static readonly Material BagTie = new(new Color(0.36f, 0.25f, 0.14f), "CashBagTie");
    /// <summary>
    /// Used in three places: the coin on the cash bags, the marker over the drop zone and the
    /// particles of DeliveryEffect. A change of colour shows in them all.
    /// </summary>
    private static readonly Material Dollar = new(new Color(0.98f, 0.8f, 0.2f), "Dollar") { EmissionColor = new Color(0.55f, 0.42f, 0.05f) };
    private static readonly Material CanRed = new(new Color(0.85f, 0.12f, 0.1f), "Jerrycan");
    private static readonly Material CanCap = new(new Color(0.2f, 0.2f, 0.22f), "JerrycanCap");
    private static readonly Material CrateWood = new(new Color(0.72f, 0.5f, 0.26f), "Crate");
    private static readonly Material CrateEdge = new(new Color(0.45f, 0.3f, 0.15f), "CrateEdge");
    private static readonly Material Star = new(new Color(1f, 0.86f, 0.25f), "BoxStar") { EmissionColor = new Color(0.7f, 0.55f, 0.1f) };
    private static readonly Material PadGlow = new(new Color(0.3f, 0.95f, 0.45f, 0.75f), "DropZonePad") { Unlit = true, EmissionColor = new Color(0.2f, 0.8f, 0.35f) };
    private static readonly Material PadRim = new(new Color(0.95f, 0.85f, 0.3f), "DropZoneRim") { EmissionColor = new Color(0.6f, 0.5f, 0.1f) };
    private static readonly Material Spark = new(new Color(0.6f, 1f, 0.55f), "CashSpark") { Unlit = true };
    private static readonly Material CashGlow = new(new Color(1f, 0.84f, 0.2f, 0.8f), "CashGlow") { Unlit = true, EmissionColor = new Color(0.8f, 0.6f, 0.1f) };
    private static readonly Material FuelSpark = new(new Color(1f, 0.55f, 0.25f), "FuelSpark") { Unlit = true };
    private static readonly Material StarSpark = new(new Color(1f, 0.9f, 0.4f), "StarSpark") { Unlit = true };
    private static readonly Material HealSpark = new(new Color(0.85f, 1f, 0.9f), "HealSpark") { Unlit = true };

    /// <summary>
    /// The number after the clip is a speed factor, not metres per second; Effect turns 0.6 into
    /// start speeds from 3.2 to 6.4. With no rate given, the default of 150 a second applies.
    /// </summary>
    public static readonly ObjectTemplate CashPickUpEffect = Templates.Register(CashPickUpEffectName, go => Effect(go, Spark, GameSounds.CashPickUp, 0.6f));
    public static readonly ObjectTemplate FuelPickUpEffect = Templates.Register("FuelPickUpEffect", go => Effect(go, FuelSpark, GameSounds.CashPickUp, 0.4f, 80f));
    public static readonly ObjectTemplate PowerUpPickUpEffect = Templates.Register("PowerUpPickUpEffect", go => Effect(go, StarSpark, GameSounds.Announcement, 0.5f, 120f));
    public static readonly ObjectTemplate DeliveryEffect = Templates.Register("DeliveryEffect", go => Effect(go, Dollar, GameSounds.CashPickUp, 0.8f));
    /// <summary>Made on a damaged car at a drop zone (not pooled).</summary>
    public static readonly ObjectTemplate HealingEffect = new("HealingEffect", go => Effect(go, HealSpark, null, 0f, 60f));

    /// <summary>(template name, value, looks like a bag, size): the cash piles, smallest first.</summary>
    public static readonly (string Name, int Money, bool Bag, float Size)[] CashKinds =
    {
        ("CashPileSmall", 250, false, 0.8f),
        ("CashPile", 500, false, 1f),
        ("CashPileMedium", 1000, false, 1.25f),
        ("CashBag", 2500, true, 1f),
        ("CashBagLarge", 5000, true, 1.35f),
    };

    /// <summary>
    /// MakeCashPiles reads CashKinds, so this field must stay below that table; above it the table
    /// would still be null and the type would fail to initialise. Entries keep the table's order,
    /// so CashPiles[i] belongs to CashKinds[i].
    /// </summary>
    public static readonly ObjectTemplate[] CashPiles = MakeCashPiles();
    public static readonly ObjectTemplate FuelTank = Register("FuelTank", BuildFuelTank);
    public static readonly ObjectTemplate PowerUpBox = Register("PowerUpBox", BuildPowerUpBox);
    /// <summary>
    /// The field shares its name with the component type. Inside this class a plain DropZone is the
    /// template, while "new DropZone" in BuildDropZone still makes the component.
    /// </summary>
    public static readonly ObjectTemplate DropZone = Register("DropZone", BuildDropZone);

    /// <summary>Touching this makes sure every pick-up is registered by name.</summary>
    public static void EnsureRegistered() => _ = DropZone;

    /// <summary>
    /// Wraps the builder with ItemIdentifier, passing the name as both arguments, before
    /// registering it. The effects above skip this and go to Templates directly.
    /// </summary>
    private static ObjectTemplate Register(string name, Action<GameObject> build) =>
        Templates.Register(ItemIdentifier.Template(name, name, build));

    /// <summary>
    /// Makes one template per row of CashKinds, so a new value of cash needs only a new row there.
    /// </summary>
    private static ObjectTemplate[] MakeCashPiles()
    {
        var list = new ObjectTemplate[CashKinds.Length];
        for (int i = 0; i < CashKinds.Length; i++)
        {
            // The copy is declared inside the loop so that each lambda keeps its own row. A lambda
            // capturing i would see its final value, 5, when built later and index past the end of
            // the table.
            var kind = CashKinds[i];
            list[i] = Register(kind.Name, go => BuildCash(go, kind.Money, kind.Bag, kind.Size));
            // Ties the value to the template itself, so it is declared without building a pile. It
            // is the same kind.Money that BuildCash puts in the Suitcase, which keeps the two
            // equal.
            Suitcase.DeclareValue(list[i], kind.Money);
        }
        return list;
    }

    /// <summary>
    /// Puts the layer and trigger box on the root and returns an empty child for the meshes.
    /// Because the box is not on the child, turning, bobbing or scaling the model leaves the touch
    /// area still. The height is that of the box's centre: size 2 with height 1 spans 0 to 2 above
    /// the root.
    /// </summary>
    private static GameObject Trigger(GameObject root, Vector3 size, float height)
    {
        root.Layer = LayerMask.IgnoreRaycast;
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = new Vector3(0, height, 0) });
        var model = new GameObject("Model", root.World);
        model.Transform.SetParent(root.Transform, false);
        return model;
    }

    /// <summary>
    /// Replaces the model's whole local position, so an offset set earlier is lost; its scale is
    /// kept.
    /// </summary>
    private static void Bob(GameObject model, float lift, float degrees = 90f)
    {
        model.Transform.LocalPosition = new Vector3(0, lift, 0);
        model.AddComponent(new Bobbing { DegreesPerSecond = degrees });
    }

    private static void BuildCash(GameObject root, int money, bool bag, float size)
    {
        var model = Trigger(root, new Vector3(2.2f, 2f, 2.2f), 1f);
        var b = new MeshBuilder();
        if (bag)
        {
            // Each NextSubMesh starts the part drawn with the next entry of Materials, so cloth,
            // tie and coin must be added in the order of that array.
            b.AddSphere(0.55f * size, 10, 7, MeshBuilder.Pose(new Vector3(0, 0.5f * size, 0), Quaternion.Identity, new Vector3(1f, 0.85f, 1f)));
            b.NextSubMesh();
            b.AddCylinder(0.16f * size, 0.18f * size, 8, MeshBuilder.Pose(new Vector3(0, 0.98f * size, 0)));
            b.NextSubMesh();
            b.AddCylinder(0.2f * size, 0.04f, 12, MeshBuilder.Pose(new Vector3(0, 0.5f * size, 0.5f * size), new Vector3(90, 0, 0)));
            MeshRenderer.AddTo(model, b.Build("CashBag"), BagCloth).Materials = new[] { BagCloth, BagTie, Dollar };
        }
        else
        {
            // Stacks of notes, more of them for a bigger pile, each with its paper band.
            int stacks = size < 0.9f ? 1 : size < 1.1f ? 2 : 4;
            // The sizes in CashKinds give one stack at 0.8, two at 1 and four at 1.25.
            for (int i = 0; i < stacks; i++)
            {
                // Integer division puts stacks 0 and 1 in the lower row and 2 and 3 in the upper.
                // With four, stack 0 is at (-0.25, 0.12, -0.15) and stack 3 at (0.25, 0.38, 0.15).
                // Only the box is multiplied by size, not these positions.
                var at = new Vector3(stacks == 1 ? 0 : (i % 2 - 0.5f) * 0.5f, 0.12f + (i / 2) * 0.26f, stacks == 1 ? 0 : (i < 2 ? -0.15f : 0.15f));
                b.AddBox(at, new Vector3(0.5f, 0.24f, 0.26f) * size);
            }
            b.NextSubMesh();
            for (int i = 0; i < stacks; i++)
            {
                // Bands need a second pass because they form their own submesh. The position must
                // match the one in the loop above, and the band is 0.01 taller and deeper than the
                // notes so that it shows outside them.
                var at = new Vector3(stacks == 1 ? 0 : (i % 2 - 0.5f) * 0.5f, 0.12f + (i / 2) * 0.26f, stacks == 1 ? 0 : (i < 2 ? -0.15f : 0.15f));
                b.AddBox(at, new Vector3(0.1f, 0.25f, 0.27f) * size);
            }
            MeshRenderer.AddTo(model, b.Build("Banknotes"), NoteGreen).Materials = new[] { NoteGreen, NoteBand };
        }
        // Seen from high above, green notes vanish on the grass: a bigger pile on a gold disc reads at a glance.
        model.Transform.LocalScale = new Vector3(1.4f);
        // Parented to the root rather than the model, so the disc stays flat on the ground and
        // takes neither the 1.4 scale nor the motion.
        var glow = new GameObject("Glow", root.World);
        glow.Transform.SetParent(root.Transform, false);
        var disc = new MeshBuilder();
        // The radius grows more slowly than the pile: 0.95 at size 0.8 and about 1.09 at size
        // 1.35.
        disc.AddCylinder(0.75f + 0.25f * size, 0.03f, 20, MeshBuilder.Pose(new Vector3(0, 0.04f, 0)));
        MeshRenderer.AddTo(glow, disc.Build("CashGlow"), CashGlow);
        Bob(model, 0.25f);
        root.AddComponent(new Suitcase { Money = money, EffectTemplate = CashPickUpEffect });
    }

    private static void BuildFuelTank(GameObject root)
    {
        var model = Trigger(root, new Vector3(2f, 2f, 2f), 1f);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.42f, 0), new Vector3(0.5f, 0.7f, 0.22f));
        b.AddBox(new Vector3(0, 0.84f, -0.06f), new Vector3(0.34f, 0.08f, 0.08f));
        b.NextSubMesh();
        // The cap comes after NextSubMesh to get CanCap; body and handle share the first submesh
        // and CanRed.
        b.AddCylinder(0.06f, 0.12f, 8, MeshBuilder.Pose(new Vector3(0.17f, 0.86f, 0.03f), new Vector3(0, 0, -30)));
        MeshRenderer.AddTo(model, b.Build("Jerrycan"), CanRed).Materials = new[] { CanRed, CanCap };
        Bob(model, 0.2f);
        root.AddComponent(new FuelTank { Fuel = 20f, EffectTemplate = FuelPickUpEffect });
    }

    private static void BuildPowerUpBox(GameObject root)
    {
        var model = Trigger(root, new Vector3(2f, 2f, 2f), 1f);
        root.Tag = "PowerUp";
        // Must follow the call to Trigger, which has just set the layer to IgnoreRaycast.
        root.Layer = GameLayers.PowerUp;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f));
        b.NextSubMesh();
        // The two heights are the bottom and top edges of the 0.8 crate. Strips 0.84 long reach
        // 0.02 past it at either end, so they meet around the corners.
        foreach (float y in new[] { 0.03f, 0.77f })
        {
            b.AddBox(new Vector3(0, y, 0.4f), new Vector3(0.84f, 0.08f, 0.04f));
            b.AddBox(new Vector3(0, y, -0.4f), new Vector3(0.84f, 0.08f, 0.04f));
            b.AddBox(new Vector3(0.4f, y, 0), new Vector3(0.04f, 0.08f, 0.84f));
            b.AddBox(new Vector3(-0.4f, y, 0), new Vector3(0.04f, 0.08f, 0.84f));
        }
        var meshRenderer = MeshRenderer.AddTo(model, b.Build("PowerUpBox"), CrateWood);
        meshRenderer.Materials = new[] { CrateWood, CrateEdge };
        Bob(model, 0.2f, 60f);
        // Left empty here and handed to PowerUpBox below. As a child of the model it turns and
        // bobs with the crate.
        var sample = new GameObject("SampleContainer", root.World);
        sample.Transform.SetParent(model.Transform, false);
        sample.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        // The star over the crate says "something good inside"; a kind with a sample model shows it in the container above.
        var star = new GameObject("Star", root.World);
        star.Transform.SetParent(model.Transform, false);
        star.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
        var s = new MeshBuilder();
        // Five bars cross at the centre, 36 degrees apart. Each has two ends, so they make ten
        // evenly spaced points over the full turn.
        for (int i = 0; i < 5; i++) s.AddBox(Vector3.Zero, new Vector3(0.1f, 0.06f, 0.5f), MathUtil.FromEuler(0, i * 36f, 0));
        MeshRenderer.AddTo(star, s.Build("Star"), Star).CastShadows = false;
        root.AddComponent(new PowerUpBox { PowerUpEffect = PowerUpPickUpEffect, SampleContainer = sample.Transform });
    }

    private static void BuildDropZone(GameObject root)
    {
        root.Layer = LayerMask.IgnoreRaycast;
        // The square box is as wide as the round pad, 6 across, so its corners reach about 4.2
        // from the centre, beyond the visible rim at 3.
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6f, 3f, 6f), Center = new Vector3(0, 1.5f, 0) });
        var pad = new GameObject("Pad", root.World);
        pad.Transform.SetParent(root.Transform, false);
        var b = new MeshBuilder();
        b.AddCylinder(3f, 0.04f, 24, MeshBuilder.Pose(new Vector3(0, 0.03f, 0)));
        b.NextSubMesh();
        // The rim: short posts around the pad.
        for (int i = 0; i < 12; i++)
        {
            // The same angle is used twice, in radians for the position and in degrees for the
            // rotation: post 3 stands at x 3, z 0, turned by 90.
            float a = i * MathF.Tau / 12f;
            b.AddBox(new Vector3(MathF.Sin(a) * 3f, 0.1f, MathF.Cos(a) * 3f), new Vector3(0.5f, 0.16f, 0.5f), MathUtil.FromEuler(0, i * 30f, 0));
        }
        var r = MeshRenderer.AddTo(pad, b.Build("DropZonePad"), PadGlow);
        r.Materials = new[] { PadGlow, PadRim };
        r.CastShadows = false;

        // The "$" marker: a gold coin with a bar through it, turning above the pad.
        var marker = new GameObject("Marker", root.World);
        marker.Transform.SetParent(root.Transform, false);
        var m = new MeshBuilder();
        // Tipped by 90 degrees, the coin stands on edge. The bar is 1.7 long against a diameter of
        // 1.4, so it sticks out 0.15 above and below.
        m.AddCylinder(0.7f, 0.14f, 16, MeshBuilder.Pose(Vector3.Zero, new Vector3(90, 0, 0)));
        m.AddBox(Vector3.Zero, new Vector3(0.16f, 1.7f, 0.2f));
        MeshRenderer.AddTo(marker, m.Build("DollarCoin"), Dollar).CastShadows = false;
        Bob(marker, 2.4f, 70f);

        // The list is a fresh copy for each zone built, so changing a zone's list leaves the
        // shared CashPiles array as it was. It keeps the order from smallest to largest.
        root.AddComponent(new DropZone
        {
            EffectTemplate = DeliveryEffect,
            HealingEffectTemplate = HealingEffect,
            CashPiles = new List<ObjectTemplate>(CashPiles),
        });
        // The run's hint points here while the car carries cash.
        root.AddComponent<CarriesCashCondition>();
        // Condition takes the object, not the component, so the CarriesCashCondition has to sit on
        // this same root.
        root.AddComponent(new HintTarget { Action = "Drop the cash", Color = HaulderColorPalette.GetColor(HaulderColorPalette.ColorNames.Green, 1), Condition = root });
    }

    /// <summary>
    /// Common body of the effects. Speed widens and raises the start speeds, from 2 to 4 at zero,
    /// and rate sets the count: 150 a second over 0.5 seconds gives about 75 particles, well under
    /// the limit of 400. The clip may be null, as for healing. Neither sound nor particles play on
    /// waking, so the user of the effect has to start them.
    /// </summary>
    private static void Effect(GameObject root, Material material, AudioClip? clip, float speed, float rate = 150f)
    {
        root.AddComponent(new AudioSource { Clip = clip, PlayOnAwake = false, SpatialBlend = 0.5f, MinDistance = 8f });
        var go = new GameObject("Particles", root.World);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        go.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Looping = false, Duration = 0.5f, EmissionRate = rate, MaxParticles = 400,
            StartLifetimeMin = 0.5f, StartLifetimeMax = 1.1f, StartSpeedMin = 2f + speed * 2f, StartSpeedMax = 4f + speed * 4f,
            StartSizeMin = 0.12f, StartSizeMax = 0.3f, SpreadAngle = 50f, ShapeRadius = 0.6f, GravityModifier = 0.4f,
            Material = material, Additive = true,
            ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f))),
        });
    }
}
