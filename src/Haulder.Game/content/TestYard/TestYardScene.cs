using System.Numerics;

namespace Haulder.Game.Content.TestYard;

/// <summary>
/// A small yard to try the car in: flat ground, walls around it, a few crates, a kerb, a ramp
/// made of triangles and a trigger pad. The car's <see cref="TestCarDriver"/> takes its input from
/// whoever sets its throttle, steer and brake (keys on the desktop, a test headless).
/// </summary>
public static class TestYardScene
{
    public const string Name = "TestYard";

    public const float YardHalfSize = 40f;
    public const float WallHeight = 2f;
    public const float WallThickness = 1f;
    public static readonly Vector3 CarStart = new(0f, 0.02f, -20f);
    public static readonly Vector3 RampPosition = new(12f, 0f, 0f);
    public const float RampWidth = 4f, RampLength = 6f, RampHeight = 1.2f;
    public static readonly Vector3 PadPosition = new(0f, 0f, 10f);
    public static readonly Vector3 PadSize = new(6f, 2f, 4f);
    public const float CrateSize = 1f, CrateMass = 60f;

    public static void Register(SceneManager scenes) => scenes.Register(Name, scene => Build());

    /// <summary>Builds the yard in the scene being built (or the active one) and returns the car.</summary>
    public static GameObject Build()
    {
        var ground = new GameObject("Ground") { Tag = "Ground", Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(2 * YardHalfSize + 20, 1f, 2 * YardHalfSize + 20) });

        float span = 2 * YardHalfSize + WallThickness;
        Wall("Wall_N", new Vector3(0, WallHeight / 2, YardHalfSize), new Vector3(span, WallHeight, WallThickness));
        Wall("Wall_S", new Vector3(0, WallHeight / 2, -YardHalfSize), new Vector3(span, WallHeight, WallThickness));
        Wall("Wall_E", new Vector3(YardHalfSize, WallHeight / 2, 0), new Vector3(WallThickness, WallHeight, span));
        Wall("Wall_W", new Vector3(-YardHalfSize, WallHeight / 2, 0), new Vector3(WallThickness, WallHeight, span));
        Wall("Block", new Vector3(-12f, WallHeight / 2, 5f), new Vector3(8f, WallHeight, 8f));

        var kerb = new GameObject("Kerb") { Tag = "Ground", Layer = GameLayers.Ground };
        kerb.Transform.Position = new Vector3(-6f, 0.075f, -8f);
        kerb.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.15f, 12f) });

        Ramp();

        for (int i = 0; i < 3; i++)
            Crate($"Crate_{i}", new Vector3(-4f + i * 1.2f, CrateSize / 2, 18f));
        Crate("Crate_Top", new Vector3(-2.8f, CrateSize * 1.5f, 18f));

        var pad = new GameObject("Pad") { Tag = "Finish" };
        pad.Transform.Position = PadPosition + new Vector3(0, PadSize.Y / 2, 0);
        pad.AddComponent(new BoxCollider { Size = PadSize, IsTrigger = true });

        var car = TestCarTemplate.Template.Instantiate(CarStart, Quaternion.Identity);
        return car;
    }

    /// <summary>The yard with a camera, a sun, the look of every collider and keys that drive the car.</summary>
    public static void RegisterPlayable(SceneManager scenes) => scenes.Register(Name, scene =>
    {
        var settings = Daylight.Apply(scene.World);
        settings.ShadowDistance = 70f;

        var car = Build();
        var rig = new GameObject("Yard");
        rig.AddComponent<TestYardView>();
        rig.AddComponent(new TestYardControls { Driver = car.GetComponent<TestCarDriver>() });

        Daylight.AddSun().Shadows = LightShadows.Soft;

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 15f;
        cam.FarClipPlane = 200f;
        cam.BackgroundColor = settings.SkyColor;
        var follow = camera.AddComponent(new TestYardCamera { Target = car.Transform });
        camera.Transform.Position = car.Transform.Position + follow.Offset;
        camera.Transform.LookAt(car.Transform.Position);
    });

    private static void Wall(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name) { Tag = "Wall", Layer = GameLayers.Obstacle };
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size });
    }

    private static void Crate(string name, Vector3 position)
    {
        var go = new GameObject(name) { Tag = "Crate", Layer = GameLayers.Obstacle };
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = new Vector3(CrateSize) });
        go.AddComponent(new Rigidbody { Mass = CrateMass, AngularDrag = 0.2f });
    }

    /// <summary>A wedge rising along +Z: the low edge at the object's origin, the high edge <see cref="RampLength"/> on.</summary>
    private static void Ramp()
    {
        var go = new GameObject("Ramp") { Tag = "Ground", Layer = GameLayers.Ground };
        go.Transform.Position = RampPosition;
        float w = RampWidth / 2, l = RampLength, h = RampHeight;
        var v = new[]
        {
            new Vector3(-w, 0, 0), new Vector3(w, 0, 0),   // 0,1 low edge
            new Vector3(-w, h, l), new Vector3(w, h, l),   // 2,3 high edge
            new Vector3(-w, 0, l), new Vector3(w, 0, l),   // 4,5 foot of the back
        };
        var t = new[]
        {
            0, 2, 1, 1, 2, 3, // slope
            4, 5, 2, 2, 5, 3, // back
            0, 4, 2,          // left side
            1, 3, 5,          // right side
        };
        go.AddComponent(new MeshCollider()).SetMesh(v, t);
    }
}
