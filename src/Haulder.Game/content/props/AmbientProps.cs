/*
 * Registers nine named templates from static fields, each with a method that fills in an empty
 * root object. The barrier builders get a collider and a body for each part from Piece, draw into
 * a MeshBuilder and pass it to Model, then add LoosePieces to the root once the parts hang under
 * it. The leaf and water effects are particle systems on child objects, with sound sources or
 * effect components on the root. Static fields initialise in the order written, so materials and
 * colours come before the registrations, and LeafBurst before LeafPile, whose builder reads it.
 */
using System.Numerics;

namespace Haulder.Game.Content.Props;

/// <summary>
/// The location props, registered by the names the location files use: the road barriers
/// ("RoadBarrier", a pair of striped road blocks; "JerseyBarrier", three concrete segments;
/// "RoadBlockCones", a row of cones), the trash can, the leaf pile with its burst, falling leaves,
/// the water splash and the floating reward text. Barriers stand across the road along their
/// local X, about 6 m of an 8 m road, each piece a rigid body on the Obstacle layer under a
/// place-holder of its own, so a car can shove through at a cost and a reset stands it up again.
/// </summary>
public static class AmbientProps
{
    /// <summary>
    /// Side of the pile's square trigger in metres. Changing it does not resize the drawn heap,
    /// whose radii are written out in BuildLeafPile.
    /// </summary>
    public const float LeafPileSize = 3.2f;

    /// <summary>
    /// White, so the colours set through MeshBuilder.Color show as they are, and a prop of many
    /// colours needs just one material.
    /// </summary>
    private static readonly Material VertexColoured = new(Color.White, "Props");
    /// <summary>
    /// Glowing parts need a material of their own, and so a sub-mesh of their own, because emission
    /// is set per material.
    /// </summary>
    private static readonly Material Lamp = new(new Color(1f, 0.7f, 0.15f), "BarrierLamp") { EmissionColor = new Color(0.9f, 0.55f, 0.1f) };
    private static readonly Material LeafOrange = new(new Color(0.93f, 0.55f, 0.16f), "LeafOrange") { Unlit = true };
    private static readonly Material LeafRed = new(new Color(0.8f, 0.25f, 0.12f), "LeafRed") { Unlit = true };
    private static readonly Material Droplet = new(new Color(0.78f, 0.9f, 1f), "WaterDroplet") { Unlit = true };

    private static readonly Color Red = new(0.86f, 0.12f, 0.1f);
    private static readonly Color White = new(0.96f, 0.96f, 0.94f);
    private static readonly Color Steel = new(0.3f, 0.32f, 0.35f);
    private static readonly Color Concrete = new(0.86f, 0.85f, 0.8f);
    private static readonly Color ConcreteDark = new(0.7f, 0.69f, 0.65f);
    private static readonly Color Orange = new(1f, 0.45f, 0.08f);
    private static readonly Color Rubber = new(0.12f, 0.12f, 0.13f);
    private static readonly Color BinGreen = new(0.18f, 0.62f, 0.36f);
    private static readonly Color BinLid = new(0.95f, 0.8f, 0.2f);
    private static readonly Color[] LeafColours =
    {
        new(0.93f, 0.55f, 0.16f), new(0.82f, 0.3f, 0.12f), new(0.95f, 0.75f, 0.25f), new(0.62f, 0.38f, 0.15f),
    };

    public static readonly ObjectTemplate RoadBarrier = Templates.Register("RoadBarrier", BuildRoadBarrier);
    public static readonly ObjectTemplate JerseyBarrier = Templates.Register("JerseyBarrier", BuildJerseyBarrier);
    public static readonly ObjectTemplate RoadBlockCones = Templates.Register("RoadBlockCones", BuildCones);
    public static readonly ObjectTemplate TrashCan = Templates.Register("TrashCan", BuildTrashCan);
    public static readonly ObjectTemplate LeafBurst = Templates.Register("LeafBurst", BuildLeafBurst);
    public static readonly ObjectTemplate LeafPile = Templates.Register("LeafPile", BuildLeafPile);
    public static readonly ObjectTemplate FallingLeaves = Templates.Register("FallingLeaves", BuildFallingLeaves);
    public static readonly ObjectTemplate WaterSplash = Templates.Register("WaterSplash", BuildWaterSplash);
    /// <summary>
    /// Reading this field runs the initialisers of the whole class, which is how EnsureRegistered
    /// gets all the templates registered through a single field.
    /// </summary>
    public static readonly ObjectTemplate RewardText = Templates.Register("RewardText", BuildRewardText);

