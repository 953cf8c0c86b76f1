namespace Haulder.Game.Run;

/// <summary>
/// The parameters of one location: its name and index, music, how fast the multiplier grows and
/// how the police pressure grows. Set per location in its scene; remote settings may override them.
/// </summary>
public sealed class WorldProperties : Component, ICatalogueEntry
{
    public const int DefaultCashMultiplierInterval = 60;

    /// <summary>Name of the location (texts, analytics "Location", stem of its remote-settings key).</summary>
    public string Location = "";
    /// <summary>1-based position in the location catalogue; key of its stored status.</summary>
    public int Index = 1;
    /// <summary>
    /// Whether the location is offered (a disabled one is hidden from the catalogue). Named as the
    /// location settings name it ("enabled"); it hides the component's own switch on purpose.
    /// </summary>
    public new bool Enabled = true;
    /// <summary>Music of the run (an audio clip of the audio layer).</summary>
    public object? BackgroundMusic;
    public float BackgroundVolume = 0.75f;
    /// <summary>Weighted police-car templates that may appear (typed by the spawn-target layer).</summary>
    public List<object> CopTemplates = new();
    /// <summary>Base period in seconds of the multiplier schedule.</summary>
    public int CashMultiplierInterval = DefaultCashMultiplierInterval;
    public int MinimumCops = 10;
    public int MaximumCops = 30;
    public int CopLevelIncreaseInterval = 60;
    public float CopIncreaseRate = 1.25f;
    public float CopSpeedIncreaseRate = 1.05f;
    public int BarrierSpawningInterval = 30;
    public float MaximumCopSpeed = 15;

    private int _warnedInterval = int.MinValue;

    /// <summary>The remote-configuration key whose JSON overrides these fields, e.g. "city_location_settings".</summary>
    public string RemoteSettingsKey => Location.ToLowerInvariant() + "_location_settings";

    int ICatalogueEntry.CatalogueIndex => Index;
    bool ICatalogueEntry.Offered { get => Enabled; set => Enabled = value; }
    string ICatalogueEntry.EntryName => Location;

    /// <summary>
    /// The multiplier period actually used. An interval of 0 or less (a bad remote value) would
    /// make the schedule divide by zero and the multiplier overflow; it falls back to 60 s, once
    /// reported.
    /// </summary>
    public int GetCashMultiplierInterval()
    {
        int i = CashMultiplierInterval;
        if (i > 0) return i;
        if (_warnedInterval != i)
        {
            _warnedInterval = i;
            Log.Warn($"Location {Location}: cash_multiplier_interval {i} is not positive; using {DefaultCashMultiplierInterval} s.");
        }
        return DefaultCashMultiplierInterval;
    }
}

/// <summary>
/// The run tuning a remote "…_location_settings" may set on a location, under the fields' JSON
/// names; a member left out keeps the location's value. The police mix ("cop_templates") is read
/// as the location file's is, next to these.
/// </summary>
public sealed class LocationSettings
{
    public bool? Enabled;
    public float? BackgroundVolume;
    public int? CashMultiplierInterval;
    public int? MinimumCops;
    public int? MaximumCops;
    public int? CopLevelIncreaseInterval;
    public float? CopIncreaseRate;
    public float? CopSpeedIncreaseRate;
    public int? BarrierSpawningInterval;
    public float? MaximumCopSpeed;

    /// <summary>
    /// Sets the members given on <paramref name="p"/>, each brought into the range its location
    /// file field allows (with a warning naming <paramref name="source"/>): a remote value is
    /// trusted no more than a content file.
    /// </summary>
    public void ApplyTo(WorldProperties p, string source = "remote location settings")
    {
        p.Enabled = Enabled ?? p.Enabled;
        p.BackgroundVolume = Clamp(BackgroundVolume, p.BackgroundVolume, LocationFieldRanges.BackgroundVolume, "background_volume", source);
        p.CashMultiplierInterval = Clamp(CashMultiplierInterval, p.CashMultiplierInterval, LocationFieldRanges.CashMultiplierInterval, "cash_multiplier_interval", source);
        p.MinimumCops = Clamp(MinimumCops, p.MinimumCops, LocationFieldRanges.Cops, "minimum_cops", source);
        p.MaximumCops = Clamp(MaximumCops, p.MaximumCops, LocationFieldRanges.Cops, "maximum_cops", source);
        p.CopLevelIncreaseInterval = Clamp(CopLevelIncreaseInterval, p.CopLevelIncreaseInterval, LocationFieldRanges.CopLevelIncreaseInterval, "cop_level_increase_interval", source);
        p.CopIncreaseRate = Clamp(CopIncreaseRate, p.CopIncreaseRate, LocationFieldRanges.CopIncreaseRate, "cop_increase_rate", source);
        p.CopSpeedIncreaseRate = Clamp(CopSpeedIncreaseRate, p.CopSpeedIncreaseRate, LocationFieldRanges.CopSpeedIncreaseRate, "cop_speed_increase_rate", source);
        p.BarrierSpawningInterval = Clamp(BarrierSpawningInterval, p.BarrierSpawningInterval, LocationFieldRanges.BarrierSpawningInterval, "barrier_spawning_interval", source);
        p.MaximumCopSpeed = Clamp(MaximumCopSpeed, p.MaximumCopSpeed, LocationFieldRanges.MaximumCopSpeed, "maximum_cop_speed", source);
        if (p.MinimumCops > p.MaximumCops)
        {
            Log.Warn($"{source}: minimum_cops {p.MinimumCops} is above maximum_cops {p.MaximumCops}; using {p.MinimumCops} for both.");
            p.MaximumCops = p.MinimumCops;
        }
    }

    private static int Clamp(int? value, int current, (int Min, int Max) range, string name, string source)
    {
        if (value is not int v) return current;
        int c = Math.Clamp(v, range.Min, range.Max);
        if (c != v) Log.Warn($"{source}: {name} {v} is outside {range.Min} to {range.Max}; using {c}.");
        return c;
    }

    private static float Clamp(float? value, float current, (float Min, float Max) range, string name, string source)
    {
        if (value is not float v) return current;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (float.IsNaN(v))
        {
            Log.Warn($"{source}: {name} is not a number; kept {current.ToString(inv)}.");
            return current;
        }
        float c = Math.Clamp(v, range.Min, range.Max);
        if (c != v) Log.Warn(string.Create(inv, $"{source}: {name} {v} is outside {range.Min} to {range.Max}; using {c}."));
        return c;
    }
}
