using System.Collections;
using System.Diagnostics;
using System.Globalization;

namespace Haulder.Bench;

/// <summary>
/// The engine core on the headless host: 2,000 objects, each with a per-frame component and a
/// running timed sequence that waits on a cached WaitForSeconds. Reports frames per second and
/// bytes allocated per frame once warm (the goal is zero).
/// </summary>
public sealed class EngineScenario : IBenchScenario
{
    public string Name => "engine";
    public string Description => "headless frames/s and bytes/frame: 2,000 objects with a frame call and a timed sequence [objects] [frames]";

    private sealed class Spinner : Component
    {
        private static readonly WaitForSeconds Pause = new(0.05f);
        public float Angle;
        public int Ticks;

        protected override void Start() => StartCoroutine(Pulse());

        protected override void Update()
        {
            Angle += 90f * Time.DeltaTime;
            if (Angle > 360f) Angle -= 360f;
        }

        private IEnumerator Pulse()
        {
            while (true)
            {
                Ticks++;
                yield return Pause;
            }
        }
    }

    public void Run(string[] args)
    {
        int objects = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20000;

        var host = new HeadlessHost();
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("Spinner " + i);
            go.AddComponent<Spinner>();
        }

        // Warm up: starts, JIT, list growth.
        host.StepFrames(600);

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        host.StepFrames(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        double fps = frames / watch.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"objects {objects}, frames {frames}: {fps:0} frames/s ({watch.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs/frame), {(double)bytes / frames:0.00} bytes/frame, gen0 collections {gcs}"));
        Console.WriteLine($"sequences running: {host.World.Coroutines.Count}");
    }
}
