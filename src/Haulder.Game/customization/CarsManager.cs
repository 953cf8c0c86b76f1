using System.Numerics;

namespace Haulder.Game.Customization;

/// <summary>
/// The car catalogue: one child per car (a <see cref="CarData"/>, child n − 1 is the car of index
/// n), each switched on or off by its remote settings; makes the selected car for a run.
/// Cars come from <see cref="Register"/> (the car templates plug in there); with none registered
/// the catalogue offers placeholder entries without a model, and a run goes on without a car.
/// </summary>
public sealed partial class CarsManager : Catalogue<CarsManager, CarData>, ICarCatalogue
{
    /// <summary>A car to offer: its record values (index assigned in registration order) and template.</summary>
    public sealed record Registration(string Name, CarStats Stats, ObjectTemplate? Template, bool Enabled = true);

    private static readonly List<Registration> Registered = new();

    /// <summary>The catalogue's entries before the car templates register theirs: names and numbers, no template.</summary>
    public static readonly IReadOnlyList<Registration> Placeholders = new Registration[]
    {
        new("Hatchback", new CarStats(100, 22, 620, 100, 8000, 1), null),
        new("Sedan", new CarStats(130, 25, 560, 120, 12000, 1), null),
        new("Pickup", new CarStats(170, 23, 470, 150, 16000, 2), null),
        new("Muscle", new CarStats(120, 30, 520, 110, 12000, 2), null),
        new("Armored Van", new CarStats(240, 20, 380, 180, 25000, 3), null),
    };

    /// <summary>Adds a car to the catalogues made from now on (in order: the first registered is index 1).</summary>
    public static void Register(CarData data, ObjectTemplate? template) =>
        Registered.Add(new Registration(data.Name, data.Stats, template ?? data.Model, data.Enabled));

    public static void Register(Registration r) => Registered.Add(r);
    public static void ClearRegistrations() => Registered.Clear();
    public static IReadOnlyList<Registration> Registrations => Registered.Count > 0 ? Registered : Placeholders;

    public static CarsManager Ensure(World world)
    {
        return Singleton<CarsManager>.In(world) ?? Create(world, Registrations);
    }

    public static CarsManager Create(World world, IReadOnlyList<Registration> cars)
    {
        var go = new GameObject("CarsManager", world);
        go.SetActive(false);
        for (int i = 0; i < cars.Count; i++)
        {
            var child = new GameObject(cars[i].Name, world);
            child.Transform.SetParent(go.Transform, false);
            child.AddComponent(new CarData { Index = i + 1, Name = cars[i].Name, Enabled = cars[i].Enabled, Model = cars[i].Template, Stats = cars[i].Stats });
        }
        go.SetActive(true);
        return go.GetComponent<CarsManager>() ?? go.AddComponent<CarsManager>();
    }

    protected override string EntryKind => "car";

    public int MinCarIndex => MinIndex;
    public int MaxCarIndex => MaxIndex;

    protected override void Load(CarData data)
    {
        var settings = new CarSettings();
        if (PourRemote(data.CarSettingsKey, settings, "Car " + data.Name) != null) settings.ApplyTo(data);
        // Poured onto each car made from the model, where the driving component lives.
        string? controller = ConfigManager.Get<string?>(data.ControllerSettingsKey, null);
        if (!string.IsNullOrWhiteSpace(controller)) data.ControllerSettings = controller;
        if (data.Model != null) data.Stats = ReadStats(data);
    }

    public IReadOnlyList<CarData> Cars => Entries;

    public CarData? GetCarData(int position) => EntryAt(position);

    public CarData[] GetAllCarsData() => Entries.ToArray();

    public ObjectTemplate? GetCarDemo(CarData data) => GetCarData(data.Index - 1)?.Model;

    /// <summary>The selected car; a stored selection that is out of range or switched off gives the nearest enabled car.</summary>
    public CarData? GetSelectedCarData() => SelectedEntry(PrefsManager.Instance.GetSelectedCarIndex());

    public string GetSelectedCarName() => GetSelectedCarData()?.Name ?? "";

    /// <summary>Makes the selected car at the origin, turned 180° about x, with the audio listener on it; none without a model.</summary>
    public GameObject? InstansiateSelectedCar()
    {
        var data = GetSelectedCarData();
        if (data?.Model == null)
        {
            Log.Info($"Car {data?.Name ?? "(none)"} has no model yet; the run goes on without a car.");
            return null;
        }
        var car = MakeCar(data, null);
        if (car.GetComponent<Haulder.Engine.Audio.AudioListener>() == null) car.AddComponent<Haulder.Engine.Audio.AudioListener>();
        return car;
    }

