namespace Haulder.Game.Content.Cars;

/// <summary>The body shapes the car builder knows.</summary>
public enum CarShape { Hatchback, Muscle, Pickup, Van, Sports }

/// <summary>
/// One car of the catalogue as a designer would tune it: the driving values the player car
/// takes, the body's physics, and its look. Lengths in metres, masses in kilograms.
/// </summary>
public sealed class CarTuning
{
    public required string Name { get; init; }
    public required string DisplayName { get; init; }
    public required CarShape Shape { get; init; }

    // Driving (PlayerController).
    public float MaxSpeed { get; init; } = 8f;
    public float Acceleration { get; init; } = 500f;
    public bool FourWheelDrive { get; init; }
    public float SteeringForce { get; init; } = 25f;
    public float TurnSpeed { get; init; } = 5f;
    public float BrakeForce { get; init; } = 5000f;
    public int Health { get; init; } = 100;
    public bool ShowHealth { get; init; } = true;
    public float FuelTankCapacity { get; init; } = 100f;
    public int MaxMoney { get; init; } = 10000;
    public int MaxMoneyAllowedSurplus { get; init; } = 25;
    public float ImpulseDamageThreshold { get; init; } = 150f;
    /// <summary>
    /// Damage = impact value / this. Health is counted in hundreds so that a blast (100 to 120 at its
    /// centre, less by distance) hurts in proportion; a crash costs a thousandth of the impact.
    /// </summary>
    public float ImpulseDamageRatio { get; init; } = 10f;
    public BustedModes BustedMode { get; init; } = BustedModes.Hit;

    // Body and wheels.
    public float Mass { get; init; } = 1000f;
    /// <summary>Width, height, length of the collision box.</summary>
    public System.Numerics.Vector3 BodySize { get; init; } = new(1.8f, 0.7f, 4.2f);
    /// <summary>Height of the collision box's centre above the ground at rest.</summary>
    public float BodyHeight { get; init; } = 0.8f;
    public float WheelRadius { get; init; } = 0.35f;
    public float WheelWidth { get; init; } = 0.28f;
    public float TrackHalf { get; init; } = 0.8f;
    public float FrontAxle { get; init; } = 1.3f;
    public float RearAxle { get; init; } = -1.25f;
    public float SuspensionDistance { get; init; } = 0.3f;
    /// <summary>How hard the tyres resist sliding sideways (below 1 the tail swings out sooner).</summary>
    public float SidewaysStiffness { get; init; } = 1f;
    /// <summary>Sideways grip as a friction coefficient: the most cornering force per unit of load.</summary>
    public float SidewaysGrip { get; init; } = 1.5f;
    /// <summary>Grip along the tyre: how hard the driven wheels can pull before they spin.</summary>
    public float ForwardGrip { get; init; } = 1.5f;

    // Look.
    public Color Paint { get; init; } = Color.White;
    public Color Trim { get; init; } = new(0.15f, 0.15f, 0.17f);
    public Color Accent { get; init; } = Color.White;

    public override string ToString() => DisplayName;
}
