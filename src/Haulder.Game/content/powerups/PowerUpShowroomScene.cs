using System.Numerics;

namespace Haulder.Game.Content.PowerUps;

/// <summary>
/// The cars with their default loadouts in the back row and every kind's box model and icon lined
/// up in front, seen from the game's camera angle (for looking at the power-ups' art).
/// </summary>
public static class PowerUpShowroomScene
{
    public const string Name = "PowerUpShowroom";

    public static void Register(SceneManager scenes) => scenes.Register(Name, scene => Build(scene.World));

    public static void Build(World world)
    {
        // With a recycler in the scene the cars come armed, as in a run.
        new GameObject("Recycler", world).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
        // The catalogue knows the skins' weapons: the roof guns.
        CarsManager.Ensure(world);
        CarShowroomScene.Build(world);
        foreach (var c in world.FindObjectsOfType<Rigidbody>()) c.Transform.Position += new Vector3(0, 0, 5f);

        var kinds = PowerUpTemplates.All;
        float spacing = 1.5f, x0 = -spacing * (kinds.Count - 1) / 2f;
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i].Instantiate().GetComponent<Haulder.Game.PowerUps.PowerUpBase>()!;
            var at = new Vector3(x0 + i * spacing, 0f, -4f);
            var model = kind.GetSampleModel()!.Instantiate(at, MathUtil.FromEuler(0, 200f, 0));
            model.Transform.LocalScale = new Vector3(2f);
            var icon = new GameObject("Icon " + kind.GetName(), world);
            icon.Transform.Position = at + new Vector3(0, 0.02f, -1.3f);
            MeshRenderer.AddTo(icon, MeshBuilder.Plane(1.2f, 1.2f), new Material(Color.White, "Icon") { MainTexture = kind.GetIcon(), Unlit = true }).CastShadows = false;
            GameObject.Destroy(kind.GameObject);
        }
    }
}
