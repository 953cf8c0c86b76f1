using System.Numerics;

namespace Haulder.Game.Content.Cars;

/// <summary>
/// The getaway cars, in catalogue order, each with its tuning and its template ("Car_" + name in
/// the template registry). A car catalogue wraps these records; a scene makes a car with
/// <c>CarTemplates.Get("Muscle")!.Instantiate(position, rotation)</c> or <see cref="Spawn"/>.
/// </summary>
public static class CarTemplates
{
    /// <summary>A nimble all-rounder: the car a new player starts with.</summary>
    public static readonly CarTuning Hatchback = new()
    {
        Name = "Hatchback", DisplayName = "Hatchback", Shape = CarShape.Hatchback,
        MaxSpeed = 12f, Acceleration = 900f, SteeringForce = 28f, TurnSpeed = 5f, SidewaysGrip = 1.6f,
        Health = 100, FuelTankCapacity = 100f, MaxMoney = 10000, Mass = 1000f,
        BodySize = new Vector3(1.75f, 0.95f, 3.7f), BodyHeight = 0.88f,
        WheelRadius = 0.35f, WheelWidth = 0.26f, TrackHalf = 0.78f, FrontAxle = 1.2f, RearAxle = -1.2f,
        Paint = new Color(1f, 0.86f, 0.2f), Accent = new Color(0.97f, 0.97f, 0.95f),
    };

    /// <summary>Fast and thirsty, with a long bonnet and racing stripes; carries less.</summary>
    public static readonly CarTuning Muscle = new()
    {
        Name = "Muscle", DisplayName = "Muscle Car", Shape = CarShape.Muscle,
        MaxSpeed = 14f, Acceleration = 1400f, SteeringForce = 26f, TurnSpeed = 5f,
        Health = 120, FuelTankCapacity = 70f, MaxMoney = 8000, Mass = 1300f,
        SidewaysGrip = 1.55f, SidewaysStiffness = 0.9f,
        BodySize = new Vector3(1.9f, 0.85f, 4.5f), BodyHeight = 0.85f,
        WheelRadius = 0.37f, WheelWidth = 0.28f, TrackHalf = 0.84f, FrontAxle = 1.45f, RearAxle = -1.4f,
        Paint = new Color(0.9f, 0.16f, 0.14f), Accent = new Color(0.97f, 0.97f, 0.95f),
    };

    /// <summary>Four-wheel drive, tough and roomy: slow off the line but hard to stop.</summary>
    public static readonly CarTuning Pickup = new()
    {
        Name = "Pickup", DisplayName = "Pickup", Shape = CarShape.Pickup,
        MaxSpeed = 11f, Acceleration = 700f, FourWheelDrive = true, SteeringForce = 28f, TurnSpeed = 4.5f,
        Health = 160, FuelTankCapacity = 90f, MaxMoney = 15000, Mass = 1600f, ImpulseDamageThreshold = 180f,
        BodySize = new Vector3(1.95f, 1.2f, 4.6f), BodyHeight = 1.1f,
        WheelRadius = 0.44f, WheelWidth = 0.32f, TrackHalf = 0.86f, FrontAxle = 1.5f, RearAxle = -1.45f, SuspensionDistance = 0.35f,
        Paint = new Color(0.2f, 0.72f, 0.36f), Accent = new Color(0.97f, 0.97f, 0.95f),
    };

    /// <summary>A big box that carries the most cash and takes the most punishment; slow and wide.</summary>
    public static readonly CarTuning Van = new()
    {
        Name = "Van", DisplayName = "Van", Shape = CarShape.Van,
        MaxSpeed = 10.5f, Acceleration = 1300f, SteeringForce = 26f, TurnSpeed = 4f,
        Health = 200, FuelTankCapacity = 100f, MaxMoney = 20000, Mass = 1800f, ImpulseDamageThreshold = 200f,
        BodySize = new Vector3(2.0f, 1.5f, 4.5f), BodyHeight = 1.2f,
        WheelRadius = 0.38f, WheelWidth = 0.28f, TrackHalf = 0.86f, FrontAxle = 1.45f, RearAxle = -1.45f,
        Paint = new Color(1f, 0.45f, 0.08f), Accent = new Color(0.97f, 0.97f, 0.95f),
    };

