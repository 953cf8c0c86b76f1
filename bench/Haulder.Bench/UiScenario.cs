/*
 * Measures the time and the allocated bytes of one frame of the demo panel. Run builds a single
 * world and canvas, and its local Frame function moves the pointer, sometimes scrolls, steps the
 * world and collects draw commands into one reused list. The first 600 frames are not counted; the
 * clock and the byte count cover only those that follow.
 */
using System.Diagnostics;
using System.Numerics;

namespace Haulder.Bench;

/// <summary>The demo screen with a pointer sweeping over it and the wheel turning, drawn every frame.</summary>
public sealed class UiScenario : IBenchScenario
{
    public string Name => "ui";
    public string Description => "demo screen: pointer events, layout and draw list per frame [frames]";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        var world = new World();
        UIScreen.SetSize(1920, 1080);
        UIScreen.WorldProjection = new DelegateProjection(p => new Vector3(960 + p.X * 40, 540 + p.Z * 40, 10));
        var input = InputState.For(world);
        var canvas = UIFactory.Canvas("Canvas", world: world);
        DemoPanel.Build(canvas);
        var commands = new List<UIDrawCommand>();

        void Frame(int i)
        {
            // Sweep over the panel's controls and list; turn the wheel now and then.
            float t = i * 0.02f;
            // The pointer stays within x 120 to 720 and y 120 to 960, inside the 1920 by 1080
            // screen.
            input.SetMousePosition(new Vector2(420 + 300 * MathF.Sin(t), 540 + 420 * MathF.Sin(t * 0.7f)));
            // Ten notches of -1, then ten of +1: frames 0 to 135 scroll one way, 150 to 285 back.
            if (i % 15 == 0) input.AddScroll(new Vector2(0, (i / 15) % 20 < 10 ? -1 : 1));
            world.Step(1f / 60f);
            UIRenderer.Collect(world, commands);
        }

        for (int i = 0; i < 600; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Counting on from 600 continues the sweep without a jump.
        for (int i = 600; i < 600 + frames; i++) Frame(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frames {frames}, draw commands {commands.Count}");
        Console.WriteLine($"time per frame {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us");
        Console.WriteLine($"allocated per frame {bytes / (double)frames:0.0} bytes ({bytes} in total)");
        UIScreen.Reset();
    }
}
