using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>A gun on the car that fires at the nearest police car in front of it, or straight ahead.</summary>
public class GunPowerUp : MountedWeaponPowerUp
{
    /// <summary>Radius of the clear line of fire a target needs.</summary>
    public const float LineOfFireRadius = 0.25f;

    [JsonIgnore] public ObjectTemplate? GunTemplate;
    [JsonPropertyName("max_lookup_distance")] public float MaxLookupDistance = 50f;

    public GunPowerUp() : base(1, LineOfFireRadius) { }

    /// <summary>The mounted copy of <see cref="GunTemplate"/>.</summary>
    [JsonIgnore] public CarWeapon? Gun => Mounted(0);

    protected override ObjectTemplate? WeaponTemplate => GunTemplate;
    protected override float LookupDistance => MaxLookupDistance;
}
