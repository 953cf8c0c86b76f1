using System.Collections;

namespace Haulder.Tests.Game.Run;

public class LoaderTests
{
    /// <summary>A scene that is ready after <paramref name="seconds"/> of real time, reporting its progress.</summary>
    private static void RegisterSlowScene(World world, string name, float seconds)
    {
        world.Scenes.RegisterStaged(name, scene => Build(world, seconds));
        static IEnumerator Build(World w, float s)
        {
            float start = w.Time.UnscaledTime;
            while (w.Time.UnscaledTime - start < s) yield return (w.Time.UnscaledTime - start) / s;
            new GameObject("Arrived", w);
        }
    }

    private static (List<(float T, float Bar)> Samples, float ActivatedAt) Run(float loadSeconds, int minimum, float timeScale)
    {
        using var g = new ScreenGame();
        RegisterSlowScene(g.World, "Slow", loadSeconds);
        g.World.Time.TimeScale = timeScale;
        var go = new GameObject("Loader", g.World);
        var loader = go.AddComponent(new Loader { SceneName = "Slow", MinimumLoadingTime = minimum });
        float start = g.World.Time.UnscaledTime;
        var samples = new List<(float, float)>();
        float activated = -1;
        for (int i = 0; i < 60 * 30; i++)
        {
            g.Frame();
            if (g.World.Find("Arrived") != null) { activated = g.World.Time.UnscaledTime - start; break; }
            samples.Add((g.World.Time.UnscaledTime - start, loader.TargetProgress));
        }
        return (samples, activated);
    }

    [Theory]
    [InlineData(2f, 10, 1f)]   // a quick load waits for the minimum; the bar follows the clock
    [InlineData(15f, 10, 1f)]  // a slow load sets the pace; the scene comes as soon as it is ready
    [InlineData(2f, 10, 0f)]   // game time frozen (left by a pause): the loader still finishes
    public void TheBarNeverGoesBack_NeverRunsAheadOfClockOrLoad_AndTheSceneComesWhenBothAreDone(float load, int minimum, float timeScale)
    {
        var (samples, activated) = Run(load, minimum, timeScale);
        Assert.InRange(activated, Math.Max(load, minimum) - 0.1f, Math.Max(load, minimum) + 0.6f);
        float last = 0;
        foreach (var (t, bar) in samples)
        {
            Assert.True(bar >= last, $"bar went back at {t}");
            Assert.True(bar <= t / minimum + 0.03f, $"bar {bar} ran ahead of the clock at {t}");
            Assert.True(bar <= t / load + 0.08f, $"bar {bar} ran ahead of the load at {t}");
            last = bar;
        }
        if (load < minimum)
        {
            var at5 = samples.First(s => s.T >= 5f).Bar;
            Assert.InRange(at5, 0.4f, 0.55f); // about 10 % a second
        }
    }
}
