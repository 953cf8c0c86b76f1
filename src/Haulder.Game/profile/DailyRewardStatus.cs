using System.Text.Json.Serialization;

namespace Haulder.Game.Profile;

/// <summary>The daily-reward streak. Key "DailyRewardStatus", library form; days count from 1.</summary>
public sealed class DailyRewardStatus
{
    public const string Key = "DailyRewardStatus";

    [JsonPropertyName("LastDay")] public int LastDay;
    [JsonPropertyName("LastClaimTime")] public DateTime LastClaimTime = DateTime.MinValue;

    public static DailyRewardStatus Load()
    {
        var outcome = StoredRecords.Read<DailyRewardStatus>(Key, engineForm: false, out var record, out var error);
        if (outcome == RecordLoad.Unreadable) Log.Error($"Failed to load daily reward status. Using defaults. Error: {error}");
        return record ?? new DailyRewardStatus();
    }

    public void Save() => StoredRecords.Write(Key, this, engineForm: false);

    public bool IsClaimed(int day) => LastDay >= day;

    /// <summary>
    /// The next day of the streak may be claimed once the calendar date has moved on since the last
    /// claim (a claim at 23:59 allows the next at 00:00). Missed days do not break the streak. A
    /// claim stored later than now (made while the clock was ahead) is moved back to now and saved,
    /// so putting the clock right costs at most the rest of today.
    /// </summary>
    public bool CanClaim(int day)
    {
        var now = GameClock.Now;
        var last = LastClaimTime.Kind == DateTimeKind.Utc ? LastClaimTime.ToLocalTime() : LastClaimTime;
        if (last > now)
        {
            Log.Warn($"The last daily reward claim is stored as {last:O}, after now ({now:O}); counting it as made now.");
            LastClaimTime = last = now;
            Save();
        }
        return (now.Date - last.Date).TotalDays >= 1 && day == LastDay + 1;
    }

    public void SetClaimed(int day)
    {
        LastDay = day;
        LastClaimTime = GameClock.Now;
        Save();
    }
}
