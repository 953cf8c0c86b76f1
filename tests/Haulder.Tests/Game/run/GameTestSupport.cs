using System.Collections;
using System.Diagnostics;

namespace Haulder.Tests.Game.Run;

/// <summary>
/// A clean game for one test: a world with the options asked for, a profile in a temporary folder,
/// no configuration until asked for, analytics recorded, every process-wide singleton forgotten
/// before and after.
/// </summary>
internal sealed class GameTestContext : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly TempFolder Folder = new();
    public readonly LogCapture Log = new();
    public readonly RecordingAnalytics Analytics = new();
    public World World;
    public SettingsStore Store;

    public GameTestContext(GameOptions? options = null)
    {
        ResetSingletons();
        Store = SettingsStore.OpenInFolder(Folder.Path);
        PlayerPrefs.Use(Store);
        AnalyticsController.Service = Analytics;
        World = new World();
        if (options != null) World.SetService(options);
        MainThreadDispatcher.Install(World);
    }

    private static void ResetSingletons()
    {
        MainThread.Clear();
        PrefsManager.ResetForTests();
        ConfigManager.ResetForTests();
        ServicesInitializer.ResetForTests();
        AnalyticsController.ResetForTests();
        Achievements.Reporter = null;
        AchievementsController.ResetForTests();
        RateAppController.ResetForTests();
        GameClock.Reset();
        // The screen is process-wide: a test that resized it must not decide what the next one sees.
        Screen.ReportSize(Screen.DefaultWidth, Screen.DefaultHeight, false);
    }

    /// <summary>Closes the profile as a quit would and opens it again from the same file.</summary>
    public void RestartProfile()
    {
        PlayerPrefs.Save();
        Store = SettingsStore.OpenInFolder(Folder.Path);
        PlayerPrefs.Use(Store);
        PrefsManager.ResetForTests();
    }

    /// <summary>A configuration manager over a real platform reading <paramref name="json"/> from a file; waits until it is ready.</summary>
    public ConfigManager StartConfig(string json)
    {
        string path = Folder.File("remote-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return StartConfigFrom(path, waitReady: true);
    }

    public ConfigManager StartConfigFrom(string source, bool waitReady, float timeoutSeconds = 10f)
    {
        var go = new GameObject("ConfigManager", World);
        go.SetActive(false);
        go.AddComponent(new CloudConfigPlatform { Source = source, TimeoutSeconds = timeoutSeconds });
        var manager = go.AddComponent(new ConfigManager { AutoInitialize = false });
        go.SetActive(true);
        manager.Initialize();
        if (waitReady)
        {
            // Waited for without stepping the world: the fetch ends on the main thread's queue, and
            // how many frames a stepped wait took would depend on the machine's load. A run that
            // follows then starts from the same clock every time (its float times, and every
            // comparison made with them, would otherwise differ from one machine state to another).
            var sw = Stopwatch.StartNew();
            while (!ConfigManager.IsReady && sw.Elapsed.TotalSeconds < 15)
            {
                Thread.Sleep(2);
                MainThread.RunPending();
            }
            Assert.True(ConfigManager.IsReady, "configuration never became ready\n" + Log.All);
            World.Time.Accumulator = 0f;
        }
        return manager;
    }

    /// <summary>Steps frames (sleeping a little for background work) until the condition holds or the real-time bound passes.</summary>
    public bool StepUntil(Func<bool> condition, double maxRealSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > maxRealSeconds) return false;
            Thread.Sleep(2);
            World.Step(Frame);
        }
        return true;
    }

    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void Dispose()
    {
        World.Clear();
        ResetSingletons();
        PlayerPrefs.Use(null);
        Log.Dispose();
        Folder.Dispose();
    }
}

internal sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<(string Name, AnalyticsParam[] Parameters)> Events = new();
    public readonly List<string> Screens = new();
    public IReadOnlyList<string>? Platforms;
    public void Initialize(IReadOnlyList<string> platformNames) => Platforms = platformNames;
    public void LogEvent(string name, AnalyticsParam[] parameters) => Events.Add((name, parameters));
    public void LogScreenVisit(string name) => Screens.Add(name);
    public int Count(string name) => Events.Count(e => e.Name == name);
    public AnalyticsParam[] Last(string name) => Events.Last(e => e.Name == name).Parameters;
}

