using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Content.TestYard;
using Haulder.Game.Maps;
using Haulder.Game.Vehicles.Cameras;

namespace Haulder.Game.WorldItems;

/// <summary>
/// One scene per shipped location, named by the location ("Park", "Neighborhood", "City"). A scene
/// loads the location's files, builds its geometry, the run camera over the first player start and
/// the spawn-target index, then hands over to the composer, which adds the run's own objects (game
/// controller, recycler, player car). A map that cannot be used is logged and the built-in stand-in
/// is built instead, so the run can always start.
/// </summary>
public static class LocationScenes
{
    public static IReadOnlyList<string> Names => LocationLibrary.ShippedLocations;

    /// <summary>Registers every shipped location's scene; <paramref name="folder"/> overrides where the files are read.</summary>
    public static void Register(SceneManager scenes, Action<Scene, LocationContext>? compose = null, string? folder = null)
    {
        foreach (var name in LocationLibrary.ShippedLocations)
        {
            string location = name;
            scenes.Register(location, scene => Build(scene, location, compose, folder));
        }
    }

    /// <summary>Builds a location into the scene being built (or the active one) and returns its context.</summary>
    public static LocationContext Build(Scene? scene, string name, Action<Scene, LocationContext>? compose = null, string? folder = null)
    {
        var load = LocationLibrary.Load(name, folder);
        var map = load.Map;
        bool fallback = load.UsedFallbackMap;
        LocationGeometry geometry;
        try
        {
            geometry = LocationBuilder.Build(map, load.Properties);
        }
        catch (Exception e)
        {
            Log.Error($"Location {name}: building its map failed ({e.Message}); playing the built-in stand-in map.");
            map = LocationLibrary.FallbackMap;
            fallback = true;
            geometry = LocationBuilder.Build(map, load.Properties);
        }

        var starts = map.TargetsOf(TargetKind.Player);
        var lookAt = starts.Length > 0 ? starts[0].Position : map.Bounds.Center;
        var camera = RunCameraRig.Create(LocationPalette.Sky, lookAt);
        var context = new LocationContext(name, map, load.Properties, fallback, geometry, camera);
        geometry.Root.AddComponent(new LocationMapHolder { Map = map });
        if (compose != null)
        {
            try { compose(scene ?? World.Current.Scenes.ActiveScene, context); }
            catch (Exception e) { Log.Error($"Location {name}: setting up the scene failed: {e}"); }
        }
        return context;
    }

    /// <summary>
    /// A composer for trying a location out: the test car at the first player start, looked at by
    /// the camera. It stands in until the run set-up brings the real car.
    /// </summary>
    public static void PlaceTestCar(Scene scene, LocationContext context)
    {
        var starts = context.PlayerStarts;
        var pose = starts.Length > 0 ? (starts[0].Position, starts[0].Rotation) : (context.Map.Bounds.Center, Quaternion.Identity);
        var car = TestCarTemplate.Template.Instantiate(pose.Item1 + new Vector3(0, 0.02f, 0), pose.Item2);
        if (car.GetComponentInChildren<MeshRenderer>(true) == null) AddToyLook(car);
        context.Camera.SetTarget(car, true);
    }

    /// <summary>A body and wheels to see the (collider-only) test car by.</summary>
    private static void AddToyLook(GameObject car)
    {
        var b = new MeshBuilder();
        var size = TestCarTemplate.BodySize;
        b.AddBox(new Vector3(0, 0.72f, 0), new Vector3(size.X, 0.6f, size.Z));
        b.AddBox(new Vector3(0, 1.25f, -0.3f), new Vector3(size.X - 0.3f, 0.55f, size.Z * 0.48f));
        b.NextSubMesh();
        b.Color = new Color(0.25f, 0.3f, 0.4f);
        b.AddBox(new Vector3(0, 1.25f, -0.3f), new Vector3(size.X - 0.26f, 0.38f, size.Z * 0.42f));
        b.AddBox(new Vector3(0, 1.25f, -0.3f), new Vector3(size.X - 0.5f, 0.4f, size.Z * 0.5f));
        b.Color = new Color(0.2f, 0.2f, 0.22f);
        b.AddBox(new Vector3(0, 0.5f, size.Z / 2), new Vector3(size.X + 0.04f, 0.24f, 0.18f));
        b.AddBox(new Vector3(0, 0.5f, -size.Z / 2), new Vector3(size.X + 0.04f, 0.24f, 0.18f));
        b.Color = new Color(1f, 0.95f, 0.75f);
        b.AddBox(new Vector3(0.6f, 0.8f, size.Z / 2), new Vector3(0.36f, 0.16f, 0.06f));
        b.AddBox(new Vector3(-0.6f, 0.8f, size.Z / 2), new Vector3(0.36f, 0.16f, 0.06f));
        var body = new GameObject("Body");
        body.Transform.SetParent(car.Transform, false);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = b.Build("Test Car");
        renderer.Materials = new[] { new Material(new Color(0.95f, 0.3f, 0.2f), "Car Paint"), new Material(Color.White, "Car Trim") };

        var wb = new MeshBuilder();
        var axle = MathUtil.FromEuler(0, 0, 90);
        foreach (var wheel in car.GetComponentsInChildren<WheelCollider>(true))
        {
            var at = wheel.Transform.LocalPosition - new Vector3(0, TestCarTemplate.MountHeight - TestCarTemplate.WheelRadius, 0);
            wb.Color = new Color(0.16f, 0.16f, 0.18f);
            wb.AddCylinder(TestCarTemplate.WheelRadius, 0.3f, 12, MeshBuilder.Pose(at, axle));
            wb.Color = new Color(0.85f, 0.85f, 0.88f);
            wb.AddCylinder(TestCarTemplate.WheelRadius * 0.55f, 0.34f, 8, MeshBuilder.Pose(at, axle));
        }
        var wheels = new GameObject("Wheels");
        wheels.Transform.SetParent(car.Transform, false);
        MeshRenderer.AddTo(wheels, wb.Build("Test Car Wheels"), new Material(Color.White, "Wheels"));
    }
}
