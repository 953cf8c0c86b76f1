using System.Numerics;
using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>Throws a timed grenade out of the car's back, relative to the moving car, onto the road behind.</summary>
public class GrenadePowerUp : ThrownPowerUp
{
    [JsonIgnore] public ObjectTemplate? BombTemplate;
    [JsonPropertyName("throw_force")] public float ThrowForce = 20f;
    [JsonPropertyName("vertical_throw_distance")] public float VerticalThrowDistance;

    /// <summary>The push of a throw, relative to the car: <paramref name="throwForce"/> backwards and the <paramref name="vertical"/> share of it upwards.</summary>
    public static Vector3 ThrowImpulse(Vector3 back, float throwForce, float vertical) =>
        new(back.X * throwForce, vertical * throwForce, back.Z * throwForce);

    // Without a force it is just let go, moving on with the car.
    public override void Activate(GameObject player) =>
        ThrowCopy(BombTemplate, "grenade", player, ThrowForce > 0f ? ThrowImpulse(Back(player), ThrowForce, VerticalThrowDistance) : Vector3.Zero, clearOfCar: false);
}
