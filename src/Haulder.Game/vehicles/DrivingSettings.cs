namespace Haulder.Game.Vehicles;

/// <summary>
/// The driving values the remote configuration may set on one car ("…_car_controller_settings"),
/// under their JSON names; a member left out keeps the car's own value. Only these fields are
/// poured, so a remote value can never reach the car's references or state.
/// </summary>
public sealed class DrivingSettings
{
    public float? ImpulseDamageThreshold;
    public float? ImpulseDamageRatio;
    public float? FuelTankCapacity;
    public float? Acceleration;
    public float? MaxSpeed;
    public float? SteeringForce;
    public float? TurnSpeed;
    public float? BrakeForce;
    public bool? BrakeToReverse;
    public int? MaxMoney;
    public int? MaxMoneyAllowedSurplus;
    public int? Health;

    /// <summary>Pours <paramref name="json"/> onto the car; a value that is not a settings object changes nothing (logged).</summary>
    public static bool Apply(string? json, PlayerController car)
    {
        var s = new DrivingSettings();
        if (!JsonPour.Populate(json, s)) return false;
        if (s.ImpulseDamageThreshold is { } idt) car.ImpulseDamageThreshold = idt;
        if (Positive(s.ImpulseDamageRatio, "impulse_damage_ratio", car) is { } idr) car.ImpulseDamageRatio = idr;
        if (Positive(s.FuelTankCapacity, "fuel_tank_capacity", car) is { } ftc) car.FuelTankCapacity = ftc;
        if (s.Acceleration is { } a) car.Acceleration = a;
        if (Positive(s.MaxSpeed, "max_speed", car) is { } ms) car.MaxSpeed = ms;
        if (s.SteeringForce is { } sf) car.SteeringForce = sf;
        if (s.TurnSpeed is { } ts) car.TurnSpeed = ts;
        if (s.BrakeForce is { } bf) car.BrakeForce = bf;
        if (s.BrakeToReverse is { } btr) car.BrakeToReverse = btr;
        if (s.MaxMoney is { } mm) car.MaxMoney = mm;
        if (s.MaxMoneyAllowedSurplus is { } sur) car.MaxMoneyAllowedSurplus = sur;
        if (Positive(s.Health, "health", car) is { } h) car.Health = (int)h;
        car.SettingsChanged();
        return true;
    }

    // A top speed, tank, damage ratio or health of zero or less would divide by zero in the car's sums.
    private static float? Positive(float? value, string name, PlayerController car)
    {
        if (value is not { } v) return null;
        if (v > 0 && float.IsFinite(v)) return v;
        Log.Warn($"Car {car.Name}: remote {name} {v} is not above 0; keeping {name} of the car.");
        return null;
    }
}
