namespace Haulder.Game.Profile;

/// <summary>Installation date and offer counters. Key "AdsStatus", engine form.</summary>
public sealed class AdsStatus
{
    public const string Key = "AdsStatus";

    /// <summary>Ticks (100 ns since 0001-01-01) of the last free offer taken.</summary>
    public long LastFreeAdTaken;
    public int TotalFreeAdTakesToday;
    /// <summary>Local time of the first launch, in ticks.</summary>
    public long InstallationDate;

    public static AdsStatus CreateNew() => new() { InstallationDate = GameClock.Now.Ticks };

    /// <summary>
    /// The stored record, or a new one. A new record is saved at once, so the installation date
    /// stays the first launch's instead of moving to every launch until something else saves it.
    /// </summary>
    public static AdsStatus Load()
    {
        var outcome = StoredRecords.Read<AdsStatus>(Key, engineForm: true, out var record, out var error);
        if (outcome == RecordLoad.Loaded) return record!;
        if (outcome == RecordLoad.Unreadable)
        {
            Log.Error($"Failed to load ads status. Using defaults. Error: {error}");
            return CreateNew(); // not saved: the unreadable text stays until the next change
        }
        var made = CreateNew();
        made.Save();
        return made;
    }

    public void Save() => StoredRecords.Write(Key, this, engineForm: true);
}

/// <summary>Game-services sign-in flags. Key "GameServicesStatus", engine form.</summary>
public sealed class GameServicesStatus
{
    public const string Key = "GameServicesStatus";

    public bool FailedLogin;
    public bool SignedOut;

    public static GameServicesStatus Load()
    {
        var outcome = StoredRecords.Read<GameServicesStatus>(Key, engineForm: true, out var record, out var error);
        if (outcome == RecordLoad.Unreadable) Log.Error($"Failed to load game services status. Using defaults. Error: {error}");
        return record ?? new GameServicesStatus();
    }

    public void Save() => StoredRecords.Write(Key, this, engineForm: true);
}
