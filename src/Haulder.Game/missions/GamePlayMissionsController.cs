using System.Text.Json;

namespace Haulder.Game.Missions;

/// <summary>
/// Counts what the player does, by mission id, into the profile's mission statuses, and tells
/// listeners (the HUD counters). The missions themselves come from the remote configuration's
/// "gameplay_missions_config"; without it, or with "enabled" false, nothing is counted or listed.
/// Process-wide: the first one claims the place and survives scene loads, a later copy removes itself.
/// </summary>
public sealed class GamePlayMissionsController : Component, IGameplayMissions
{
    public const string ConfigKey = "gameplay_missions_config";
    public const float ConfigWaitSeconds = 30f;

    /// <summary>Every id the game reports.</summary>
    public static readonly string[] AllMissionIds =
    {
        "collect_cash", "collect_cash_pack", "drop_cash", "gain_reputation", "collect_power_up", "refueled", "drift",
        "damage", "single_kill", "double_kill", "triple_kill", "mega_kill", "level_multiplier", "survive",
    };

    public static GamePlayMissionsController? Instance => Singleton<GamePlayMissionsController>.Current;

    /// <summary>The ids this build lists and shows on the HUD.</summary>
    public string[] SupportedMissions = AllMissionIds;

    /// <summary>Raised after each counted update, with the mission's status.</summary>
    public event Action<GamePlayMissionStatus>? MissionStatusUpdated;

    private readonly HashSet<string> _supported = new(StringComparer.Ordinal);
    // Definitions in the configuration's order: ties in the list keep it.
    private readonly List<GamePlayMission> _missions = new();
    private readonly Dictionary<string, GamePlayMission> _byId = new(StringComparer.Ordinal);
    private bool _enabled, _registered;

    public bool IsEnabled => _enabled;

    /// <summary>The live controller, added to <paramref name="host"/> (a process-wide object) when there is none.</summary>
    public static GamePlayMissionsController Ensure(World world, GameObject host) =>
        Singleton<GamePlayMissionsController>.In(world) ?? host.AddComponent<GamePlayMissionsController>();

    protected override void Awake()
    {
        // It may share its object with other services, so a second copy removes only itself.
        if (!Singleton<GamePlayMissionsController>.Claim(this))
        {
            Destroy(this);
            return;
        }
        _registered = true;
        if (Transform.Parent == null) GameObject.DontDestroyOnLoad();
        foreach (var id in SupportedMissions) _supported.Add(id);
        ConfigManager.InvokeWhenReady(ConfigWaitSeconds, _ => ApplyConfig(ConfigManager.Get<string?>(ConfigKey, null)));
    }

    protected override void OnDestroy()
    {
        if (_registered) Singleton<GamePlayMissionsController>.Release(this);
    }

