using System.Globalization;

namespace Haulder.Game.Profile;

/// <summary>Keys of the settings store that the profile owns.</summary>
public static class PrefsKeys
{
    public const string MissionsStatus = "MissionsStatus";
    public const string AdsStatus = "AdsStatus";
    public const string DailyRewardStatus = "DailyRewardStatus";
    public const string SkinsStatus = "SkinsStatus";
    public const string GameplayMissionsStatus = "GameplayMissionsStatus";
    public const string GameServicesStatus = "GameServicesStatus";
    public const string SessionsCount = "SessionsCount";
    public const string GamePlaysCount = "GamePlaysCount";
    public const string QualityLevel = "QualityLevel";
    public const string BrightnessLevel = "BrightnessLevel";
    public const string AntiAliasing = "AntiAliasing";
    public const string AudioStatus = "AudioStatus";
    public const string MusicStatus = "MusicStatus";
    public const string ControlMode = "ControlMode";
    public const string TutorialShown = "TutorialShown";
    public const string TutorialChooseControlsShown = "TutorialChooseControlsShown";
    public const string AppTrackingTransparencyShowCounts = "AppTrackingTransparencyShowCounts";
    public const string RateAppShown = "RateAppShown";
    public const string PlayerBirthDate = "PlayerBirthDate";
}

/// <summary>
/// The one owner of everything the game remembers about the player between launches, over the
/// engine's settings store (<see cref="PlayerPrefs"/>). Made and loaded on first access to
/// <see cref="Instance"/>; lives for the whole process. Main thread only.
/// Writes marked "flush" are on disk when they return; the others are written at the end of the
/// frame (or at once when no world runs the auto-save). Every write replaces the file atomically.
/// </summary>
public sealed class PrefsManager
{
    public const float FirstRunConfigWaitSeconds = 30f;
    public const string DefaultControlModeId = "touch_sides";

    /// <summary>The built-in power-up stock of a new profile, in this order.</summary>
    public static IReadOnlyList<(string Name, int Amount)> DefaultPowerUpCounts { get; } = new[]
    {
        ("Grenade", 5), ("Missile", 2), ("Barrel", 2), ("Partner", 2), ("Road Spikes", 5), ("Molotov Cocktail", 5), ("Fire Shield", 2),
    };

    private static PrefsManager? _instance;

    public static PrefsManager Instance => _instance ??= Create();

    /// <summary>Forgets the profile object (tests); the next access loads it from the store again.</summary>
    public static void ResetForTests() => _instance = null;

    private static PrefsManager Create()
    {
        var p = new PrefsManager();
        _instance = p; // first-run waits that answer at once see the instance
        p.LoadAll();
        return p;
    }

    private MissionsStatus _missionsStatus = null!;
    private AdsStatus _adsStatus = null!;
    private DailyRewardStatus _dailyRewardStatus = null!;
    private SkinsStatus _skinsStatus = null!;
    private GamePlayMissionsStatus _gamePlayMissionsStatus = null!;
    private GameServicesStatus _gameServicesStatus = null!;

    private PrefsManager() { }

    /// <summary>After every save of the main record through the profile.</summary>
    public event EventHandler? MissionsStatusChanged;
    public event EventHandler? AudioStatusChanged;
    public event EventHandler? MusicStatusChanged;
    /// <summary>At the end of <see cref="Reset"/>; screens re-read their records here.</summary>
    public event EventHandler? PreferencesReset;

    /// <summary>True while a new profile waits for its remote first-run values.</summary>
    public bool FirstRunPending { get; private set; }

    private void LoadAll()
    {
        _missionsStatus = MissionsStatus.Load(out var outcome);
        if (outcome == RecordLoad.Missing) StartFirstRun(_missionsStatus);
        _adsStatus = AdsStatus.Load();
        _dailyRewardStatus = DailyRewardStatus.Load();
        _skinsStatus = SkinsStatus.Load();
        _gamePlayMissionsStatus = GamePlayMissionsStatus.Load();
        _gameServicesStatus = GameServicesStatus.Load();
    }

    // ---- First run -------------------------------------------------------------------------

