using System.Globalization;

namespace Haulder.Game.Run;

/// <summary>
/// The run core on its own: an empty game-play scene (a controller, its location properties and a
/// countdown, no car), stepped headless at 60 fixed frames a second. Counts down, plays the given
/// seconds and prints the run record, so the clock, the multiplier and the states can be watched
/// before the car exists. Uses an in-memory profile; the player's own is never touched.
/// Wire-up: <c>--run-core-demo N</c> → <c>RunCoreDemo.Run(N, Console.Out)</c>.
/// </summary>
public static class RunCoreDemo
{
    public const string SceneName = "RunCoreDemo";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A HUD that writes what it is told.</summary>
    private sealed class PrintingHud : IGameHud
    {
        private readonly TextWriter _out;
        private readonly Func<float> _clock;
        public PrintingHud(TextWriter output, Func<float> clock) { _out = output; _clock = clock; }
        private void Say(string what) => _out.WriteLine(string.Create(Inv, $"[{_clock(),7:0.00}s] {what}"));
        public void RefreshRewards() { }
        public void RefreshNextMultiplierProgress(float progress) { }
        public void RefreshMultiplier(int multiplier) => Say($"hud: multiplier x{multiplier}");
        public void Announce(string text, bool immediate, Color color, float suspend) => Say("hud: \"" + text + "\"");
        public void ResetGui() => Say("hud: briefing");
        public void SetGameStartedMode() => Say("hud: game mode");
        public void SetGameOverMode(string message, bool isNewRecord) => Say($"hud: game over \"{message}\"{(isNewRecord ? " (new record)" : "")}");
        public void SetRevivedMode() { }
        public void HideHud() { }
        public void ShowHud() { }
        public void ShowPowerUpHighlights() { }
        public void Pause() { }
    }

    [ThreadStatic] private static World? _demoWorld;
    private static float WorldClock() => _demoWorld?.Time.UnscaledTime ?? 0;

    /// <summary>
    /// A fresh world with the empty game-play scene loaded (not yet stepped): the controller, its
    /// location properties and a countdown. The caller provides the profile store.
    /// </summary>
    public static World BuildScene(IGameHud? hud)
    {
        var world = new World();
        MainThreadDispatcher.Install(world);
        world.Scenes.Register(SceneName, _ =>
        {
            var go = new GameObject("GameController");
            go.AddComponent(new WorldProperties { Location = "Test Yard", Index = 1 });
            new GameObject("CountDown").AddComponent<CountDownController>();
            go.AddComponent(new GameController { Hud = hud });
        });
        world.Scenes.LoadSceneNow(SceneName);
        return world;
    }

    public static int Run(int seconds, TextWriter output)
    {
        if (seconds < 0) seconds = 0;
        var previousStore = PlayerPrefs.CurrentStore;
        var previousWorld = World.HasCurrent ? World.Current : null;
        PlayerPrefs.Use(SettingsStore.InMemory());
        PrefsManager.ResetForTests();
        try
        {
            var world = BuildScene(new PrintingHud(output, () => WorldClock()));
            _demoWorld = world;
            const float frame = 1f / 60f;
            world.Step(frame);

            var controller = GameController.Instance!;
            var status = controller.GetLevelStatus()!;
            output.WriteLine(string.Create(Inv, $"run-core-demo: location \"{status.properties.Location}\", multiplier interval {status.properties.GetCashMultiplierInterval()} s, {seconds} s of play at 60 frames/s"));
            Print(output, status);

            controller.Drive();
            string lastCount = "";
            var countDown = controller.CountDown!;
            for (int i = 0; i < 600 && controller.IsStopped(); i++)
            {
                world.Step(frame);
                if (countDown.CurrentText != lastCount)
                {
                    lastCount = countDown.CurrentText;
                    output.WriteLine(string.Create(Inv, $"[{world.Time.UnscaledTime,7:0.00}s] countdown: {lastCount}"));
                }
            }
            Print(output, status);

            int frames = seconds * 60;
            int nextReport = 60 * 30;
            for (int i = 1; i <= frames; i++)
            {
                world.Step(frame);
                if (i == nextReport && i < frames) { Print(output, status); nextReport += 60 * 30; }
            }
            Print(output, status);
            output.WriteLine(string.Create(Inv, $"record: time {status.getFormattedTime()} ({status.ElapsedTime:0.00} s), multiplier {status.MoneyMultiplier}, state {status.CurrentState}, cash {status.Cash}, reputation {status.Reputation}, revived {status.Revived}"));
            world.Clear();
            _demoWorld = null;
            return 0;
        }
        finally
        {
            PrefsManager.ResetForTests();
            PlayerPrefs.Use(previousStore);
            if (previousWorld != null) World.Current = previousWorld;
        }
    }

    private static void Print(TextWriter output, LevelStatus s) =>
        output.WriteLine(string.Create(Inv,
            $"  time {s.getFormattedTime()}  multiplier x{s.MoneyMultiplier}  next {s.GetNormalizedTimeToNextMultiplier():0.00}  state {s.CurrentState}"));
}
