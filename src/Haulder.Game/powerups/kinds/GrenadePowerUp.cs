using System.Numerics;
using System.Text.Json.Serialization;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.WorldItems;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>Throws a timed grenade out of the car's back; the faster the car, the weaker the throw.</summary>
public class GrenadePowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    [JsonIgnore] public ObjectTemplate? BombTemplate;
    [JsonPropertyName("throw_force")] public float ThrowForce = 20f;
    [JsonPropertyName("vertical_throw_distance")] public float VerticalThrowDistance;

    /// <summary>The car part throws start from.</summary>
    [JsonIgnore] public Transform? ThrowPart { get; private set; }

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    /// <summary>
    /// The push of a throw: backwards and upwards, both scaled by how far the car is below its top
    /// speed; nothing at top speed or above.
    /// </summary>
    public static Vector3 ThrowImpulse(Vector3 back, float speedRate, float throwForce, float vertical)
    {
        float k = MathF.Max(1f - speedRate, 0f) * throwForce;
        return new Vector3(back.X * k, vertical * k, back.Z * k);
    }

    public override void Initialize(GameObject? player, Transform target) => ThrowPart = target;

    public override void Activate(GameObject player)
    {
        if (BombTemplate == null) { Log.Warn($"Power-up {Name}: no grenade template set."); return; }
        var from = ThrowPart ?? Transform;
        var bomb = BombTemplate.Reuse(from.Position, Transform.Rotation);
        if (ThrowForce <= 0f) return;
        KindSupport.Push(bomb, ThrowImpulse(KindSupport.Back(player), KindSupport.SpeedRate(player), ThrowForce, VerticalThrowDistance));
    }

    public virtual void Reuse() => ThrowPart = null;

    public virtual void Recycle() { }
}
