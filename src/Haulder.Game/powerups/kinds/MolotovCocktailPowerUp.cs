using System.Numerics;
using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>Throws a molotov cocktail out of the car's back, relative to the moving car, onto the road behind.</summary>
public class MolotovCocktailPowerUp : ThrownPowerUp
{
    [JsonIgnore] public ObjectTemplate? CocktailTemplate;
    [JsonPropertyName("vertical_throw_distance")] public float VerticalThrowDistance;
    [JsonPropertyName("throw_force")] public float ThrowForce;

    /// <summary>The push of a throw, relative to the car: <paramref name="throwForce"/> backwards, <paramref name="vertical"/> upwards.</summary>
    public static Vector3 ThrowImpulse(Vector3 back, float throwForce, float vertical) =>
        new(back.X * throwForce, vertical, back.Z * throwForce);

    // It must not burst on the car it leaves; without a force it is just let go, moving on with the car.
    public override void Activate(GameObject player) =>
        ThrowCopy(CocktailTemplate, "cocktail", player, ThrowForce > 0f ? ThrowImpulse(Back(player), ThrowForce, VerticalThrowDistance) : Vector3.Zero, clearOfCar: true);
}