    private void StartFirstRun(MissionsStatus record)
    {
        FirstRunPending = true;
        // A run can start before the configuration answers: it gets the built-in stock at once
        // and the remote counts move it by the difference when they come.
        if (record.PowerUps == null || record.PowerUps.Length == 0)
            record.PowerUps = DefaultStock().ToArray();
        ConfigManager.InvokeWhenReady(FirstRunConfigWaitSeconds, _ => ApplyFirstRun(record));
    }

    /// <summary>
    /// Puts the remote first-run values into the new record. The record has been in use while we
    /// waited, so cash and reputation move by the difference from the built-in start (nothing
    /// earned meanwhile is lost); the power-up counts likewise move by the difference from the
    /// built-in stock the record started with (nothing used meanwhile comes back). A record
    /// replaced in the meantime (a reset) is left alone.
    /// </summary>
    private void ApplyFirstRun(MissionsStatus record)
    {
        if (!ReferenceEquals(record, _missionsStatus) || this != _instance) return;
        FirstRunPending = false;
        int cash = RemoteStart("initial_cash", MissionsStatus.DefaultCash);
        int reputation = RemoteStart("initial_reputation", 0);
        record.CurrentCash += cash - record.LastChallengeCash;
        record.CurrentReputation += reputation - record.LastChallengeReputation;
        record.LastChallengeCash = cash;
        record.LastChallengeReputation = reputation;

        var remote = ReadInitialPowerUps();
        var merged = (record.PowerUps ?? Array.Empty<PowerUpStatus>()).ToList();
        var names = DefaultPowerUpCounts.Select(d => d.Name).Concat(remote.Select(r => r.Name)).Distinct(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var wanted = remote.FirstOrDefault(r => r.Name == name);
            int delta = (wanted?.Amount ?? 0) - DefaultPowerUpCounts.Where(d => d.Name == name).Select(d => d.Amount).FirstOrDefault();
            var held = merged.FirstOrDefault(m => m.Name == name);
            if (held == null)
            {
                if (wanted != null) merged.Add(new PowerUpStatus(name, Math.Clamp(delta, 0, PowerUpStatus.MaxAmount), wanted.HintShown));
                continue;
            }
            held.Amount = Math.Clamp(held.Amount + delta, 0, PowerUpStatus.MaxAmount);
            if (wanted != null) held.HintShown |= wanted.HintShown;
        }
        record.PowerUps = merged.ToArray();
        SaveMissionStatus();
    }

    /// <summary>A remote starting amount; one that no play could reach (below 0) is refused for the built-in one.</summary>
    private static int RemoteStart(string key, int builtIn)
    {
        int value = ConfigManager.Get(key, builtIn);
        if (value >= 0) return value;
        Log.Warn($"Remote \"{key}\" {value} is negative; using {builtIn}.");
        return builtIn;
    }

    private static List<PowerUpStatus> ReadInitialPowerUps()
    {
        string? json = ConfigManager.Get<string?>("initial_powerups_counts", null);
        if (!string.IsNullOrWhiteSpace(json))
        {
            if (JsonPour.TryRead<List<PowerUpStatus>>(json, out var list, out var error))
            {
                if (list != null) return PowerUpStatus.Usable(list, "\"initial_powerups_counts\"").ToList();
            }
            else Log.Warn($"\"initial_powerups_counts\" is not a JSON array of power-up counts ({error}); using the built-in counts.");
        }
        return DefaultStock().ToList();
    }

    /// <summary>New records of the built-in stock (each caller owns and changes its own).</summary>
    private static IEnumerable<PowerUpStatus> DefaultStock() =>
        DefaultPowerUpCounts.Select(d => new PowerUpStatus(d.Name, d.Amount));

    // ---- Records ---------------------------------------------------------------------------

    public MissionsStatus GetMissionsStatus() => _missionsStatus;
    public AdsStatus GetAdsStatus() => _adsStatus;
    public DailyRewardStatus GetDailyRewardStatus() => _dailyRewardStatus;
    public SkinsStatus GetSkinsStatus() => _skinsStatus;
    public GamePlayMissionsStatus GetGameplayMissionsStatus() => _gamePlayMissionsStatus;
    public GameServicesStatus GetGameServicesStatus() => _gameServicesStatus;

