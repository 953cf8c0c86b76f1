using Xunit.Abstractions;

namespace Haulder.Tests.Soak;

/// <summary>
/// Many whole runs back to back, played by the autopilot on every location with every car and a
/// fixed seed each, retried the way a player retries. Sequential: the profile, the game controller
/// and the screens are process-wide singletons, so two runs cannot share the process at once.
/// </summary>
public class AutopilotSoakTests
{
    private const int Runs = 200;
    /// <summary>Game seconds a run may last: most end sooner; this keeps the soak near two minutes.</summary>
    private const float RunCap = 40f;
    private static readonly string[] Locations = { "Park", "Neighborhood", "City" };
    private const int Cars = 5;
    /// <summary>First run's seed; HAULDER_SOAK_SEED plays another two hundred by hand.</summary>
    private static readonly int FirstSeed =
        int.TryParse(Environment.GetEnvironmentVariable("HAULDER_SOAK_SEED"), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var seed) ? seed : 1000;

    private readonly ITestOutputHelper _out;
    public AutopilotSoakTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void TwoHundredRuns_NoError_PoolsWithinCaps_NothingLeftOutAfterAReset_AndTheProfileHoldsEveryRunsCash()
    {
        int combos = Locations.Length * Cars;
        int perCombo = (Runs + combos - 1) / combos;
        int played = 0, ended = 0;
        long runsCash = 0;
        int shots = 0;
        GameRandom.Seed(4242);
        // It fights back with whatever the car carries: guns, throwables, shield and partners.
        using var g = new ScreenGame(locations: true, options: new GameOptions { AutopilotOn = true, AutopilotFiresPowerUps = true });
        var profile = PrefsManager.Instance;
        int cashAtStart = profile.GetCurrentCash();
        for (int combo = 0; combo < combos && played < Runs; combo++)
        {
            int location = combo % Locations.Length, car = combo / Locations.Length + 1;
            profile.SetSelectedCarIndex(car);
            profile.SetSelectedLocationIndex(location + 1);
            GameRandom.Seed(FirstSeed + played);
            g.World.Scenes.LoadSceneNow(Locations[location]);
            g.Frame(2);
            for (int run = 0; run < perCombo && played < Runs; run++, played++)
            {
                string name = $"run {played} ({Locations[location]}, car {car})";
                if (run > 0)
                {
                    GameRandom.Seed(FirstSeed + played);
                    ResetAndCheck(g, name);
                }
                var gc = GameController.Instance!;
                // The autopilot presses Go on the briefing itself.
                g.UntilPlaying();
                Assert.False(gc.IsStopped(), name + ": the run never started");
                int frames = (int)(RunCap / GameTestContext.Frame);
                for (int i = 0; i < frames && !gc.IsStopped(); i++) g.Frame();
                var status = gc.GetLevelStatus()!;
                if (gc.IsStopped()) ended++;
                else gc.GameOver(LevelStatus.GameOverReason.Busted);
                // Let the game-over delay and the effects' own timers run out, as a player waits.
                // (A car that coasts into a drop zone meanwhile is still paid, to run and profile alike.)
                g.Seconds(4f);
                runsCash += status.Cash;
                shots += status.PowerUps.TotalShots;
                AssertPoolsWithinCaps(g.World, name);
                AssertNoErrors(g, name);
            }
            // The last run of the scene is reset too before the next scene replaces it.
            ResetAndCheck(g, $"the last run of {Locations[location]}, car {car}");
        }
        Assert.Equal(Runs, played);
        Assert.True(shots > 0, "the autopilot used no counted power-up in any run");
        Assert.Equal(cashAtStart + runsCash, profile.GetCurrentCash());
        _out.WriteLine($"{played} runs, {ended} ended before {RunCap} s, {runsCash} cash delivered in all, {shots} counted power-ups used");
    }

    /// <summary>
    /// Retries, then waits on the briefing (the autopilot held back) for the effects' own timers:
    /// a pile driven through after the game over may still be sparkling at the reset, and an
    /// explosion's flash fades for 5 s.
    /// </summary>
    private static void ResetAndCheck(ScreenGame g, string name)
    {
        var autopilot = GameController.Instance!.GetComponent<Haulder.Game.Autopilot.Autopilot>()!;
        autopilot.Active = false;
        GuiController.Instance!.Retry();
        g.Seconds(5.5f);
        Assert.Equal(LevelStatus.State.Ready, GameController.Instance!.GetLevelStatus()!.CurrentState);
        AssertNothingHandedOut(g.World, name + ", after the reset");
        autopilot.Active = true;
    }

    private static void AssertPoolsWithinCaps(World world, string name)
    {
        var recycler = world.FindObjectOfType<ObjectRecycler>();
        Assert.NotNull(recycler);
        foreach (var pool in recycler!.Pools)
            Assert.True(pool.MaxInstances < 0 || pool.Count <= pool.MaxInstances,
                $"{name}: {pool.Template?.Name} holds {pool.Count} idle copies over its cap of {pool.MaxInstances}");
    }

    /// <summary>
    /// Right after a reset no pooled copy is out: police, boxes, piles, effects all went back. What
    /// stands for the whole scene stays: the props on their spots and what is mounted on the car.
    /// </summary>
    private static void AssertNothingHandedOut(World world, string name)
    {
        Assert.Equal(0, CopsContainer.For(world)?.GetTotalCops() ?? 0);
        var active = world.FindObjectsOfType<PooledCopy>();
        var car = GameController.Instance?.Player?.Transform;
        var left = new List<string>();
        foreach (var copy in active)
            if (copy.State == PooledCopy.CopyState.HandedOut && copy.GameObject.ActiveInHierarchy && !StandsForTheScene(copy.Transform, car))
                left.Add(copy.GameObject.Name);
        Assert.True(left.Count == 0, $"{name}: still out: {string.Join(", ", left)} (time scale {world.Time.TimeScale})");
    }

    private static bool StandsForTheScene(Transform t, Transform? car)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p == car || p.GameObject.GetComponent<Haulder.Game.WorldItems.Props.PropSpot>() != null) return true;
        return false;
    }

    private static void AssertNoErrors(ScreenGame g, string name)
    {
        lock (g.Ctx.Log.Lines)
        {
            foreach (var line in g.Ctx.Log.Lines)
                Assert.True(line.Level < LogLevel.Error, $"{name}: {line.Text}");
        }
    }
}