    /// <summary>The quickest car, four-wheel drive, low and light: fragile, a small tank and a small load.</summary>
    public static readonly CarTuning Sports = new()
    {
        Name = "Sports", DisplayName = "Sports Car", Shape = CarShape.Sports,
        MaxSpeed = 15f, Acceleration = 650f, FourWheelDrive = true, SteeringForce = 28f, TurnSpeed = 6f,
        Health = 90, FuelTankCapacity = 80f, MaxMoney = 6000, Mass = 900f, ImpulseDamageThreshold = 150f,
        SidewaysGrip = 1.9f, SidewaysStiffness = 1.5f,
        BodySize = new Vector3(1.95f, 0.7f, 4.3f), BodyHeight = 0.7f,
        WheelRadius = 0.33f, WheelWidth = 0.3f, TrackHalf = 0.84f, FrontAxle = 1.35f, RearAxle = -1.35f,
        Paint = new Color(0.56f, 0.27f, 0.95f), Accent = new Color(1f, 0.9f, 0.2f),
    };

    private static readonly CarTuning[] Tunings = { Hatchback, Muscle, Pickup, Van, Sports };
    private static readonly ObjectTemplate[] TemplatesInOrder = MakeTemplates();

    /// <summary>Every car's tuning, in catalogue order.</summary>
    public static IReadOnlyList<CarTuning> All => Tunings;

    /// <summary>Every car's template, in catalogue order.</summary>
    public static IReadOnlyList<ObjectTemplate> AllTemplates => TemplatesInOrder;

    public static IEnumerable<string> Names => Tunings.Select(s => s.Name);

    /// <summary>The first car (the default selection).</summary>
    public static ObjectTemplate Default => TemplatesInOrder[0];

    private static ObjectTemplate[] MakeTemplates()
    {
        var list = new ObjectTemplate[Tunings.Length];
        for (int i = 0; i < Tunings.Length; i++)
        {
            var car = Tunings[i];
            list[i] = Haulder.Engine.Core.Templates.Register("Car_" + car.Name, root => CarBuilder.Build(root, car));
        }
        return list;
    }

    /// <summary>The car's tuning by name or display name (case, spaces and dashes ignored), or null.</summary>
    public static CarTuning? GetTuning(string? name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : Tunings[i];
    }

    /// <summary>The car's template by name or display name (case, spaces and dashes ignored), or null.</summary>
    public static ObjectTemplate? Get(string? name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : TemplatesInOrder[i];
    }

    /// <summary>
    /// Makes a drivable car at a pose, with the ears of the scene on it. An unknown name is logged
    /// and the first car is made instead.
    /// </summary>
    public static GameObject Spawn(string? name, Vector3 position, Quaternion rotation, bool withAudioListener = true)
    {
        var template = Get(name);
        if (template == null)
        {
            Log.Warn($"No car named \"{name}\"; the {Tunings[0].DisplayName} is used. Cars: {string.Join(", ", Names)}.");
            template = Default;
        }
        var car = template.Instantiate(position, rotation);
        if (withAudioListener && car.GetComponent<AudioListener>() == null) car.AddComponent<AudioListener>();
        return car;
    }

    /// <summary>The catalogue position of a car by its name or display name (spaces, dashes and case ignored); −1 when unknown.</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return -1;
        string key = Key(name);
        for (int i = 0; i < Tunings.Length; i++)
            if (Key(Tunings[i].Name) == key || Key(Tunings[i].DisplayName) == key) return i;
        return -1;
    }

    /// <summary>The name as the remote configuration keys use it: no spaces or dashes, lower case.</summary>
    public static string Key(string name) => name.Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal).ToLowerInvariant();
}