    /// <summary>Touching this makes sure every prop is registered by name.</summary>
    public static void EnsureRegistered() => _ = RewardText;

    // ---- Barriers ----

    /// <summary>A place-holder at a piece's rest place, and the piece on it: Obstacle layer, a box, a body.</summary>
    private static GameObject Piece(GameObject root, string name, Vector3 at, Vector3 size, float mass)
    {
        // The offset goes on the slot and the piece starts at the slot's local origin. The slot
        // therefore keeps the rest place while physics moves the piece.
        var slot = new GameObject(name + " Place", root.World);
        slot.Transform.SetParent(root.Transform, false);
        slot.Transform.LocalPosition = at;
        var piece = new GameObject(name, root.World) { Layer = GameLayers.Obstacle };
        piece.Transform.SetParent(slot.Transform, false);
        // The box is lifted 1 cm so the body starts just clear of the ground. For a height of 1.35
        // the centre is at 0.685 and the box spans 0.01 to 1.36.
        piece.AddComponent(new BoxCollider { Center = new Vector3(0, size.Y * 0.5f + 0.01f, 0), Size = size });
        piece.AddComponent(new Rigidbody { Mass = mass, AngularDrag = 0.3f, Drag = 0.05f });
        return piece;
    }

    /// <summary>
    /// With no material given the mesh gets VertexColoured, with one it gets that one, and with
    /// several the whole list is set in sub-mesh order. The drawing must be finished before this
    /// call, since the mesh is built here.
    /// </summary>
    private static void Model(GameObject piece, MeshBuilder b, string name, params Material[] materials)
    {
        var r = MeshRenderer.AddTo(piece, b.Build(name), materials.Length > 0 ? materials[0] : VertexColoured);
        if (materials.Length > 1) r.Materials = materials;
    }

    private static void BuildRoadBarrier(GameObject root)
    {
        root.Layer = GameLayers.Obstacle;
        // Each block is 2.7 m wide, so the pair covers x from -2.9 to 2.9 with a 0.4 m gap in the
        // middle.
        foreach (float x in new[] { -1.55f, 1.55f })
        {
            var piece = Piece(root, x < 0 ? "Road Block L" : "Road Block R", new Vector3(x, 0, 0), new Vector3(2.7f, 1.35f, 0.8f), 60f);
            var b = new MeshBuilder();
            // Two boards of red and white stripes, on a pair of A-frame legs.
            const int stripes = 8;
            // Each stripe is 2.7 / 8 = 0.3375 m wide, and the half step below centres it: the
            // first lies at x = -1.181 and the last at 1.181, so the stripes fill the width
            // exactly.
            const float width = 2.7f, seg = width / stripes;
            foreach (float y in new[] { 1.1f, 0.66f })
            {
                for (int i = 0; i < stripes; i++)
                {
                    b.Color = i % 2 == 0 ? Red : White;
                    b.AddBox(new Vector3(-width * 0.5f + seg * (i + 0.5f), y, 0), new Vector3(seg, 0.34f, 0.1f));
                }
            }
            b.Color = Steel;
            foreach (float lx in new[] { -1.1f, 1.1f })
            {
                // The legs lean together. Half a leg's length times sin 16° is about 0.18, so the
                // tops meet near z = 0 and the feet reach about 0.37, within the 0.8 m bar that
                // lies under them.
                b.AddBox(new Vector3(lx, 0.64f, 0.19f), new Vector3(0.08f, 1.32f, 0.08f), MathUtil.FromEuler(-16f, 0, 0));
                b.AddBox(new Vector3(lx, 0.64f, -0.19f), new Vector3(0.08f, 1.32f, 0.08f), MathUtil.FromEuler(16f, 0, 0));
                b.AddBox(new Vector3(lx, 0.03f, 0), new Vector3(0.14f, 0.06f, 0.8f));
            }
            // The lamp must come after everything vertex-coloured, since what is added from here
            // on takes the second material passed to Model.
            b.NextSubMesh();
            // A warning lamp on the outer end.
            float end = x < 0 ? -1.15f : 1.15f;
            // The lamp spans 1.27 to 1.45 in height: it rests on the upper board's top edge, and
            // its upper 9 cm stand above the collider.
            b.AddCylinder(0.13f, 0.18f, 10, MeshBuilder.Pose(new Vector3(end, 1.36f, 0)));
            Model(piece, b, "RoadBlock", VertexColoured, Lamp);
        }
        root.AddComponent<LoosePieces>();
    }