internal sealed class RecordingHud : IGameHud
{
    public readonly List<string> Calls = new();
    public readonly List<string> Announcements = new();
    public readonly List<(string Message, bool Record)> GameOvers = new();
    public readonly List<int> Multipliers = new();
    public float Progress;
    public void RefreshRewards() => Calls.Add("RefreshRewards");
    public void RefreshNextMultiplierProgress(float progress) => Progress = progress;
    public void RefreshMultiplier(int multiplier) => Multipliers.Add(multiplier);
    public void Announce(string text, bool immediate, Color color, float suspend) => Announcements.Add(text);
    public void ResetGui() => Calls.Add("ResetGui");
    public void SetGameStartedMode() => Calls.Add("SetGameStartedMode");
    public void SetGameOverMode(string message, bool isNewRecord) => GameOvers.Add((message, isNewRecord));
    public void SetRevivedMode() => Calls.Add("SetRevivedMode");
    public void HideHud() => Calls.Add("HideHud");
    public void ShowHud() => Calls.Add("ShowHud");
    public void ShowPowerUpHighlights() => Calls.Add("ShowPowerUpHighlights");
    public void Pause() => Calls.Add("Pause");
}

internal sealed class RecordingMissions : IGameplayMissions
{
    public readonly List<(string Id, float Value)> Reports = new();
    public void UpdateMissionStatus(string missionId, float value) => Reports.Add((missionId, value));
    public void ResetHudList() { }
}

internal sealed class FakeCar : Component, IPlayerCar
{
    public readonly List<GameObject> PowerUps = new();
    public int Resets, Drives;
    public IReadOnlyList<GameObject> ActivePowerUps => PowerUps;
    public void ResetCar() => Resets++;
    public void ResetMoney(bool keep) { }
    public void StartDriving() => Drives++;
    public void RefresMoneyCapacity() { }
}

internal sealed class FakePowerUp : Component, IPowerUp
{
    public string PowerUpName = "Grenade";
    public int Cost;
    public int MinTime;
    public bool Infinite;
    public int ConfigLoads;
    public PaymentMethod GetPaymentMethod() => PaymentMethod.Cash;
    public int GetUnlockCash() => 0;
    public int GetUnlockMinReputation() => 0;
    public int GetCost() => Cost;
    public int GetMinTime() => MinTime;
    public string GetName() => PowerUpName;
    public string? GetUsageHint() => null;
    public bool IsInfinite() => Infinite;
    public float GetFireRate() => 0.25f;
    public float GetAmountBeforeReload() => 0;
    public float GetReloadTime() => 0;
    public int GetPriority() => 0;
    public bool GetAllowBurst() => false;
    public void Activate(GameObject player) { }
    public void RefreshAvailability(bool available) { }
    public void LoadConfig() => ConfigLoads++;

    public static GameObject Make(World world, string name, int cost = 0, bool infinite = false, int minTime = 0)
    {
        var go = new GameObject(name, world);
        go.AddComponent(new FakePowerUp { PowerUpName = name, Cost = cost, Infinite = infinite, MinTime = minTime });
        return go;
    }
}

/// <summary>A game-play scene: controller, location, countdown, recording HUD and missions, a fake car.</summary>
internal sealed class RunScene
{
    public readonly GameController Controller;
    public readonly WorldProperties Properties;
    public readonly CountDownController CountDown;
    public readonly RecordingHud Hud = new();
    public readonly RecordingMissions Missions = new();
    public readonly FakeCar Car;

    public RunScene(GameTestContext ctx, int interval = 60, params GameObject[] powerUps)
    {
        var go = new GameObject("GameController", ctx.World);
        go.SetActive(false);
        Properties = go.AddComponent(new WorldProperties { Location = "Downtown", Index = 1, CashMultiplierInterval = interval });
        var car = new GameObject("Car", ctx.World);
        car.Tag = "Player";
        Car = car.AddComponent<FakeCar>();
        Car.PowerUps.AddRange(powerUps);
        CountDown = new GameObject("CountDown", ctx.World).AddComponent<CountDownController>();
        Controller = go.AddComponent(new GameController { Hud = Hud, Missions = Missions, Player = car });
        go.SetActive(true);
        ctx.World.Step(GameTestContext.Frame); // Start: the first reset
    }

    public LevelStatus Status => Controller.GetLevelStatus()!;

    /// <summary>Drive, then step through the countdown until the run is Playing.</summary>
    public void DriveToPlaying(GameTestContext ctx)
    {
        Controller.Drive();
        for (int i = 0; i < 400 && Controller.IsStopped(); i++) ctx.World.Step(GameTestContext.Frame);
        Assert.Equal(LevelStatus.State.Playing, Status.CurrentState);
    }
}
