namespace Haulder.Game.Profile;

/// <summary>The main profile record: cash, reputation, best time, selections, statuses, power-up stock. Key "MissionsStatus", engine form.</summary>
public sealed class MissionsStatus
{
    public const string Key = "MissionsStatus";
    public const int DefaultCash = 5000;

    public float BestTime;
    public int SelectedLocationIndex = 1;
    public int SelectedCarIndex = 1;
    public int CurrentCash = DefaultCash;
    public int CurrentReputation;
    public int LastChallengeCash = DefaultCash;
    public int LastChallengeReputation;
    public MissionStatus?[]? Missions = Array.Empty<MissionStatus?>();
    public CarStatus?[]? Cars = Array.Empty<CarStatus?>();
    public PowerUpStatus[]? PowerUps = Array.Empty<PowerUpStatus>();

    /// <summary>
    /// Reads the stored record. Missing: a new record (the caller applies the first-run values).
    /// Unreadable: "Failed to load preferences. Resetting. Error: {0}" and a default record that is
    /// not saved until the next change.
    /// </summary>
    internal static MissionsStatus Load(out RecordLoad outcome)
    {
        string text = PlayerPrefs.GetString(Key, "");
        if (!string.IsNullOrEmpty(text)) Log.Info("MissionsStatus: " + (text.Length <= LoggedTextLength ? text : text[..LoggedTextLength] + $"… ({text.Length} characters)"));
        outcome = StoredRecords.Read<MissionsStatus>(Key, engineForm: true, out var record, out var error);
        if (outcome == RecordLoad.Unreadable)
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to load preferences. Resetting. Error: {0}", error));
        record ??= new MissionsStatus();
        record.Missions ??= Array.Empty<MissionStatus?>();
        record.Cars ??= Array.Empty<CarStatus?>();
        record.PowerUps = PowerUpStatus.Usable(record.PowerUps, "the stored stock");
        record.RejectImpossibleValues();
        return record;
    }

    private const int LoggedTextLength = 2000;

    /// <summary>Values no play can produce (a hand-edited or damaged profile) go back to the nearest that one can, with a warning.</summary>
    private void RejectImpossibleValues()
    {
        if (CurrentCash < 0) { Log.Warn($"MissionsStatus: cash {CurrentCash} is negative; using 0."); CurrentCash = 0; }
        if (CurrentReputation < 0) { Log.Warn($"MissionsStatus: reputation {CurrentReputation} is negative; using 0."); CurrentReputation = 0; }
        if (!float.IsFinite(BestTime) || BestTime < 0)
        {
            Log.Warn(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"MissionsStatus: best time {BestTime} is not a time a run can last; using 0."));
            BestTime = 0;
        }
    }

    /// <summary>Writes the record; slots never asked for are written as default records.</summary>
    public void Save() => StoredRecords.Write(Key, ForStorage(), engineForm: true);

    private MissionsStatus ForStorage()
    {
        var copy = (MissionsStatus)MemberwiseClone();
        copy.Missions = (Missions ?? Array.Empty<MissionStatus?>()).Select(m => m ?? new MissionStatus()).ToArray();
        copy.Cars = (Cars ?? Array.Empty<CarStatus?>()).Select(c => c ?? new CarStatus()).ToArray();
        copy.PowerUps ??= Array.Empty<PowerUpStatus>();
        return copy;
    }

    /// <summary>The status of location element <paramref name="index"/> (0-based), made on demand and always unlocked.</summary>
    public MissionStatus GetMissionStatus(int index)
    {
        var status = ArrayUtils.GetArrayElement(ref Missions, index);
        status.Unlocked = true;
        return status;
    }

    /// <summary>The status of car element <paramref name="index"/> (0-based), made on demand and always unlocked.</summary>
    public CarStatus GetCarStatus(int index)
    {
        var status = ArrayUtils.GetArrayElement(ref Cars, index);
        status.Unlocked = true;
        return status;
    }

    public void SetPowerUpHintShown(IPowerUp powerUp) => SetPowerUpHintShown(powerUp.GetName());

    public void SetPowerUpHintShown(string name)
    {
        var stock = PowerUps ??= Array.Empty<PowerUpStatus>();
        foreach (var s in stock)
            if (s.Name == name) { s.HintShown = true; return; }
        PowerUps = stock.Append(new PowerUpStatus(name, 0, true)).ToArray();
    }

    public bool IsHintShown(IPowerUp powerUp) => IsHintShown(powerUp.GetName());

    public bool IsHintShown(string name)
    {
        foreach (var s in PowerUps ?? Array.Empty<PowerUpStatus>())
            if (s.Name == name && s.HintShown) return true;
        return false;
    }
}