    private static void BuildJerseyBarrier(GameObject root)
    {
        root.Layer = GameLayers.Obstacle;
        for (int i = 0; i < 3; i++)
        {
            // Centres at -2.08, 0 and 2.08 leave 8 cm between the 2 m segments, so the bodies do
            // not start in contact. At 320 kg each is over five times as heavy as a road block.
            var piece = Piece(root, "Jersey " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3((i - 1) * 2.08f, 0, 0), new Vector3(2f, 1f, 0.7f), 320f);
            var b = new MeshBuilder();
            // The safety-shape profile: a wide foot, a sloped waist, a narrow top.
            b.Color = ConcreteDark;
            // The three boxes stack without gaps at 0 to 0.2, 0.2 to 0.56 and 0.56 to 1 m. The
            // collider stays one plain box as deep as the foot, so a car meets the waist and top
            // 0.35 m from the centre line too.
            b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(2f, 0.2f, 0.7f));
            b.Color = Concrete;
            b.AddBox(new Vector3(0, 0.38f, 0), new Vector3(2f, 0.36f, 0.5f));
            b.AddBox(new Vector3(0, 0.78f, 0), new Vector3(2f, 0.44f, 0.3f));
            // Reflective bands, red on white, so the grey block reads on a grey road.
            foreach (float bx in new[] { -0.55f, 0.55f })
            {
                b.Color = White;
                // Each layer is slightly deeper than the one below it, 0.3 for the concrete, 0.32
                // for white and 0.33 for red, so no two faces lie in the same plane and flicker.
                b.AddBox(new Vector3(bx, 0.78f, 0), new Vector3(0.56f, 0.3f, 0.32f));
                b.Color = Red;
                b.AddBox(new Vector3(bx, 0.78f, 0), new Vector3(0.2f, 0.31f, 0.33f));
            }
            Model(piece, b, "JerseyBarrier");
        }
        root.AddComponent<LoosePieces>();
    }

    private static void BuildCones(GameObject root)
    {
        root.Layer = GameLayers.Obstacle;
        for (int i = 0; i < 7; i++)
        {
            // Seven cones stand 1 m apart from x = -3 to 3. The collider is 0.5 m wide, narrower
            // than the 0.62 m rubber foot, which leaves 0.5 m between neighbouring colliders.
            var piece = Piece(root, "Cone " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3((i - 3) * 1f, 0, 0), new Vector3(0.5f, 0.95f, 0.5f), 5f);
            var b = new MeshBuilder();
            b.Color = Rubber;
            b.AddBox(new Vector3(0, 0.03f, 0), new Vector3(0.62f, 0.06f, 0.62f));
            // Each band starts at the height and radius where the one below ends, and the first
            // starts on top of the foot. Change a shared value in both calls, or a step opens in
            // the cone.
            Frustum(b, 0.06f, 0.38f, 0.29f, 0.2f, Orange);
            Frustum(b, 0.38f, 0.6f, 0.2f, 0.14f, White);
            Frustum(b, 0.6f, 0.95f, 0.14f, 0.04f, Orange);
            Model(piece, b, "Cone");
        }
        root.AddComponent<LoosePieces>();
    }

    /// <summary>A round band from radius <paramref name="r0"/> at <paramref name="y0"/> to <paramref name="r1"/> at <paramref name="y1"/>, with its top closed.</summary>
    private static void Frustum(MeshBuilder b, float y0, float y1, float r0, float r1, Color color, int sides = 12)
    {
        b.Color = color;
        for (int i = 0; i < sides; i++)
        {
            // The last side ends at a full turn, which meets the first again and closes the ring.
            // Twelve sides give 30° each.
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            // The normal points out through the middle of the side and tilts up by the loss of
            // radius over the height. For the lowest cone band, 0.09 over 0.32, that is about 16°.
            // It needs y1 above y0, or it would point inward.
            var n = Vector3.Normalize((d0 + d1) * 0.5f * (y1 - y0) + new Vector3(0, r0 - r1, 0));
            b.AddQuad(d0 * r0 + new Vector3(0, y0, 0), d0 * r1 + new Vector3(0, y1, 0), d1 * r1 + new Vector3(0, y1, 0), d1 * r0 + new Vector3(0, y0, 0), n);
            b.AddTriangle(new Vector3(0, y1, 0), d1 * r1 + new Vector3(0, y1, 0), d0 * r1 + new Vector3(0, y1, 0), Vector3.UnitY);
        }
    }

    // ---- Trash can ----

    private static void BuildTrashCan(GameObject root)
    {
        root.Layer = GameLayers.Obstacle;
        // The can is a single body on the root itself, without the slot that Piece makes for
        // barrier parts. The collider spans 0.01 to 1.05, so the handle on the lid rises 4 cm
        // above it.
        root.AddComponent(new BoxCollider { Center = new Vector3(0, 0.53f, 0), Size = new Vector3(0.74f, 1.04f, 0.74f) });
        root.AddComponent(new Rigidbody { Mass = 12f, AngularDrag = 0.4f });
        var b = new MeshBuilder();
        b.Color = BinGreen;
        b.AddCylinder(0.36f, 0.96f, 14, MeshBuilder.Pose(new Vector3(0, 0.48f, 0)));
        b.Color = BinLid;
        b.AddCylinder(0.375f, 0.06f, 14, MeshBuilder.Pose(new Vector3(0, 0.34f, 0)));
        b.AddCylinder(0.4f, 0.08f, 14, MeshBuilder.Pose(new Vector3(0, 1f, 0)));
        b.AddBox(new Vector3(0, 1.06f, 0), new Vector3(0.26f, 0.06f, 0.07f));
        Model(root, b, "TrashCan");
        // The first read of the clip synthesises it and later reads get the cached one. The source
        // stays silent on waking and is in place before Trashcan is added.
        root.AddComponent(new AudioSource { Clip = PropSounds.TrashCanClatter, PlayOnAwake = false, SpatialBlend = 1f, MinDistance = 6f, Volume = 0.7f });
        root.AddComponent<Trashcan>();
        root.AddComponent<LoosePieces>();
    }

    // ---- Leaves ----

    private static void BuildLeafPile(GameObject root)
    {
        root.Layer = LayerMask.IgnoreRaycast;
        // As a trigger the pile detects a car without stopping it. It is 1.2 m tall, far above the
        // heap of about 0.4 m, so a car's raised body still passes through it.
        root.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 0.6f, 0), Size = new Vector3(LeafPileSize, 1.2f, LeafPileSize) });
        var b = new MeshBuilder();
        // A low heap of squashed blobs in autumn colours; a fixed pattern so every pile reads the same.
        for (int i = 0; i < 14; i++)
        {
            // Each blob turns about 137° on from the last, so neighbours in the sequence land on
            // different sides of the heap.
            float a = i * 2.399f;
            // The square root spreads the blobs evenly over the area instead of crowding the
            // middle. The radius runs from 0.25 for the first to about 1.26 for the last and stays
            // below 1.3, the divisor used for height and size.
            float r = 0.25f + 1.05f * MathF.Sqrt(i / 14f);
            // Blobs sink and shrink towards the rim: the centre height falls from about 0.18 to
            // 0.08 and the radius from about 0.51 to 0.36, which makes a mound.
            var at = new Vector3(MathF.Sin(a) * r, 0.08f + 0.12f * (1f - r / 1.3f), MathF.Cos(a) * r);
            b.Color = LeafColours[i % LeafColours.Length];
            float size = 0.55f - 0.2f * (r / 1.3f);
            b.AddSphere(size, 7, 4, MeshBuilder.Pose(at, MathUtil.FromEuler(0, i * 37f, 0), new Vector3(1.2f, 0.45f, 1f)));
        }
        var r0 = MeshRenderer.AddTo(root, b.Build("LeafPile"), VertexColoured);
        r0.CastShadows = false;
        // The list is a new copy, so a change to it leaves the shared array of rustles alone.
        root.AddComponent(new LeavesEffect { EffectTemplate = LeafBurst, Clips = new List<AudioClip>(PropSounds.LeavesRustles) });
    }

    /// <summary>The burst, made to be turned −90° about X by the pile: its leaves then fly up.</summary>
    private static void BuildLeafBurst(GameObject root)
    {
        // No clip is set here; the rustles are given to the pile's LeavesEffect instead.
        root.AddComponent(new AudioSource { PlayOnAwake = false, SpatialBlend = 1f, MinDistance = 6f, Volume = 0.8f });
        // Applying the inverse of the pile's turn first gives a direction that the turn brings
        // back to straight up. If the pile's angle changes, this one must change with it.
        var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(MathUtil.FromEuler(-90f, 0f, 0f)));
        // A particle system has one material, so two leaf colours take two systems, 46 leaves in
        // all.
        AddLeafParticles(root, "Orange", LeafOrange, up, 28);
        AddLeafParticles(root, "Red", LeafRed, up, 18);
        root.AddComponent(new EffectReplay { PlaySound = false });
    }

    private static void AddLeafParticles(GameObject root, string name, Material material, Vector3 direction, int count)
    {
        var go = new GameObject(name, root.World);
        go.Transform.SetParent(root.Transform, false);
        // Continuous emission is off and the whole burst comes at time 0. The particle cap equals
        // the burst, so each leaf has room. White in the gradient keeps the material's colour, and
        // the last quarter of a leaf's life fades it out.
        go.AddComponent(new ParticleSystem
        {
            PlayOnAwake = true, Looping = false, Duration = 0.3f, EmissionRate = 0f,
            Bursts = new[] { new ParticleBurst(0f, count) }, MaxParticles = count,
            StartLifetimeMin = 1.4f, StartLifetimeMax = 2.4f, StartSpeedMin = 3f, StartSpeedMax = 6.5f,
            StartSizeMin = 0.16f, StartSizeMax = 0.3f, StartSpin = 360f, SpreadAngle = 55f, ShapeRadius = 1f,
            Direction = direction, GravityModifier = 0.3f, Drag = 1.4f, Material = material,
            ColorOverLifetime = new Gradient((0f, Color.White), (0.75f, Color.White), (1f, new Color(1f, 1f, 1f, 0f))),
        });
    }

    private static void BuildFallingLeaves(GameObject root)
    {
        var go = new GameObject("Leaves", root.World);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 7f, 0);
        // At 1.6 leaves a second living 8 s at most, about 13 are in the air, well under the cap
        // of 24. They fade in over the first tenth of their life, so none pops up in mid-air.
        go.AddComponent(new ParticleSystem
        {
            PlayOnAwake = true, Looping = true, Duration = 4f, EmissionRate = 1.6f, MaxParticles = 24,
            StartLifetimeMin = 6f, StartLifetimeMax = 8f, StartSpeedMin = 0.3f, StartSpeedMax = 0.7f,
            StartSizeMin = 0.16f, StartSizeMax = 0.26f, StartSpin = 200f, SpreadAngle = 70f, ShapeRadius = 4f,
            Direction = -Vector3.UnitY, GravityModifier = 0.02f, Material = LeafOrange,
            ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0f)), (0.1f, Color.White), (0.85f, Color.White), (1f, new Color(1f, 1f, 1f, 0f))),
        });
        root.AddComponent<Haulder.Game.WorldItems.Props.FallingLeaves>();
    }

    // ---- Water ----

    private static void BuildWaterSplash(GameObject root)
    {
        root.AddComponent(new AudioSource { Clip = PropSounds.WaterSplash, PlayOnAwake = true, SpatialBlend = 1f, MinDistance = 8f });
        var go = new GameObject("Droplets", root.World);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        // Unlike the leaves, the droplets have full gravity and no drag set, so they shoot up and
        // fall back quickly, and they fade from the moment they appear.
        go.AddComponent(new ParticleSystem
        {
            PlayOnAwake = true, Looping = false, Duration = 0.3f, EmissionRate = 0f,
            Bursts = new[] { new ParticleBurst(0f, 70) }, MaxParticles = 70,
            StartLifetimeMin = 0.6f, StartLifetimeMax = 1.2f, StartSpeedMin = 4f, StartSpeedMax = 8f,
            StartSizeMin = 0.15f, StartSizeMax = 0.38f, SpreadAngle = 35f, ShapeRadius = 1.2f,
            Direction = Vector3.UnitY, GravityModifier = 1f, Material = Droplet, Additive = true,
            ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f))),
        });
        root.AddComponent<EffectReplay>();
    }

    // ---- Reward text ----

    private static void BuildRewardText(GameObject root)
    {
        var rt = RectTransform.Of(root);
        // The same size as the labels, so their centred text sits in the middle of the canvas.
        rt.SizeDelta = new Vector2(480, 100);
        root.AddComponent(new Canvas { RenderMode = RenderMode.WorldSpace, ReceivesPointerEvents = false });
        root.AddComponent(new CanvasScaler());
        // The shadow is made before the text so that it lies beneath it, shifted 4 units right and
        // 4 down.
        var shadow = Label(root, "Shadow", new Vector2(4, -4));
        var text = Label(root, "Text", Vector2.Zero);
        // The labels start empty, and the effect gets both because the shadow has to carry the
        // same words as the text.
        root.AddComponent(new RewardEffect { Text = text, Shadow = shadow });
    }

    private static TextLabel Label(GameObject root, string name, Vector2 offset)
    {
        var label = UIFactory.Label(root, name, "", 64f, TextAnchor.MiddleCenter, new Vector2(480, 100));
        label.Bold = true;
        label.RichText = true;
        // Words wider than the 480-unit box run past its edges instead of wrapping on to a second
        // line.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RectTransform.AnchoredPosition = offset;
        return label;
    }
}
