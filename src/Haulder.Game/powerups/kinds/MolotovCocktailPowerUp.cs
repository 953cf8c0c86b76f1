using System.Numerics;
using System.Text.Json.Serialization;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.WorldItems;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>Throws a molotov cocktail out of the car's back; it always gets its upward toss.</summary>
public class MolotovCocktailPowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    [JsonIgnore] public ObjectTemplate? CocktailTemplate;
    [JsonPropertyName("vertical_throw_distance")] public float VerticalThrowDistance;
    [JsonPropertyName("throw_force")] public float ThrowForce;

    [JsonIgnore] public Transform? ThrowPart { get; private set; }

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    /// <summary>Backwards scaled by how far the car is below its top speed; the upward part is not scaled.</summary>
    public static Vector3 ThrowImpulse(Vector3 back, float speedRate, float throwForce, float vertical)
    {
        float k = MathF.Max(1f - speedRate, 0f) * throwForce;
        return new Vector3(back.X * k, vertical, back.Z * k);
    }

    public override void Initialize(GameObject? player, Transform target) => ThrowPart = target;

    public override void Activate(GameObject player)
    {
        if (CocktailTemplate == null) { Log.Warn($"Power-up {Name}: no cocktail template set."); return; }
        var from = ThrowPart ?? Transform;
        var cocktail = CocktailTemplate.Reuse(from.Position, Transform.Rotation);
        // Thrown from inside the car's outline: it must not burst on the car it leaves.
        KindSupport.IgnorePlayer(cocktail, player);
        if (ThrowForce <= 0f) return;
        KindSupport.Push(cocktail, ThrowImpulse(KindSupport.Back(player), KindSupport.SpeedRate(player), ThrowForce, VerticalThrowDistance));
    }

    public virtual void Reuse() => ThrowPart = null;

    public virtual void Recycle() { }
}
