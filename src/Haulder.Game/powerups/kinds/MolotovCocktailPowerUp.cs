using System.Numerics;
using System.Text.Json.Serialization;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.WorldItems;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>Throws a molotov cocktail out of the car's back, relative to the moving car, onto the road behind.</summary>
public class MolotovCocktailPowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    [JsonIgnore] public ObjectTemplate? CocktailTemplate;
    [JsonPropertyName("vertical_throw_distance")] public float VerticalThrowDistance;
    [JsonPropertyName("throw_force")] public float ThrowForce;

    [JsonIgnore] public Transform? ThrowPart { get; private set; }

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    /// <summary>The push of a throw, relative to the car: <paramref name="throwForce"/> backwards, <paramref name="vertical"/> upwards.</summary>
    public static Vector3 ThrowImpulse(Vector3 back, float throwForce, float vertical) =>
        new(back.X * throwForce, vertical, back.Z * throwForce);

    public override void Initialize(GameObject? player, Transform target) => ThrowPart = target;

    public override void Activate(GameObject player)
    {
        if (CocktailTemplate == null) { Log.Warn($"Power-up {Name}: no cocktail template set."); return; }
        var from = ThrowPart ?? Transform;
        var cocktail = CocktailTemplate.Reuse(from.Position, Transform.Rotation);
        // Thrown from inside the car's outline: it must not burst on the car it leaves.
        KindSupport.IgnorePlayer(cocktail, player);
        // Without a force it is just let go, moving on with the car.
        KindSupport.Throw(cocktail, player, ThrowForce > 0f ? ThrowImpulse(KindSupport.Back(player), ThrowForce, VerticalThrowDistance) : Vector3.Zero);
    }

    public virtual void Reuse() => ThrowPart = null;

    public virtual void Recycle() { }
}
