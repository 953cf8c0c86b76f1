/*
 * Measures what a frame of a started run costs in time and allocated bytes when the screens are
 * also turned into a draw list. Run sets up in-memory settings, a screen size and a world, loads
 * the placeholder scene, starts the run and lets it settle. It then times a loop of world steps
 * and draw list collections on this thread.
 */
using System.Diagnostics;

namespace Haulder.Bench;

/// <summary>A playing run with the game-play screens (HUD counting, captions, layout and draw list) at 1920×1080.</summary>
public sealed class GamePlayScreensScenario : IBenchScenario
{
    public string Name => "gameplay-screens";
    public string Description => "playing run with the HUD and its screens: cost and allocation per frame, draw list included [frames=18000]";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 18000;
        PlayerPrefs.Use(SettingsStore.InMemory());
        PrefsManager.ResetForTests();
        UIScreen.SetSize(1920, 1080);
        var world = new World();
        World.Current = world;
        new HaulderGame().Register(world, new GameSetup());
        world.Scenes.LoadSceneNow(LevelManager.PlaceholderSceneName);
        const float frame = 1f / 60f;
        // The controller is fetched only after these steps, and Drive then starts the run. The 300
        // steps that follow are five seconds of game time left out of the measure.
        for (int i = 0; i < 3; i++) world.Step(frame);
        GameController.Instance!.Drive();
        for (int i = 0; i < 300; i++) world.Step(frame);
        var gui = GuiController.Instance!;
        var list = new List<UIDrawCommand>();
        // Collecting once before the byte count is read grows the list to its working size; Clear
        // keeps that capacity, so refilling it in the loop allocates only if more commands turn
        // up.
        UIRenderer.Collect(world, list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            world.Step(frame);
            list.Clear();
            UIRenderer.Collect(world, list);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var s = GameController.Instance!.GetLevelStatus()!;
        Console.WriteLine($"frames: {frames}, run time {s.getFormattedTime()}, state {s.CurrentState}, {list.Count} draw commands");
        Console.WriteLine($"per frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us, {(double)bytes / frames:F1} bytes allocated (the clock's text changes every physics step)");
        _ = gui;
        world.Clear();
    }
}