    /// <summary>A copy of the car's model, turned 180° about x, with its remote driving settings poured on.</summary>
    private static GameObject MakeCar(CarData data, Transform? parent)
    {
        var car = data.Model!.Instantiate(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0, MathF.PI, 0), parent);
        var driving = car.GetComponent<PlayerController>();
        if (data.ControllerSettings != null && driving != null) DrivingSettings.Apply(data.ControllerSettings, driving);
        return car;
    }

    /// <summary>
    /// The comparison values of a car, read from a copy of its model as a run makes it (remote
    /// driving settings included), so the start screen compares the cars that are driven.
    /// </summary>
    private static CarStats ReadStats(CarData data)
    {
        // Under a switched-off holder the copy never wakes: nothing of it runs, sounds or collides.
        var holder = new GameObject("CarSample", data.World);
        holder.SetActive(false);
        try
        {
            var car = MakeCar(data, holder.Transform);
            var driving = car.GetComponent<PlayerController>();
            if (driving == null)
            {
                Log.Warn($"Car {data.Name}: its model has no driving component; the start screen keeps its catalogue values.");
                return data.Stats;
            }
            float mass = car.GetComponent<Rigidbody>()?.Mass ?? 0f;
            float slip = car.GetComponentInChildren<WheelCollider>(includeInactive: true)?.SidewaysExtremumSlip ?? 1f;
            return new CarStats(driving.Health, (int)driving.MaxSpeed, Steering(slip, mass), (int)driving.FuelTankCapacity, driving.MaxMoney,
                WeaponsCapacity(car.GetComponent<PowerUpMounter>(), car.GetComponent<SkinManager>()));
        }
        finally { GameObject.DestroyImmediate(holder); }
    }

    /// <summary>A tyre that grips at a small slip and a light body steer best (the slip counted within 0..1).</summary>
    private static int Steering(float sidewaysExtremumSlip, float mass)
    {
        float s = Math.Clamp(sidewaysExtremumSlip, 0f, 1f);
        return (int)(((1f - s) * 0.4f + (3000f - mass) / 3000f * 0.6f) * 1000f);
    }

    /// <summary>
    /// The weapon parts the car's body has that its fixed loadout fills or its default skin names
    /// (several power-ups on one part count once).
    /// </summary>
    private static int WeaponsCapacity(PowerUpMounter? mounter, SkinManager? skin)
    {
        var parts = new HashSet<string>(StringComparer.Ordinal);
        if (mounter != null)
            foreach (var fitting in mounter.Loadout)
                if (mounter.FindPart(fitting.Part) != null) parts.Add(fitting.Part);
        var weapons = skin == null ? null : SkinManager.ReadDefault(skin.DefaultSkinPath)?.Weapons;
        foreach (var part in weapons ?? new List<CarWeaponPartSkinProperties>())
            if (skin!.Body?.Transform.Find(part.PartName) != null) parts.Add(part.PartName);
        return parts.Count;
    }

    /// <summary>The six comparison rows for <paramref name="car"/>: label, value, and the range over every car.</summary>
    public (string Label, int Value, int Min, int Max)[] ComparisonRows(CarData car)
    {
        var rows = new (string, Func<CarStats, int>)[]
        {
            ("Body Strength", s => s.Health), ("Speed", s => s.MaxSpeed), ("Steering", s => s.Steering),
            ("Fuel Tank", s => s.FuelTankCapacity), ("Cash Capacity", s => s.MaxMoney), ("Weapons Capacity", s => s.WeaponsCapacity),
        };
        var result = new (string, int, int, int)[rows.Length];
        for (int r = 0; r < rows.Length; r++)
        {
            int min = int.MaxValue, max = int.MinValue;
            foreach (var c in Entries) { int v = rows[r].Item2(c.Stats); min = Math.Min(min, v); max = Math.Max(max, v); }
            result[r] = (rows[r].Item1, rows[r].Item2(car.Stats), min, max);
        }
        return result;
    }
}

/// <summary>One comparison row of the car panel: a "Text" label and five bars under "Bars/Full".</summary>
public sealed class CarProperty : Component
{
    public const int Scale = 5;
    public static readonly Color Lit = Color.White;
    public static readonly Color Unlit = new(1, 1, 1, 0.3f);

    /// <summary>Bars lit for a rating in [min, max]: the first always, then ceil(ratio × 5); equal min and max light all.</summary>
    public static int LitBars(float rating, float min, float max)
    {
        float ratio = (rating - min) / (max - min);
        ratio = ratio < 1 ? ratio : 1;   // NaN (max = min) falls through to 1, as the range is "full"
        ratio = ratio > 0 ? ratio : 0;
        return (int)MathF.Ceiling(ratio * Scale);
    }

    public void Set(string text, float rating, float min, float max)
    {
        var label = GameObject.Find("Text")?.GetComponent<TextLabel>();
        if (label != null) label.Text = text;
        int lit = LitBars(rating, min, max);
        var bars = GameObject.Find("Bars/Full");
        if (bars == null) return;
        int i = 0;
        foreach (var child in bars.Transform.Children)
        {
            var img = child.GameObject.GetComponent<Image>();
            if (img != null) img.Color = i == 0 || i < lit ? Lit : Unlit;
            i++;
        }
    }
}
