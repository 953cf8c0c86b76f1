/*
 * Fills a world with a fixed layout through one entry point, Build, which applies the daylight
 * settings first because the camera takes its background from their sky colour. Each step then
 * makes its own objects, most of them through Solid, and hands nothing to the next. Static scenery
 * is merged into a few meshes with the colour set per part on a MeshBuilder, so a white material
 * lets those colours show. The steps are tied together by world coordinates: streets, island and
 * car circle share RoundaboutCenter, while houses, trees and crates have literal positions.
 */
using System.Numerics;

namespace Haulder.Game.Content;

/// <summary>
/// A small toy city built from simple shapes: a roundabout with a fountain, four streets,
/// a few houses and a block of flats, trees, coloured crates and a toy car driving round,
/// puffing smoke (`--scene Demo`); the window test looks for its red crate on screen.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>The crate the window test finds on screen: open ground, nothing shades it.</summary>
    public const string MarkerBoxName = "MarkerBox";
    public static readonly Color MarkerBoxColor = new(0.92f, 0.2f, 0.16f);
    /// <summary>
    /// Edge length in world units. BuildCrates uses it as the scale of a unit box and, halved, as
    /// the height of the crate's centre.
    /// </summary>
    public const float MarkerBoxSize = 1.6f;

    /// <summary>
    /// Streets, island, fountain spray and the car's circle are placed from this point. Houses,
    /// trees and crates are not, so moving it alone would run streets into them.
    /// </summary>
    private static readonly Vector3 RoundaboutCenter = new(0, 0, 2);

    // A warm, saturated toy palette.
    private static readonly Color Grass = new(0.55f, 0.8f, 0.34f);
    private static readonly Color Asphalt = new(0.36f, 0.37f, 0.43f);
    private static readonly Color Pavement = new(0.88f, 0.85f, 0.78f);
    private static readonly Color LaneWhite = new(0.97f, 0.96f, 0.9f);
    private static readonly Color Stone = new(0.9f, 0.86f, 0.8f);
    private static readonly Color Water = new(0.35f, 0.7f, 0.95f);
    private static readonly Color WindowGlass = new(0.27f, 0.42f, 0.6f);
    private static readonly Color Door = new(0.55f, 0.33f, 0.22f);
    private static readonly Color Trunk = new(0.5f, 0.33f, 0.22f);
    private static readonly Color Leaves = new(0.32f, 0.66f, 0.28f);
    private static readonly Color LeavesLight = new(0.5f, 0.76f, 0.3f);

    public static void Build(Scene scene, int seed)
    {
        // Only BuildTrees draws from this generator, so the seed changes tree sizes, leaf colours
        // and turns. The particle systems set fixed seeds of their own.
        var random = new Random(seed);
        var world = scene.World;

        var settings = Daylight.Apply(world);
        settings.Fog = false;
        settings.ShadowDistance = 70f;

        BuildCamera(settings.SkyColor);
        BuildSun();
        BuildGround();
        BuildRoads();
        BuildRoundabout();
        BuildHouses();
        BuildTrees(random);
        BuildCrates();
        BuildCar();
        BuildScreens(world);
    }

    /// <summary>The toolkit's demo screen on the right (the marker crate on the left stays in view).</summary>
    private static void BuildScreens(World world)
    {
        var canvas = Engine.UI.UIFactory.Canvas("Demo Canvas", world: world);
        DemoPanel.Build(canvas).QuitOnBack = true;
    }

    /// <summary>
    /// The position is set after parenting, so it is relative to the parent when there is one and a
    /// world position otherwise. Callers rely on the MeshRenderer added here when they fetch it
    /// with GetComponent.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        MeshRenderer.AddTo(go, mesh, material);
        return go;
    }

    private static void BuildCamera(Color sky)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 12.5f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 200f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = sky;
        // From above and behind, looking forward (+Z) and down.
        var target = new Vector3(0, 0, 3f);
        // Equal steps up and back give a view 45 degrees downwards. The target is about 42.4 units
        // away, well inside the clip planes; with an orthographic camera that distance does not
        // change the size of things on screen.
        go.Transform.Position = target + new Vector3(0, 30, -30);
        go.Transform.LookAt(target);
    }

    private static void BuildSun()
    {
        var light = Daylight.AddSun();
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 1f;
    }

    private static void BuildGround()
    {
        // The streets measure 218 units from end to end, so a side of 240 reaches past them.
        var ground = Solid("Ground", MeshBuilder.Plane(240, 240), new Material(Grass, "Grass"), Vector3.Zero);
        ground.Tag = "Ground";
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    private static void BuildRoads()
    {
        // Streets, pavements and lane marks are one mesh: one draw call for the whole network.
        var b = new MeshBuilder();
        var c = RoundaboutCenter;
        // Each street runs from 9 to 109 units from the centre. The start must stay far enough
        // inside the disc of radius 11 added below: the pavement's inner corner lies 5.7 to the
        // side, at sqrt(81 + 32.5), about 10.65, so no grass shows between street and disc.
        const float roadWidth = 7f, walk = 2.2f, length = 100f, start = 9f;
        for (int arm = 0; arm < 4; arm++)
        {
            // One street is laid out along +Z and turned in quarter steps. The vectors along and
            // side turn with it, so the offsets below hold for each arm.
            var yaw = MathUtil.FromEuler(0, arm * 90f, 0);
            var along = Vector3.Transform(Vector3.UnitZ, yaw);
            var side = Vector3.Transform(Vector3.UnitX, yaw);
            var mid = c + along * (start + length / 2);
            b.Color = Asphalt;
            // The box is 0.04 high and centred at 0.02, so it stands on the ground at 0 with its
            // top at 0.04. The other heights here follow the same rule of centre equals half the
            // height.
            b.AddBox(new Vector3(roadWidth, 0.04f, length), MeshBuilder.Pose(mid + Vector3.UnitY * 0.02f, yaw));
            b.Color = Pavement;
            // The pavement's centre is (7 + 2.2) / 2 = 4.6 to either side, so it spans 3.5 to 5.7
            // and meets the edge of the asphalt exactly.
            foreach (float s in new[] { -1f, 1f })
                b.AddBox(new Vector3(walk, 0.16f, length), MeshBuilder.Pose(mid + side * s * (roadWidth + walk) / 2 + Vector3.UnitY * 0.08f, yaw));
            // Marks are centred at 0.045 and end at 0.055, which is 0.015 above the asphalt; level
            // with it the two surfaces would flicker. The first is centred 11 units out and the
            // last at 107, giving 25 on each arm.
            b.Color = LaneWhite;
            for (float d = start + 2f; d < start + length; d += 4f)
                b.AddBox(new Vector3(0.25f, 0.02f, 1.8f), MeshBuilder.Pose(c + along * d + Vector3.UnitY * 0.045f, yaw));
        }
        b.Color = Asphalt;
        // The disc overlaps the inner ends of the streets with its top at the same 0.04. Both must
        // keep the same colour, or the overlap would show.
        b.AddCylinder(11f, 0.04f, 48, MeshBuilder.Pose(c + Vector3.UnitY * 0.02f), caps: true, smooth: true);
        var roads = Solid("Roads", b.Build("Roads"), new Material(Color.White, "Roads"), Vector3.Zero);
        roads.Tag = "Ground";
        roads.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    private static void BuildRoundabout()
    {
        var c = RoundaboutCenter;
        var b = new MeshBuilder();
        b.Color = Pavement;
        b.AddCylinder(5.4f, 0.2f, 32, MeshBuilder.Pose(c + Vector3.UnitY * 0.1f), smooth: true);
        b.Color = Grass;
        // Slightly narrower and 0.04 higher than the pavement disc, so a ring 0.4 wide is left
        // visible as a kerb.
        b.AddCylinder(5f, 0.24f, 32, MeshBuilder.Pose(c + Vector3.UnitY * 0.12f), smooth: true);
        b.Color = Stone;
        b.AddCylinder(2.6f, 0.6f, 16, MeshBuilder.Pose(c + Vector3.UnitY * 0.5f));
        b.AddCylinder(0.45f, 2.0f, 8, MeshBuilder.Pose(c + Vector3.UnitY * 1.4f));
        b.AddCylinder(1.1f, 0.25f, 12, MeshBuilder.Pose(c + Vector3.UnitY * 2.2f));
        b.Color = Water;
        // The water is 0.3 narrower than the stone basin and its top, at 0.85, is 0.05 above the
        // stone's 0.8. Lower than that, the solid basin would hide it.
        b.AddCylinder(2.3f, 0.64f, 16, MeshBuilder.Pose(c + Vector3.UnitY * 0.53f));
        var fountain = Solid("Fountain", b.Build("Fountain"), new Material(Color.White, "Fountain"), Vector3.Zero);

        var spray = new GameObject("Spray");
        spray.Transform.SetParent(fountain.Transform, false);
        // The fountain object sits at the world origin with its offset baked into the mesh, so the
        // full centre has to be added here too. Height 2.4 is the top of the column: 1.4 plus half
        // of 2.0.
        spray.Transform.LocalPosition = c + Vector3.UnitY * 2.4f;
        var ps = spray.AddComponent<ParticleSystem>();
        // The cap must stay above rate times longest life, here 70 * 1.1 = 77 particles, or the
        // spray would be cut short.
        ps.MaxParticles = 160;
        ps.EmissionRate = 70;
        ps.StartLifetimeMin = 0.9f; ps.StartLifetimeMax = 1.1f;
        ps.StartSpeedMin = 4.5f; ps.StartSpeedMax = 5.5f;
        ps.StartSizeMin = 0.18f; ps.StartSizeMax = 0.26f;
        ps.SpreadAngle = 14f;
        ps.GravityModifier = 1f;
        ps.StartColor = new Color(0.8f, 0.92f, 1f, 0.95f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0)));
        ps.Seed = 7;
    }

    private static void BuildHouses()
    {
        // (position of the ground centre, width, depth, floors, wall, roof, gable roof)
        var chimneyHouse = AddBuilding("House A", new Vector3(9.5f, 0, -7.5f), 5.5f, 5f, 1, new Color(0.98f, 0.62f, 0.48f), new Color(0.78f, 0.27f, 0.2f), true, yaw: 0);
        AddBuilding("House B", new Vector3(16.5f, 0, -7f), 5f, 5.5f, 2, new Color(1f, 0.86f, 0.5f), new Color(0.55f, 0.33f, 0.25f), true, yaw: 0);
        AddBuilding("Flats", new Vector3(-11.5f, 0, 14.5f), 8f, 7f, 5, new Color(0.98f, 0.92f, 0.78f), new Color(0.5f, 0.55f, 0.68f), false, yaw: 0);
        AddBuilding("Shop", new Vector3(-19f, 0, 13f), 5f, 6f, 2, new Color(0.42f, 0.76f, 0.78f), new Color(0.3f, 0.45f, 0.6f), false, yaw: 0);
        // The sign needs the shop's front wall: centre z 13 less half the depth of 6, then 0.08
        // outwards so the 0.12 thick board clears the wall by 0.02. Change it together with the
        // Shop line above.
        BuildShopSign(new Vector3(-19f, 0, 13f - 3f - 0.08f));
        AddBuilding("House C", new Vector3(13f, 0, 12.8f), 6f, 5.5f, 2, new Color(0.78f, 0.66f, 0.92f), new Color(0.8f, 0.3f, 0.25f), true, yaw: 0);

        var smoke = new GameObject("Chimney Smoke");
        smoke.Transform.SetParent(chimneyHouse.Transform, false);
        // Just above House A's chimney, in the house's own space. AddBuilding puts the chimney at
        // x = 5.5 * 0.28 = 1.54 and z = 5 * 0.15 = 0.75, with its top at 2.8 + 2.0 * 0.9 + 0.8 =
        // 5.4. New house dimensions need new numbers here.
        smoke.Transform.LocalPosition = new Vector3(1.54f, 5.5f, 0.75f);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.MaxParticles = 40;
        ps.EmissionRate = 4;
        ps.StartLifetimeMin = 3f; ps.StartLifetimeMax = 4f;
        ps.StartSpeedMin = 0.6f; ps.StartSpeedMax = 0.9f;
        ps.StartSizeMin = 0.6f; ps.StartSizeMax = 0.8f;
        ps.SizeOverLifetime = Curve.Linear(1f, 3.2f);
        ps.SpreadAngle = 12f;
        ps.Direction = new Vector3(0.35f, 1f, 0.2f);
        ps.StartColor = new Color(0.93f, 0.93f, 0.95f, 0.8f);
        ps.ColorOverLifetime = Gradient.FromTo(Color.White, new Color(0.8f, 0.8f, 0.85f, 0f));
        ps.Seed = 11;
    }

    /// <summary>A striped sign over the shop door, painted pixel by pixel into a texture.</summary>
    private static void BuildShopSign(Vector3 facadeBottom)
    {
        // Integer division of x + y groups pixels in fours, which gives slanting stripes: sums 0
        // to 3 are red, 4 to 7 cream, 8 to 11 red again. Point filtering keeps their edges sharp.
        var tex = new Texture2D(32, 8, "Shop Sign") { Filter = TextureFilter.Point };
        var red = (Color32)new Color(0.95f, 0.3f, 0.25f);
        var cream = (Color32)new Color(1f, 0.96f, 0.86f);
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, ((x + y) / 4) % 2 == 0 ? red : cream);
        tex.Apply();
        var sign = Solid("Shop Sign", MeshBuilder.Box(new Vector3(3.6f, 0.9f, 0.12f)), new Material(Color.White, "Shop Sign") { MainTexture = tex },
            facadeBottom + new Vector3(0, 3.4f, 0));
        sign.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>
    /// The mesh is modelled around the middle of its footprint with the ground at y = 0 and the
    /// front towards -Z, the side the camera sees. Position and yaw are applied to the finished
    /// object, so children such as the smoke use the same local space.
    /// </summary>
    private static GameObject AddBuilding(string name, Vector3 at, float width, float depth, int floors, Color wall, Color roof, bool gable, float yaw)
    {
        const float floorHeight = 2.8f;
        float height = floors * floorHeight;
        var b = new MeshBuilder();
        b.Color = wall;
        b.AddBox(new Vector3(0, height / 2, 0), new Vector3(width, height, depth));
        // A plinth in a darker shade grounds the walls.
        b.Color = Color.Lerp(wall, Color.Black, 0.25f);
        // It stands out 0.1 from the walls all round, so its faces do not coincide with theirs.
        b.AddBox(new Vector3(0, 0.2f, 0), new Vector3(width + 0.2f, 0.4f, depth + 0.2f));

        b.Color = WindowGlass;
        for (int f = 0; f < floors; f++)
        {
            float y = f * floorHeight + 1.6f;
            // Here x is the left edge of a pane 0.9 wide, hence the 0.45 added for its centre. The
            // upper limit keeps the right edge at least 0.2 inside the corner. A width of 5.5
            // gives x = -1.55 and 0.35.
            for (float x = -width / 2 + 1.2f; x <= width / 2 - 1.1f; x += 1.9f)
            {
                // Skipping drops the pane in the back wall as well as the front one. At width 5.5
                // the ground floor keeps -1.55 and loses 0.35.
                if (f == 0 && MathF.Abs(x) < 1.2f) continue; // the door goes here
                // Panes are 0.12 thick and centred 0.04 outside the wall, so they sink 0.02 into
                // it and stand out 0.1.
                b.AddBox(new Vector3(x + 0.45f, y, -depth / 2 - 0.04f), new Vector3(0.9f, 1.1f, 0.12f));
                b.AddBox(new Vector3(x + 0.45f, y, depth / 2 + 0.04f), new Vector3(0.9f, 1.1f, 0.12f));
            }
            for (float z = -depth / 2 + 1.2f; z <= depth / 2 - 1.1f; z += 1.9f)
            {
                b.AddBox(new Vector3(-width / 2 - 0.04f, y, z + 0.45f), new Vector3(0.12f, 1.1f, 0.9f));
                b.AddBox(new Vector3(width / 2 + 0.04f, y, z + 0.45f), new Vector3(0.12f, 1.1f, 0.9f));
            }
        }
        b.Color = Door;
        b.AddBox(new Vector3(0, 1.05f, -depth / 2 - 0.05f), new Vector3(1.1f, 2.1f, 0.14f));

        b.Color = roof;
        if (gable)
        {
            // The roof's height follows the depth up to a cap: depth 5 gives 2.0, and from 5.5
            // upwards it stays at 2.2.
            float rise = MathF.Min(2.2f, depth * 0.4f);
            var half = new Vector3(width + 0.5f, rise, depth / 2 + 0.3f);
            // Each wedge covers half the depth plus an overhang of 0.3. The second is turned by
            // 180 degrees so that it mirrors the first across z = 0.
            b.AddWedge(half, MeshBuilder.Pose(new Vector3(0, height + rise / 2, -half.Z / 2), Quaternion.Identity));
            b.AddWedge(half, MeshBuilder.Pose(new Vector3(0, height + rise / 2, half.Z / 2), MathUtil.FromEuler(0, 180, 0)));
            // Chimney.
            b.Color = Color.Lerp(roof, Color.Black, 0.2f);
            b.AddBox(new Vector3(width * 0.28f, height + rise * 0.9f, depth * 0.15f), new Vector3(0.6f, 1.6f, 0.6f));
        }
        else
        {
            b.AddBox(new Vector3(0, height + 0.15f, 0), new Vector3(width + 0.3f, 0.3f, depth + 0.3f));
            b.Color = new Color(0.82f, 0.84f, 0.86f);
            // Centred 0.7 above the walls and 0.8 high, the box rests exactly on the 0.3 thick
            // roof slab.
            b.AddBox(new Vector3(width * 0.2f, height + 0.7f, -depth * 0.1f), new Vector3(1.4f, 0.8f, 1.0f));
            b.Color = new Color(0.95f, 0.45f, 0.3f);
            b.AddBox(new Vector3(0, 2.6f, -depth / 2 - 0.5f), new Vector3(width * 0.8f, 0.12f, 1.0f)); // awning
        }

        var go = Solid(name, b.Build(name), new Material(Color.White, name), at);
        go.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        return go;
    }

    private static void BuildTrees(Random random)
    {
        // On the grass and pavements, clear of the roads and of the car's circle.
        var spots = new Vector3[]
        {
            new(-16f, 0, -9f), new(-5.8f, 0, -10.5f), new(-17f, 0, -5.6f), new(-8f, 0, 10f),
            new(5.8f, 0, -11f), new(8f, 0, 10f), new(21f, 0, -5.6f), new(-22.5f, 0, -6.5f),
            new(7f, 0, 20f), new(18.5f, 0, 19f), new(-7f, 0, 21f), new(14f, 0, -14f),
        };
        var b = new MeshBuilder();
        foreach (var p in spots)
        {
            // Scale runs from 0.85 up to 1.2. Three numbers are drawn per tree in a fixed order,
            // so adding a draw or reordering the spots changes later trees for the same seed.
            float s = 0.85f + (float)random.NextDouble() * 0.35f;
            b.Color = Trunk;
            b.AddCylinder(0.2f * s, 1.4f * s, 6, MeshBuilder.Pose(p + new Vector3(0, 0.7f * s, 0)));
            b.Color = random.Next(2) == 0 ? Leaves : LeavesLight;
            // The crown's lowest point is at 2.2 - 1.2 = 1.0 times the scale, below the trunk's
            // top at 1.4, so the two join at any size.
            b.AddSphere(1.2f * s, 7, 5, MeshBuilder.Pose(p + new Vector3(0, 2.2f * s, 0), MathUtil.FromEuler(0, random.Next(360), 0)));
            b.AddSphere(0.8f * s, 6, 4, MeshBuilder.Pose(p + new Vector3(0.35f * s, 3.1f * s, 0.2f * s)));
        }
        Solid("Trees", b.Build("Trees"), new Material(Color.White, "Trees"), Vector3.Zero);
    }

    private static void BuildCrates()
    {
        // The crates share this unit cube; size comes from the object's scale and colour from its
        // own material.
        var box = MeshBuilder.Box(Vector3.One);
        (string name, Vector3 at, float size, Color color, float yaw)[] crates =
        {
            (MarkerBoxName, new Vector3(-11f, 0, -6f), MarkerBoxSize, MarkerBoxColor, 0f),
            ("Orange Crate", new Vector3(-13.8f, 0, -8.2f), 1.1f, new Color(1f, 0.55f, 0.12f), 20f),
            ("Yellow Crate", new Vector3(-8.3f, 0, -8.6f), 1.2f, new Color(1f, 0.84f, 0.2f), -15f),
            ("Blue Crate", new Vector3(15f, 0, -1.5f), 1.4f, new Color(0.2f, 0.5f, 0.95f), 10f),
            ("Purple Crate", new Vector3(17f, 0, -2.8f), 1.0f, new Color(0.62f, 0.36f, 0.88f), 35f),
            ("Teal Crate", new Vector3(-14.5f, 0, 6f), 1.3f, new Color(0.15f, 0.75f, 0.68f), 5f),
        };
        foreach (var (name, at, size, color, yaw) in crates)
        {
            // The cube is centred on its origin, so it is raised by half its size to stand on y =
            // 0: the marker crate's centre is at 0.8.
            var go = Solid(name, box, new Material(color, name), at + new Vector3(0, size / 2, 0));
            go.Transform.LocalScale = new Vector3(size);
            go.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        }
    }

    private static void BuildCar()
    {
        var car = new GameObject("Toy Car") { Tag = "Player" };
        var driver = car.AddComponent<DemoCarDriver>();
        driver.Center = RoundaboutCenter;
        // The body is 1.8 wide and so sweeps roughly 6.8 to 8.6 from the centre, between the
        // island's edge at 5.4 and the disc's at 11.
        driver.Radius = 7.7f;
        driver.Angle = -2.2f;

        // Body: paint (sub-mesh 0), trim and glass (1), lamps (2).
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.55f, 3.7f));
        b.AddBox(new Vector3(0, 1.12f, -0.25f), new Vector3(1.5f, 0.5f, 1.9f));
        // Sub-meshes are matched to the Materials array below by position, so a new NextSubMesh
        // call needs a material in the same place.
        b.NextSubMesh();
        b.Color = new Color(0.25f, 0.3f, 0.4f);
        // Two glass boxes pass through the cabin: this one is 0.04 wider and shows at the sides,
        // the next is 0.04 longer and shows at front and back.
        b.AddBox(new Vector3(0, 1.12f, -0.25f), new Vector3(1.54f, 0.34f, 1.6f));
        b.AddBox(new Vector3(0, 1.12f, -0.25f), new Vector3(1.3f, 0.36f, 1.94f));
        b.Color = new Color(0.2f, 0.2f, 0.22f);
        b.AddBox(new Vector3(0, 0.42f, 1.88f), new Vector3(1.84f, 0.22f, 0.16f));
        b.AddBox(new Vector3(0, 0.42f, -1.88f), new Vector3(1.84f, 0.22f, 0.16f));
        b.NextSubMesh();
        b.Color = Color.White;
        b.AddBox(new Vector3(0.6f, 0.7f, 1.86f), new Vector3(0.35f, 0.16f, 0.05f));
        b.AddBox(new Vector3(-0.6f, 0.7f, 1.86f), new Vector3(0.35f, 0.16f, 0.05f));
        var body = new GameObject("Body");
        body.Transform.SetParent(car.Transform, false);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = b.Build("Toy Car");
        renderer.Materials = new[]
        {
            new Material(new Color(1f, 0.5f, 0.1f), "Car Paint"),
            new Material(Color.White, "Car Trim"),
            new Material(new Color(1f, 0.95f, 0.75f), "Car Lamps") { EmissionColor = new Color(0.6f, 0.55f, 0.3f) },
        };

        var wb = new MeshBuilder();
        // Cylinders stand along Y; a quarter turn about Z lays them along X, as axles run.
        var axle = MathUtil.FromEuler(0, 0, 90);
        wb.Color = new Color(0.16f, 0.16f, 0.18f);
        wb.AddCylinder(0.38f, 0.32f, 12, MeshBuilder.Pose(Vector3.Zero, axle));
        wb.Color = new Color(0.85f, 0.85f, 0.88f);
        // The hub is 0.04 wider than the tyre, so it shows by 0.02 on either face.
        wb.AddCylinder(0.2f, 0.36f, 8, MeshBuilder.Pose(Vector3.Zero, axle));
        var wheelMesh = wb.Build("Toy Wheel");
        var wheelMaterial = new Material(Color.White, "Wheel");
        var wheels = new Transform[4];
        int i = 0;
        foreach (var (x, z) in new[] { (-0.86f, 1.2f), (0.86f, 1.2f), (-0.86f, -1.2f), (0.86f, -1.2f) })
        {
            // The centre height equals the tyre's radius of 0.38, so the wheels touch the ground;
            // change both together.
            var w = Solid("Wheel", wheelMesh, wheelMaterial, new Vector3(x, 0.38f, z), car.Transform);
            w.Tag = "Wheel";
            // The array holds exactly four entries, so a further position in the list above would
            // throw here unless the array grows too.
            wheels[i++] = w.Transform;
        }
        driver.Wheels = wheels;

        var exhaust = new GameObject("Exhaust");
        exhaust.Transform.SetParent(car.Transform, false);
        exhaust.Transform.LocalPosition = new Vector3(0.55f, 0.4f, -1.95f);
        var ps = exhaust.AddComponent<ParticleSystem>();
        ps.MaxParticles = 60;
        ps.EmissionRate = 14;
        ps.StartLifetimeMin = 1.0f; ps.StartLifetimeMax = 1.6f;
        ps.StartSpeedMin = 0.8f; ps.StartSpeedMax = 1.4f;
        ps.StartSizeMin = 0.5f; ps.StartSizeMax = 0.7f;
        ps.SizeOverLifetime = new Curve((0f, 0.6f), (0.3f, 1.6f), (1f, 2.6f));
        // Backwards and slightly up in the car's space, where +Z is the front. The negative
        // gravity below makes the puffs drift upwards while drag slows them.
        ps.Direction = new Vector3(0, 0.5f, -1f);
        ps.SpreadAngle = 20f;
        ps.GravityModifier = -0.06f;
        ps.Drag = 0.9f;
        ps.StartColor = new Color(0.95f, 0.95f, 0.97f, 0.85f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(0.75f, 0.75f, 0.8f, 0f)));
        ps.Seed = 3;
    }
}
