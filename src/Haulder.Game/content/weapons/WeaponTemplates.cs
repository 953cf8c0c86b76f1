// Placeholder templates of the weapons and what they release, so the power-up kinds can name
// them; the weapons work replaces each build with the real model, sounds and effects.
using Haulder.Engine;
using Haulder.Game.Weapons;

namespace Haulder.Game.Content.Weapons;

public static class WeaponTemplates
{
    private static ObjectTemplate Make<T>(string name) where T : Component, new() =>
        Templates.Register(name, go => go.AddComponent(new T()));

    public static readonly ObjectTemplate Bullet = Make<Bullet>("Weapon.Bullet");
    public static readonly ObjectTemplate Missile = Make<Missile>("Weapon.Missile");
    public static readonly ObjectTemplate ShotgunShell = Make<Bullet>("Weapon.ShotgunShell");
    /// <summary>The car guns carry a CarWeapon whose BulletTemplate is one of the above.</summary>
    public static readonly ObjectTemplate Gun = Make<CarWeapon>("Weapon.Gun");
    public static readonly ObjectTemplate MachineGun = Make<CarWeapon>("Weapon.MachineGun");
    public static readonly ObjectTemplate Shotgun = Make<CarWeapon>("Weapon.Shotgun");
    public static readonly ObjectTemplate MissileLauncher = Make<CarWeapon>("Weapon.MissileLauncher");
    public static readonly ObjectTemplate Grenade = Make<Grenade>("Weapon.Grenade");
    public static readonly ObjectTemplate MolotovCocktail = Make<MolotovCocktail>("Weapon.MolotovCocktail");
    public static readonly ObjectTemplate RoadSpike = Make<RoadSpike>("Weapon.RoadSpike");
    public static readonly ObjectTemplate FireShield = Make<FireShieldController>("Weapon.FireShield");
}
