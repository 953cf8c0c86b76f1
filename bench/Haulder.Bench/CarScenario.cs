using System.Diagnostics;
using System.Globalization;

namespace Haulder.Bench;

/// <summary>
/// One player car on open ground with everything a run has around it (controller, HUD control
/// panels and fuel gauge, recycler, slow motion), driven in circles with a reverse every few
/// seconds so that it drifts and lays tyre marks. Reports time and bytes allocated per frame once
/// warm, for each car of the catalogue.
/// </summary>
public sealed class CarScenario : IBenchScenario
{
    public string Name => "car";
    public string Description => "one player car driving on open ground: cost and allocation per frame [frames=12000 per car]";

    /// <summary>Steers hard right, and every few seconds reverses for a second.</summary>
    private sealed class Autopilot : ControlModeBase
    {
        public override string Id => "autopilot";
        public override string Name => "Autopilot";
        public override string Description => "Drives in circles";
        public override bool IsSupported() => true;
        public override float GetBrakeForce() => Time.GameTime % 6f > 4f ? 1f : 0f;
        public override float GetSteeringAngle() => 0.8f;
    }

    private static void BuildGround(World world)
    {
        var ground = new GameObject("Ground", world) { Tag = "Ground", Layer = GameLayers.Ground };
        ground.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(600, 1, 600) });
        MeshRenderer.AddTo(ground, MeshBuilder.Box(new System.Numerics.Vector3(600, 1, 600)), new Material(Color.Gray));
    }

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 12000;
        Console.WriteLine("car         us/frame  bytes/frame   tyre marks  state    fuel  health");
        RunOne(CarTemplates.All[0], 12000, print: false); // the first pass only warms the code
        foreach (var tuning in CarTemplates.All) RunOne(tuning, frames, print: true);
        Console.WriteLine("(bytes include the tyre marks made while their pool fills and the refuel texts)");
    }

    private static void RunOne(CarTuning tuning, int frames, bool print)
    {
        const float frame = 1f / 60f;
        PlayerPrefs.Use(SettingsStore.InMemory());
        PrefsManager.ResetForTests();
        var world = new World();
        BuildGround(world);
        var carObject = CarTemplates.Spawn(tuning.Name, new System.Numerics.Vector3(0, 0.02f, 0), System.Numerics.Quaternion.Identity);
        var start = new GameObject("PlayerStart", world);
        start.AddComponent(new Haulder.Game.WorldItems.SpawnTarget { Types = { "Player" } });
        CarYardScene.AddFollowCamera(world);
        var controller = CarYardScene.AddRunParts(world, "Bench", carObject);
        var pilot = new GameObject("Autopilot", world).AddComponent(new Autopilot());
        world.Step(frame);
        ControlModeController.Instance!.Active = pilot;
        controller.Drive();
        // The countdown, then laps enough to warm every pool and let the code settle.
        for (int i = 0; i < 3000; i++) world.Step(frame);
        var car = controller.Player!.GetComponent<PlayerController>()!;
        var drift = controller.Player.GetComponentInChildren<DriftController>()!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            world.Step(frame);
            if (i % 1200 == 0 && car.GetRemainingFuel() < 0.9f) car.FillFuel(1f);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var state = controller.GetLevelStatus()!.CurrentState;
        if (print)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{tuning.Name,-10} {sw.Elapsed.TotalMilliseconds * 1000 / frames,9:F1} {(double)bytes / frames,12:F1} {drift.MarksLaid,12} {state,-8} {car.GetRemainingFuel(),5:F2} {car.CurrentHealth,7:F1}"));
        world.Clear();
    }
}
