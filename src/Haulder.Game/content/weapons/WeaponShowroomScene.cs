using System.Numerics;

namespace Haulder.Game.Content.Weapons;

/// <summary>
/// The weapons laid out on the showroom floor, seen from the game's camera angle (for looking at
/// the models): the four mounted guns on plinths, the shots, the thrown things, a burning fire,
/// the fire shield, a barrel and an explosion's flash.
/// </summary>
public static class WeaponShowroomScene
{
    public const string Name = "WeaponShowroom";

    public static void Register(SceneManager scenes) => scenes.Register(Name, scene => Build(scene.World));

    public static void Build(World world)
    {
        Daylight.Apply(world);
        Daylight.AddSun();
        Daylight.AddFloor(60, "WeaponShowroomFloor");
        var cam = CarYardScene.AddFollowCamera(world);
        cam.GetComponent<Camera>()!.OrthographicSize = 6f;
        var focus = new GameObject("Focus");
        focus.Transform.Position = new Vector3(0, 0, -1f);
        cam.Follow(focus, true);
        new GameObject("Recycler").AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
        var plinth = MeshBuilder.Box(new Vector3(1f, 1.2f, 1f));
        var stone = new Material(new Color(0.55f, 0.55f, 0.58f), "Plinth");
        var guns = new[] { WeaponTemplates.Gun, WeaponTemplates.MachineGun, WeaponTemplates.Shotgun, WeaponTemplates.MissileLauncher };
        for (int i = 0; i < guns.Length; i++)
        {
            var at = new Vector3(-4.5f + i * 3f, 0, 3f);
            var p = new GameObject("Plinth");
            p.Transform.Position = at + new Vector3(0, 0.6f, 0);
            MeshRenderer.AddTo(p, plinth, stone);
            guns[i].Reuse(at + new Vector3(0, 1.2f, 0), MathUtil.FromEuler(0, 150f, 0));
        }
        // Shots frozen in the air: their flight would carry them off at once.
        var shots = new[] { WeaponTemplates.Bullet, WeaponTemplates.ShotgunShell, WeaponTemplates.Missile };
        for (int i = 0; i < shots.Length; i++)
        {
            var s = shots[i].Reuse(new Vector3(-3f + i * 2.5f, 1.2f, 0.5f), MathUtil.FromEuler(0, 120f, 0));
            s.GetComponent<ForciblyPropelled>()!.Enabled = false;
        }
        WeaponTemplates.Grenade.Reuse(new Vector3(-5f, 0.2f, -2f), Quaternion.Identity).GetComponent<Grenade>()!.Delay = 1e6f;
        // An impact grenade bursts on touching anything, the floor included: hold it still.
        WeaponTemplates.ImpactGrenade.Reuse(new Vector3(-4f, 0.2f, -2f), Quaternion.Identity).GetComponent<Rigidbody>()!.IsKinematic = true;
        WeaponTemplates.MolotovCocktail.Reuse(new Vector3(-3f, 0.2f, -2f), Quaternion.Identity).GetComponent<MolotovCocktail>()!.Enabled = false;
        for (int i = 0; i < 3; i++) WeaponTemplates.RoadSpike.Reuse(new Vector3(-1.8f + i * 0.5f, 0.1f, -2f), MathUtil.FromEuler(0, i * 40f, 0));
        PropTemplates.Barrel.Reuse(new Vector3(1.5f, 0.02f, -2f), Quaternion.Identity).GetComponent<Rigidbody>()!.IsKinematic = true;
        var fire = WeaponTemplates.MolotovFire.Reuse(new Vector3(4f, 0, -2f), Quaternion.Identity).GetComponent<MolotovCocktailFire>()!;
        fire.Duration = 1e6f;
        fire.Radius = 1.5f;
        var light = WeaponTemplates.MissileBlast.Reuse(new Vector3(-3f, 0, -4.5f), Quaternion.Identity).GetComponent<BombLight>()!;
        light.FadeSeconds = 1e6f;
        var holder = new GameObject("ShieldHolder");
        holder.Transform.Position = new Vector3(3f, 0, -4.5f);
        var shield = WeaponTemplates.FireShield.Reuse().GetComponent<FireShieldController>()!;
        shield.Player = holder;
        shield.Activate(1e6f);
    }
}
