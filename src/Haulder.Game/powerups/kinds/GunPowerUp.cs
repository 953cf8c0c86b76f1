using System.Text.Json.Serialization;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.Weapons;
using Haulder.Game.WorldItems;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>A gun on the car that fires at the nearest police car in front of it, or straight ahead.</summary>
public class GunPowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    /// <summary>Radius of the clear line of fire a target needs.</summary>
    public const float LineOfFireRadius = 0.25f;

    [JsonIgnore] public ObjectTemplate? GunTemplate;
    [JsonPropertyName("max_lookup_distance")] public float MaxLookupDistance = 50f;

    /// <summary>The mounted copy of <see cref="GunTemplate"/>.</summary>
    [JsonIgnore] public CarWeapon? Gun { get; private set; }

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    public override void Initialize(GameObject? player, Transform target)
    {
        if (Gun.Alive()) KindSupport.Return(Gun!.GameObject);
        Gun = KindSupport.MountWeapon(GunTemplate, target, default, Name);
    }

    public override void Activate(GameObject player)
    {
        if (!Gun.Alive()) return;
        Gun!.Shoot(player, KindSupport.FindTarget(Gun, LineOfFireRadius, MaxLookupDistance));
    }

    public virtual void Reuse() { }

    public virtual void Recycle()
    {
        if (Gun.Alive()) KindSupport.Return(Gun!.GameObject);
        Gun = null;
    }
}
