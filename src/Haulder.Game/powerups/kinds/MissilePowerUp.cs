using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>A launcher on the car that fires a missile at the nearest police car in front with a wide clear line.</summary>
public class MissilePowerUp : MountedWeaponPowerUp
{
    /// <summary>A missile is fat: it needs a wider clear line than a bullet.</summary>
    public const float LineOfFireRadius = 0.5f;

    [JsonIgnore] public ObjectTemplate? MissileLauncherTemplate;

    public MissilePowerUp() : base(1, LineOfFireRadius) { }

    [JsonIgnore] public CarWeapon? Launcher => Mounted(0);

    protected override ObjectTemplate? WeaponTemplate => MissileLauncherTemplate;
}
