/*
 * Exercises HeadlessHost, which steps a game world by a fixed frame time without a window. Tests
 * build a host, optionally hook BeforeFrame, run it for a number of frames or seconds, then
 * inspect the world it owns. The first two use a bare host, and the others start HaulderGame with
 * a chosen scene. The host is constructed before any GameObject, since objects created without
 * naming a world are expected to be stepped by it.
 */
using System.Numerics;

namespace Haulder.Tests.Desktop;

public class HostTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Two seconds at 1/50 s per frame make 100 frames. The hook runs before the updates, so at
    /// frame i the counter has seen i updates and the pairs run from (0, 0) to (99, 99).
    /// </summary>
    [Fact]
    public void HeadlessHost_StepsFixedFrames_CallingTheHookBeforeEachFrame()
    {
        var host = new HeadlessHost(frameTime: 1f / 50f);
        var counter = new GameObject("C").AddComponent<Counter>();
        var seen = new List<(int frame, int updatesSoFar)>();
        host.BeforeFrame += (h, frame) => seen.Add((frame, counter.Updates));

        int frames = host.RunSeconds(2f);

        Assert.Equal(100, frames);
        Assert.Equal(100, counter.Updates);
        Assert.Equal(2f, host.World.Time.GameTime, 3);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (i, i)), seen);
        Assert.True(Application.IsHeadless);
        Assert.Contains("100 frames", host.Summary());
    }

    [Fact]
    public void HeadlessHost_StopsWhenTheGameQuits()
    {
        var host = new HeadlessHost();
        // Frame numbers start at 0 and the frame in which quitting is requested still counts, so a
        // request at frame 9 gives 10 frames run.
        host.BeforeFrame += (h, frame) => { if (frame == 9) h.World.RequestQuit(); };
        host.StepFrames(1000);
        Assert.Equal(10, host.FramesRun);
    }

    [Fact]
    public void UnknownSceneName_IsLogged_AndTheFirstSceneStarts()
    {
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        // The listener is attached before the host is built, because the scene is chosen, and the
        // error logged, during construction. LineWritten is shared, so the finally block detaches
        // it.
        Log.LineWritten += Listen;
        try
        {
            var host = new HeadlessHost(new HaulderGame(), new GameSetup { Scene = "NoSuchPlace" });
            Assert.Equal("MainMenu", host.World.Scenes.ActiveScene.Name);
        }
        finally { Log.LineWritten -= Listen; }
        Assert.Contains(errors, e => e.Contains("NoSuchPlace") && e.Contains("MainMenu"));
    }

    [Fact]
    public void DemoScene_RunsHeadless_WithItsCameraLightCarAndSmoke()
    {
        var host = new HeadlessHost(new HaulderGame(), new GameSetup { Seed = 3, Scene = DemoScene.Name });
        var world = host.World;
        var registry = RenderRegistry.Of(world);
        var car = world.Find("Toy Car")!;
        // The start position is taken before the run so that the distance driven can be measured
        // afterwards.
        var start = car.Transform.Position;

        host.RunSeconds(1.5f);

        var cam = Camera.Main!;
        Assert.True(cam.Orthographic);
        Assert.True(cam.Transform.Forward.Y < -0.5f && cam.Transform.Forward.Z > 0.3f, "looks down and forward, from behind");
        Assert.NotNull(Light.FindSun(world));
        Assert.True(registry.Renderers.Count >= 15);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 5f, "the car drives");
        var exhaust = world.Find("Toy Car/Exhaust")!.GetComponent<ParticleSystem>()!;
        // A range is used because the check concerns a steady trail of smoke, not an exact
        // particle count.
        Assert.InRange(exhaust.ParticleCount, 10, 30);

        // The marker crate is on screen, in front of the camera.
        var marker = world.Find(DemoScene.MarkerBoxName)!;
        var p = cam.WorldToScreenPoint(marker.Transform.Position);
        Assert.InRange(p.X, 0, Screen.Width);
        Assert.InRange(p.Y, 0, Screen.Height);
        Assert.True(p.Z > 0);
    }
}
