namespace Haulder.Game.Customization;

/// <summary>
/// The numbers the start screen compares cars by. Filled from the car's driving component when
/// its template provides one, otherwise from the catalogue entry.
/// </summary>
public sealed record CarStats(int Health, int MaxSpeed, int Steering, int FuelTankCapacity, int MaxMoney, int WeaponsCapacity);

/// <summary>One car of the catalogue: its 1-based index, display name, remote switch and template.</summary>
public sealed class CarData : Component, ICatalogueEntry
{
    public int Index = 1;
    /// <summary>Display name (and the stem of its remote keys); hides the object name on purpose, as the catalogue names it.</summary>
    public new string Name = "";
    /// <summary>Offered to the player; named as its remote member ("enabled"), hiding the component's own switch on purpose.</summary>
    public new bool Enabled = true;
    /// <summary>Template of the car (its driving and skin components); none for a catalogue entry without a car.</summary>
    public ObjectTemplate? Model;
    /// <summary>The remote driving settings (JSON), poured onto each car made from <see cref="Model"/>.</summary>
    public string? ControllerSettings;
    public CarStats Stats = new(100, 20, 500, 100, 10000, 1);

    /// <summary>"Big Rig-2" → "bigrig2": spaces and hyphens removed, lower case.</summary>
    public static string KeyStem(string name) => name.Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal).ToLowerInvariant();
    public string CarSettingsKey => KeyStem(Name) + "_car_settings";
    public string ControllerSettingsKey => KeyStem(Name) + "_car_controller_settings";

    int ICatalogueEntry.CatalogueIndex => Index;
    bool ICatalogueEntry.Offered { get => Enabled; set => Enabled = value; }
    string ICatalogueEntry.EntryName => Name;
}

/// <summary>What the remote "…_car_settings" of a car may set; a member left out keeps the car's value.</summary>
public sealed class CarSettings
{
    public bool? Enabled;

    public void ApplyTo(CarData car)
    {
        if (Enabled is { } enabled) car.Enabled = enabled;
    }
}
