using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Haulder.Tests.Integration;

/// <summary>
/// A seeded headless run with the autopilot repeats bit for bit: twice in this process, the second
/// while another world makes and steps bodies on a thread of its own (the physics library numbers
/// everything from one process-wide counter), and once in a process of its own (whose hash seeds
/// are its own). The runs are compared frame by frame by their fingerprints: every object's
/// position, every body's pose and motion, the random stream and the clock.
/// </summary>
public class RepeatableRunTests
{
    private const string Location = "City";
    private const string Car = "Hatchback";
    private const int Seed = 1;
    private const float Seconds = 20f;

    private readonly ITestOutputHelper _out;
    public RepeatableRunTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void ASeededCityRun_RepeatsFrameForFrame_HereWhileAnotherWorldSteps_AndInAProcessOfItsOwn()
    {
        var first = PlayHere();
        IReadOnlyList<ulong> second;
        using (var other = new BusyWorld())
        {
            second = PlayHere();
            Assert.True(other.Steps > 0, "the other world never stepped during the run");
        }
        var child = PlayInChild();

        Assert.Equal((int)MathF.Round(Seconds * 60f), first.Count);
        AssertSame("the second run here", first, second);
        AssertSame("the run in its own process", first, child);
    }

    private void AssertSame(string what, IReadOnlyList<ulong> expected, IReadOnlyList<ulong> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        int frame = FrameFingerprint.FirstDifference(expected, actual) + 1;
        if (frame > 0)
            _out.WriteLine($"{what}: frame {frame} is the first to differ; the executable's --fingerprint FILE --fingerprint-detail writes each frame's objects and bodies, for a text diff");
        Assert.True(frame == 0, $"{what} parted from the first at frame {frame} of {expected.Count}");
    }

    /// <summary>One run as the executable plays it headless, on a fresh profile.</summary>
    private static IReadOnlyList<ulong> PlayHere()
    {
        using var ctx = new GameTestContext();
        var options = new GameOptions
        {
            Scene = Location,
            Car = Car,
            Seed = Seed,
            AutopilotOn = true,
            AutopilotFiresPowerUps = true,
        };
        var host = new HeadlessHost(new HaulderGame(options), options.Setup(headless: true), HeadlessHost.DefaultFrameTime, 1280, 720);
        try
        {
            var fingerprint = FrameFingerprint.Attach(host.World);
            host.RunSeconds(Seconds);
            return fingerprint.Frames.ToArray();
        }
        finally
        {
            host.World.Clear();
            host.World.GetService<PhysicsWorld>()?.Dispose();
        }
    }

    private IReadOnlyList<ulong> PlayInChild()
    {
        using var folder = new TempFolder();
        string file = folder.File("fingerprint.txt");
        var inv = CultureInfo.InvariantCulture;
        var (code, stdout, stderr) = WindowRun.RunExecutable(new[]
        {
            "--headless", "--autopilot", "--scene", Location, "--car", Car,
            "--seed", Seed.ToString(inv), "--seconds", Seconds.ToString(inv),
            "--data-dir", folder.File("data"), "--fingerprint", file,
        }, TimeSpan.FromMinutes(2));
        Assert.True(code != -1, "the run in its own process did not end within two minutes");
        _out.WriteLine(stdout.Trim());
        Assert.True(code == 0, $"the run in its own process failed ({code}): {stderr}");
        return FrameFingerprint.ReadFrames(file);
    }

    /// <summary>A world of its own on a thread of its own: boxes dropped on a floor, made anew again and again.</summary>
    private sealed class BusyWorld : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;
        private int _steps;

        public BusyWorld()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "busy world" };
            _thread.Start();
            // Under way before the run starts, so its bodies are numbered in between the run's.
            SpinWait.SpinUntil(() => Volatile.Read(ref _steps) > 0, TimeSpan.FromSeconds(10));
        }

        public int Steps => Volatile.Read(ref _steps);

        private void Run()
        {
            var world = new World();
            var floor = new GameObject("Floor", world);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var boxes = new List<GameObject>();
            while (!_stop)
            {
                foreach (var b in boxes) GameObject.Destroy(b);
                boxes.Clear();
                for (int i = 0; i < 12; i++)
                {
                    var box = new GameObject("Box", world);
                    box.Transform.Position = new Vector3(i % 4, 2 + i, i / 4);
                    box.AddComponent<BoxCollider>();
                    box.AddComponent<Rigidbody>();
                    boxes.Add(box);
                }
                for (int i = 0; i < 30 && !_stop; i++)
                {
                    world.Step(1f / 60f);
                    Interlocked.Increment(ref _steps);
                }
            }
            world.Clear();
            world.GetService<PhysicsWorld>()?.Dispose();
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }
}
