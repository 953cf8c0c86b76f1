using System.Numerics;

namespace Haulder.Game.Content.Police;

/// <summary>Every police kind parked in a row with its light bar on, seen from the game's camera angle (for looking at liveries).</summary>
public static class PoliceShowroomScene
{
    public const string Name = "PoliceShowroom";

    public static void Register(SceneManager scenes) => scenes.Register(Name, scene => Build(scene.World));

    public static void Build(World world)
    {
        CarShowroomScene.Build(world);
        // The getaway cars stay in the back row; the police line up in front.
        foreach (var c in world.FindObjectsOfType<Rigidbody>()) c.Transform.Position += new Vector3(0, 0, 6f);
        var kinds = PoliceTemplates.Kinds;
        float spacing = 3.6f, x0 = -spacing * (kinds.Count - 1) / 2f;
        for (int i = 0; i < kinds.Count; i++)
        {
            var car = PoliceTemplates.Get(kinds[i]).Instantiate(new Vector3(x0 + i * spacing, 0.02f, 0), MathUtil.FromEuler(0, 200f, 0));
            car.GetComponent<AutoDriver>()!.Enabled = false;
            car.AddComponent(new SirenOn());
        }
    }
}

/// <summary>Keeps a parked car's light bar on (there is no run to switch it on).</summary>
internal sealed class SirenOn : Component
{
    protected override void Update()
    {
        var s = GameObject.Find(CopController.SirenPath);
        if (s != null && !s.ActiveSelf) s.SetActive(true);
    }
}
