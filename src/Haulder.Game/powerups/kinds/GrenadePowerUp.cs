using System.Numerics;
using System.Text.Json.Serialization;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.WorldItems;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>Throws a timed grenade out of the car's back, relative to the moving car, onto the road behind.</summary>
public class GrenadePowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    [JsonIgnore] public ObjectTemplate? BombTemplate;
    [JsonPropertyName("throw_force")] public float ThrowForce = 20f;
    [JsonPropertyName("vertical_throw_distance")] public float VerticalThrowDistance;

    /// <summary>The car part throws start from.</summary>
    [JsonIgnore] public Transform? ThrowPart { get; private set; }

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    /// <summary>The push of a throw, relative to the car: <paramref name="throwForce"/> backwards and the <paramref name="vertical"/> share of it upwards.</summary>
    public static Vector3 ThrowImpulse(Vector3 back, float throwForce, float vertical) =>
        new(back.X * throwForce, vertical * throwForce, back.Z * throwForce);

    public override void Initialize(GameObject? player, Transform target) => ThrowPart = target;

    public override void Activate(GameObject player)
    {
        if (BombTemplate == null) { Log.Warn($"Power-up {Name}: no grenade template set."); return; }
        var from = ThrowPart ?? Transform;
        var bomb = BombTemplate.Reuse(from.Position, Transform.Rotation);
        // Without a force it is just let go, moving on with the car.
        KindSupport.Throw(bomb, player, ThrowForce > 0f ? ThrowImpulse(KindSupport.Back(player), ThrowForce, VerticalThrowDistance) : Vector3.Zero);
    }

    public virtual void Reuse() => ThrowPart = null;

    public virtual void Recycle() { }
}
