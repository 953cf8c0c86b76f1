using System.Numerics;

namespace Haulder.Game.Content.Cars;

/// <summary>Every car of the catalogue parked in a row on the yard's ground, seen from the game's camera angle.</summary>
public static class CarShowroomScene
{
    public const string Name = "CarShowroom";

    public static void Register(SceneManager scenes) => scenes.Register(Name, scene => Build(scene.World));

    public static void Build(World world)
    {
        Daylight.Apply(world);
        Daylight.AddSun();
        Daylight.AddFloor(80, "ShowroomFloor");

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
