using System.Numerics;
using Haulder.Engine;

namespace Haulder.Game.Content.Cars;

/// <summary>Every car of the catalogue parked in a row on the yard's ground, seen from the game's camera angle.</summary>
public static class CarShowroomScene
{
    public const string Name = "CarShowroom";

    public static void Register(SceneManager scenes) => scenes.Register(Name, scene => Build(scene.World));

    public static void Build(World world)
    {
        var settings = RenderSettings.Of(world);
        settings.AmbientColor = new Color(0.5f, 0.54f, 0.64f);
        settings.AmbientGroundColor = new Color(0.44f, 0.4f, 0.36f);
        settings.SkyColor = new Color(0.62f, 0.82f, 0.98f);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50, 55, 0);
        sun.AddComponent(new Light { Color = new Color(1f, 0.95f, 0.86f), Intensity = 0.8f });

        var ground = new GameObject("Ground") { Tag = "Ground", Layer = LayerMask.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(80, 1, 80) });
        var b = new MeshBuilder { Color = new Color(0.38f, 0.39f, 0.45f) };
        b.AddPlane(80, 80, MeshBuilder.Pose(new Vector3(0, 0.5f, 0)));
        MeshRenderer.AddTo(ground, b.Build("ShowroomFloor"), new Material(Color.White, "ShowroomFloor")).CastShadows = false;

        var cars = CarTemplates.AllTemplates;
        float spacing = 3.4f, x0 = -spacing * (cars.Count - 1) / 2f;
        for (int i = 0; i < cars.Count; i++)
            cars[i].Instantiate(new Vector3(x0 + i * spacing, 0.02f, 0), MathUtil.FromEuler(0, 200f, 0));

        var cam = CarYardScene.AddFollowCamera(world);
        cam.GetComponent<Camera>()!.OrthographicSize = 7f;
        var focus = new GameObject("Focus");
        cam.Follow(focus, true);
    }
}