    /// <summary>Status of location <paramref name="locationIndex"/> (1-based).</summary>
    public MissionStatus GetMissionStatus(int locationIndex)
    {
        if (locationIndex < 1)
        {
            Log.Warn($"Location index {locationIndex} is not 1-based; answering a detached status.");
            return new MissionStatus { Unlocked = true };
        }
        return _missionsStatus.GetMissionStatus(locationIndex - 1);
    }

    /// <summary>Status of car <paramref name="carIndex"/> (1-based).</summary>
    public CarStatus GetCarStatus(int carIndex)
    {
        if (carIndex < 1)
        {
            Log.Warn($"Car index {carIndex} is not 1-based; answering a detached status.");
            return new CarStatus { Unlocked = true };
        }
        return _missionsStatus.GetCarStatus(carIndex - 1);
    }

    /// <summary>Writes the main record and tells its listeners.</summary>
    public void SaveMissionStatus()
    {
        _missionsStatus.Save();
        MissionsStatusChanged?.Invoke(this, EventArgs.Empty);
    }

    // ---- Cash and reputation -------------------------------------------------------------

    public int GetCurrentCash() => _missionsStatus.CurrentCash;
    public int GetCurrentReputation() => _missionsStatus.CurrentReputation;

    public void AddCash(int cash)
    {
        _missionsStatus.CurrentCash = SaturatingAdd(_missionsStatus.CurrentCash, cash);
        SaveMissionStatus();
        Achievements.ReportCash(_missionsStatus.CurrentCash);
    }

    public void AddReputation(int reputationValue)
    {
        _missionsStatus.CurrentReputation = SaturatingAdd(_missionsStatus.CurrentReputation, reputationValue);
        SaveMissionStatus();
        Achievements.ReportReputation(_missionsStatus.CurrentReputation);
    }

    /// <summary>Takes cash away; callers check that it is affordable.</summary>
    public void DeductCash(int cash)
    {
        _missionsStatus.CurrentCash = SaturatingAdd(_missionsStatus.CurrentCash, -(long)cash);
        SaveMissionStatus();
    }

    public void ConsumePowerUpBooster(IPowerUp powerUp)
    {
        if (powerUp.GetPaymentMethod() == PaymentMethod.Cash)
            _missionsStatus.CurrentCash = SaturatingAdd(_missionsStatus.CurrentCash, -(long)powerUp.GetCost());
        SaveMissionStatus();
    }

