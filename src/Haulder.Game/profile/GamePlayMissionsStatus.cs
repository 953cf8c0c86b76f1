/*
 * Holds gameplay mission progress in memory between a load of the whole record and a write of the
 * whole record; the two update methods change only the dictionary, so a caller must call Save
 * afterwards for the change to be stored.
 */
using System.Text.Json.Serialization;

namespace Haulder.Game.Profile;

/// <summary>Progress of one gameplay mission (library form).</summary>
public sealed class GamePlayMissionStatus
{
    [JsonPropertyName("id")] public string Id = "";
    [JsonPropertyName("current_value")] public float CurrentValue;
    [JsonPropertyName("claimed_value")] public float ClaimedValue;
    [JsonPropertyName("last_seen_value")] public float LastSeenValue;
    [JsonPropertyName("LastAddedValue")] public float LastAddedValue;
}

/// <summary>Progress of the gameplay missions by id. Key "GameplayMissionsStatus", library form.</summary>
public sealed class GamePlayMissionsStatus
{
    public const string Key = "GameplayMissionsStatus";

    [JsonPropertyName("missions")] public Dictionary<string, GamePlayMissionStatus> Missions = new(StringComparer.Ordinal);

    public static GamePlayMissionsStatus Load()
    {
        var outcome = StoredRecords.Read<GamePlayMissionsStatus>(Key, engineForm: false, out var record, out var error);
        if (outcome == RecordLoad.Unreadable) Log.Error($"Failed to load gameplay missions status. Using defaults. Error: {error}");
        // Both a missing and an unreadable record arrive here as null and start empty; nothing is
        // written back at this point.
        record ??= new GamePlayMissionsStatus();
        // Stored JSON with an explicit null for "missions" replaces the field's initial
        // dictionary, and the lookups below would then throw.
        record.Missions ??= new Dictionary<string, GamePlayMissionStatus>(StringComparer.Ordinal);
        return record;
    }

    public void Save() => StoredRecords.Write(Key, this, engineForm: false);

    public void UpdateMissionStatus(string missionId, float value)
    {
        if (!Missions.TryGetValue(missionId, out var status))
        {
            status = new GamePlayMissionStatus { Id = missionId };
            Missions[missionId] = status;
        }
        // The value is a step, not a new total: steps of 2 and then 3 on a new mission leave
        // CurrentValue 5 and LastAddedValue 3.
        status.CurrentValue += value;
        status.LastAddedValue = value;
    }

    /// <summary>The stored record, or a zero record with that id that is not added.</summary>
    public GamePlayMissionStatus GetMissionStatus(string missionId) =>
        Missions.TryGetValue(missionId, out var s) ? s : new GamePlayMissionStatus { Id = missionId };

    /// <summary>
    /// Stores the caller's own object, replacing any entry with that Id; this is how a detached
    /// record from GetMissionStatus gets added.
    /// </summary>
    public void UpdateUserMissionStatus(GamePlayMissionStatus userMissionStatus) =>
        Missions[userMissionStatus.Id] = userMissionStatus;
}
