namespace Haulder.Game.Content.Police;

/// <summary>One kind of police car as a designer tunes it: body and look, driving, toughness and worth.</summary>
public sealed class PoliceKind
{
    public required string Id { get; init; }
    /// <summary>Body shape, size, mass, wheels and livery colours (Paint the body, Accent the stripes).</summary>
    public required CarTuning Body { get; init; }
    public float MaxSpeed { get; init; } = 10f;
    /// <summary>Per front wheel; about half the car's mass pulls like the player's cars.</summary>
    public float MotorTorque { get; init; } = 600f;
    public float TurningSpeed { get; init; } = 5f;
    /// <summary>Full steer angle, degrees: how tight a corner the driver can take after the player.</summary>
    public float MaxSteerAngle { get; init; } = 45f;
    public float InitialSpeed { get; init; } = 4f;
    public float Health { get; init; } = 100f;
    public int Value { get; init; } = 1;
    public float ImpulseDamageThreshold { get; init; } = 200f;
    public int PowerUpProbability { get; init; } = 30;
    public bool Armed { get; init; }
    public float FireRate { get; init; } = 0.3f;
    public int AmountBeforeReload { get; init; } = 5;
    public float ReloadTime { get; init; } = 2f;
    /// <summary>Per round; a car is built with health in the hundreds, so a clip of five takes a quarter of a hatchback.</summary>
    public float ShotDamage { get; init; } = 5f;
}