    private static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);

    // ---- Runs and selections -------------------------------------------------------------

    public float GetBestTime() => _missionsStatus.BestTime;

    public void RecordBestTime(float newTime)
    {
        if (!float.IsFinite(newTime) || !(newTime > _missionsStatus.BestTime)) return;
        Log.Info("New record time: " + StringFormatters.GetFormattedTime(newTime, true));
        _missionsStatus.BestTime = newTime;
        SaveMissionStatus();
    }

    public int GetSelectedLocationIndex() => _missionsStatus.SelectedLocationIndex;
    public void SetSelectedLocationIndex(int index) { _missionsStatus.SelectedLocationIndex = index; SaveMissionStatus(); }
    public int GetSelectedCarIndex() => _missionsStatus.SelectedCarIndex;
    public void SetSelectedCarIndex(int index) { _missionsStatus.SelectedCarIndex = index; SaveMissionStatus(); }

    public void IntroduceLocation(WorldProperties properties)
    {
        if (properties.Index < 1)
        {
            Log.Warn($"Location {properties.Location} has index {properties.Index}; its introduction is not stored.");
            return;
        }
        GetMissionStatus(properties.Index).Introduced = true;
        SaveMissionStatus();
        PlayerPrefs.Save();
    }

    public PowerUpStatus[] GetPowerUpStatus() => _missionsStatus.PowerUps ?? Array.Empty<PowerUpStatus>();

    /// <summary>
    /// Merges counts into the stock by name: a stored kind takes the new amount and keeps its hint
    /// flag, a new kind is added after the stored ones, a kind missing from the update keeps its amount.
    /// </summary>
    public void UpdatePowerUpStatus(PowerUpStatus[] updatedStatus)
    {
        var order = new List<PowerUpStatus>();
        var byName = new Dictionary<string, PowerUpStatus>(StringComparer.Ordinal);
        foreach (var s in GetPowerUpStatus())
        {
            if (byName.ContainsKey(s.Name)) continue;
            byName[s.Name] = s;
            order.Add(s);
        }
        foreach (var u in PowerUpStatus.Usable(updatedStatus, "a stock update"))
        {
            if (byName.TryGetValue(u.Name, out var stored)) stored.Amount = u.Amount;
            else
            {
                var added = new PowerUpStatus(u.Name, u.Amount, u.HintShown);
                byName[u.Name] = added;
                order.Add(added);
            }
        }
        _missionsStatus.PowerUps = order.ToArray();
        SaveMissionStatus();
    }

    public void SetPowerUpHintShown(IPowerUp powerUp)
    {
        _missionsStatus.SetPowerUpHintShown(powerUp);
        _missionsStatus.Save();
    }

    public bool IsHintShown(IPowerUp powerUp) => _missionsStatus.IsHintShown(powerUp);

    // ---- Settings --------------------------------------------------------------------------

    public bool GetAudioStatus() => PlayerPrefs.GetInt(PrefsKeys.AudioStatus, 1) != 0;

    public void SetAudioStatus(bool on)
    {
        PlayerPrefs.SetInt(PrefsKeys.AudioStatus, on ? 1 : 0);
        PlayerPrefs.Save();
        AudioStatusChanged?.Invoke(this, EventArgs.Empty);
    }

    public bool GetMusicStatus() => PlayerPrefs.GetInt(PrefsKeys.MusicStatus, 1) != 0;

    public void SetMusicStatus(bool on)
    {
        PlayerPrefs.SetInt(PrefsKeys.MusicStatus, on ? 1 : 0);
        PlayerPrefs.Save();
        MusicStatusChanged?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>−1 until the player chooses one.</summary>
    public int GetQualityLevel() => PlayerPrefs.GetInt(PrefsKeys.QualityLevel, -1);
    public void SetQualityLevel(int level) { PlayerPrefs.SetInt(PrefsKeys.QualityLevel, level); PlayerPrefs.Save(); }
    /// <summary>
    /// The window's anti-aliasing: 1 multisampled, 0 not, -1 not chosen. Read straight from the
    /// store, because the window asks before it opens, ahead of the rest of the profile.
    /// </summary>
    public static int GetAntiAliasing() => PlayerPrefs.GetInt(PrefsKeys.AntiAliasing, -1);
    public static void SetAntiAliasing(int value) { PlayerPrefs.SetInt(PrefsKeys.AntiAliasing, value); PlayerPrefs.Save(); }
    public float GetBrightnessLevel() => PlayerPrefs.GetFloat(PrefsKeys.BrightnessLevel, 0f);
    public void SetBrightnessLevel(float level) { PlayerPrefs.SetFloat(PrefsKeys.BrightnessLevel, level); PlayerPrefs.Save(); }

    public string GetDefaultControlModeId() => ConfigManager.Get("default_control_mode", DefaultControlModeId);
    public string GetControlModeId() => PlayerPrefs.HasKey(PrefsKeys.ControlMode) ? PlayerPrefs.GetString(PrefsKeys.ControlMode, "") : GetDefaultControlModeId();
    public void SetControlModeId(string id) { PlayerPrefs.SetString(PrefsKeys.ControlMode, id); PlayerPrefs.Save(); }

    // ---- Tutorials ---------------------------------------------------------------------------

    public bool IsTutorialShown(string controlModeId)
    {
        string shown = PlayerPrefs.GetString(PrefsKeys.TutorialShown, "");
        return shown.Length > 0 && (shown == controlModeId || shown == "1");
    }

    public void SetTutorialShown(string controlModeId) { PlayerPrefs.SetString(PrefsKeys.TutorialShown, controlModeId); PlayerPrefs.Save(); }
    public bool IsTutorialChooseControlsShown() => PlayerPrefs.GetInt(PrefsKeys.TutorialChooseControlsShown, 0) == 1;
    public void SetTutorialChooseControlsShown() { PlayerPrefs.SetInt(PrefsKeys.TutorialChooseControlsShown, 1); PlayerPrefs.SaveSoon(); }

    /// <summary>A desktop game: keyboard hints are always shown.</summary>
    public bool ShowKeyboardHints() => true;

    // ---- Counters ------------------------------------------------------------------------------

    public int GetSessionsCount() => PlayerPrefs.GetInt(PrefsKeys.SessionsCount, 0);
    public void IncreaseSessionsCount() => Increase(PrefsKeys.SessionsCount, "Current session = {0}");
    public int GetGamePlaysCount() => PlayerPrefs.GetInt(PrefsKeys.GamePlaysCount, 0);
    public void IncreaseGamePlaysCount() => Increase(PrefsKeys.GamePlaysCount, "Current game play = {0}");
    public int GetAppTrackingTransparencyShowsCount() => PlayerPrefs.GetInt(PrefsKeys.AppTrackingTransparencyShowCounts, 0);
    public void IncreaseAppTrackingTransparencyShowCount() => Increase(PrefsKeys.AppTrackingTransparencyShowCounts, "Current app tracking transparency shows = {0}");

    private static void Increase(string key, string logFormat)
    {
        int n = PlayerPrefs.GetInt(key, 0);
        n = n == int.MaxValue ? n : n + 1;
        PlayerPrefs.SetInt(key, n);
        PlayerPrefs.Save();
        Log.Info(string.Format(CultureInfo.InvariantCulture, logFormat, n));
    }

    public bool GetRateAppShown() => PlayerPrefs.GetInt(PrefsKeys.RateAppShown, 0) == 1;
    public void SetRateAppShown() { PlayerPrefs.SetInt(PrefsKeys.RateAppShown, 1); PlayerPrefs.Save(); }

    // ---- Age ------------------------------------------------------------------------------------

    /// <summary>Stores the date at midnight as decimal ticks; an impossible date is refused with a warning.</summary>
    public void SetPlayerBirthDate(int year, int month, int day)
    {
        DateTime date;
        try { date = new DateTime(year, month, day); }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warn($"Birth date {year}-{month}-{day} is not a date; not stored.");
            return;
        }
        PlayerPrefs.SetString(PrefsKeys.PlayerBirthDate, date.Ticks.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SaveSoon();
    }

    public string GetPlayerBirthDate() => PlayerPrefs.GetString(PrefsKeys.PlayerBirthDate, "");

    /// <summary>
    /// Whole years lived, by reading the tick difference as a date counted from 0001-01-01. A
    /// missing, unreadable or future birth date answers 0.
    /// </summary>
    public int GetPlayerAge()
    {
        if (!long.TryParse(GetPlayerBirthDate(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long birth) || birth <= 0) return 0;
        long diff = GameClock.Now.Ticks - birth;
        if (diff < 0 || birth > DateTime.MaxValue.Ticks) return 0;
        return new DateTime(diff).Year - 1;
    }

    public bool IsAgeScreenEnabled() => ConfigManager.Get("age_screen_enabled", false);

    // ---- Reset ------------------------------------------------------------------------------------

    /// <summary>
    /// Clears progress and settings and starts a new profile (with its remote first-run values),
    /// keeping the sessions and game-plays counts, the installation date, the daily-reward streak
    /// and the birth date. The store is written once, at the end, so a crash midway leaves the
    /// profile as it was before the reset.
    /// </summary>
    public void Reset()
    {
        int sessions = GetSessionsCount();
        int plays = GetGamePlaysCount();
        long installed = _adsStatus.InstallationDate;
        var daily = _dailyRewardStatus;
        string birth = GetPlayerBirthDate();

        using var once = PlayerPrefs.DeferSaves();
        PlayerPrefs.DeleteAll();
        LoadAll();

        _dailyRewardStatus = daily;
        _dailyRewardStatus.Save();
        _adsStatus.InstallationDate = installed;
        _adsStatus.Save();
        _skinsStatus.Save();
        _gamePlayMissionsStatus.Save();

        PlayerPrefs.SetInt(PrefsKeys.SessionsCount, sessions);
        PlayerPrefs.SetInt(PrefsKeys.GamePlaysCount, plays);
        PlayerPrefs.SetString(PrefsKeys.PlayerBirthDate, birth);
        PlayerPrefs.Save();
        PreferencesReset?.Invoke(this, EventArgs.Empty);
    }
}