    /// <summary>
    /// Takes the configuration text: "enabled" and "missions" (id → definition). A definition
    /// whose goals cannot grow is left out with an error (its id is still counted), a broken value
    /// format falls back to "{0:N0}" with a warning, a definition without "id" takes its key.
    /// </summary>
    public void ApplyConfig(string? json)
    {
        _enabled = false;
        _missions.Clear();
        _byId.Clear();
        if (string.IsNullOrWhiteSpace(json)) return;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Error($"\"{ConfigKey}\" is not JSON; gameplay missions stay off. Error: {e.Message}");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"\"{ConfigKey}\" is not a JSON object; gameplay missions stay off.");
                return;
            }
            if (root.TryGetProperty("missions", out var missions) && missions.ValueKind == JsonValueKind.Object)
                foreach (var entry in missions.EnumerateObject()) AddDefinition(entry.Name, entry.Value);
            _enabled = root.TryGetProperty("enabled", out var on) && on.ValueKind == JsonValueKind.True;
        }
    }

    private void AddDefinition(string key, JsonElement value)
    {
        var mission = new GamePlayMission();
        if (value.ValueKind != JsonValueKind.Object || !JsonPour.Populate(value, mission, new PourOptions { Source = ConfigKey + "." + key }))
        {
            Log.Error($"Gameplay mission \"{key}\" is not a JSON object; left out.");
            return;
        }
        if (!string.IsNullOrEmpty(mission.Id) && mission.Id != key) Log.Warn($"Gameplay mission \"{key}\" names itself \"{mission.Id}\"; the key counts.");
        mission.Id = key;
        if (mission.GoalProblem() is { } problem)
        {
            Log.Error($"Gameplay mission \"{key}\" is left out: {problem}, so its goals would never grow. Its events are still counted.");
            return;
        }
        if (!GamePlayMission.IsUsableFormat(mission.ValueFormat))
        {
            Log.Warn($"Gameplay mission \"{key}\" has an unusable value_format \"{mission.ValueFormat}\"; using \"{GamePlayMission.DefaultValueFormat}\".");
            mission.ValueFormat = GamePlayMission.DefaultValueFormat;
        }
        if (_byId.ContainsKey(key)) return;
        _missions.Add(mission);
        _byId[key] = mission;
    }

    // ---- Counting -----------------------------------------------------------------------------------

    public void UpdateMissionStatus(string missionId, float value)
    {
        if (!_enabled || string.IsNullOrEmpty(missionId) || !float.IsFinite(value)) return;
        var statuses = PrefsManager.Instance.GetGameplayMissionsStatus();
        statuses.UpdateMissionStatus(missionId, value);
        MissionStatusUpdated?.Invoke(statuses.Missions[missionId]);
    }

    /// <summary>The HUD's counters start again (a new run, a revival).</summary>
    public void ResetHudList() => World.FindObjectOfType<HudGamePlayMissionsController>(true)?.Reset();

    // ---- Listing ------------------------------------------------------------------------------------

    public GamePlayMission? GetMission(string missionId) => _byId.GetValueOrDefault(missionId);

    public bool IsMissionSupported(string id) => _supported.Contains(id);

    /// <summary>The enabled, supported missions, the nearest to their goal first (ties keep the configuration's order).</summary>
    public List<GamePlayMission> GetMissions()
    {
        if (!_enabled) return new List<GamePlayMission>();
        var statuses = PrefsManager.Instance.GetGameplayMissionsStatus();
        return _missions.Where(m => m.Enabled && IsMissionSupported(m.Id!))
            .Select(m => (Mission: m, Done: Completion(m, statuses.GetMissionStatus(m.Id!))))
            .OrderByDescending(x => x.Done)
            .Select(x => x.Mission)
            .ToList();
    }

    private static double Completion(GamePlayMission m, GamePlayMissionStatus s) => m.GetProgress(s) / (double)m.GetNextGoal(s.ClaimedValue);

    // ---- Claiming -----------------------------------------------------------------------------------

    /// <summary>
    /// Pays the reached level of <paramref name="mission"/> and moves it to the next one; false,
    /// paying nothing, unless the level's goal is reached now (a second press in the same frame).
    /// </summary>
    public static bool Claim(GamePlayMission mission, out float reward)
    {
        reward = 0;
        var statuses = PrefsManager.Instance.GetGameplayMissionsStatus();
        var status = statuses.GetMissionStatus(mission.Id!);
        if (!mission.CanClaim(status)) return false;
        reward = mission.GetRewardValue(status.ClaimedValue);
        status.ClaimedValue = mission.GetNextGoal(status.ClaimedValue);
        status.LastSeenValue = 0;
        statuses.UpdateUserMissionStatus(status);
        statuses.Save();
        int paid = (int)reward;
        if (mission.RewardType == GamePlayMission.RewardTypes.Reputation) PrefsManager.Instance.AddReputation(paid);
        else PrefsManager.Instance.AddCash(paid);
        AudioManager.Play(GameSounds.Cashier, 1f);
        AnalyticsController.LogEvent("GameMissions.Claimed", new AnalyticsParam("Id", mission.Id!),
            new AnalyticsParam("Type", mission.RewardType.ToString()), new AnalyticsParam("Value", reward));
        return true;
    }
}
