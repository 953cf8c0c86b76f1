/*
 * Measures frames of a small hand-built world in which pooled effects are triggered on a fixed
 * timetable. The local function Frame is the whole script: it works from a running frame number,
 * spawns texts, moves the car, restores the leaves and then steps the world. The same function
 * serves the warm-up and the measured loop, and the frame number is never reset, so the measured
 * part carries on where the warm-up stopped.
 */
using System.Diagnostics;
using System.Numerics;

namespace Haulder.Bench;

/// <summary>
/// Reward texts spawned two a second (four in the air at a time), a car driving in and out of a
/// splashing pond and through a leaf pile: cost and bytes allocated per frame once every pool is warm.
/// </summary>
public sealed class PropsScenario : IBenchScenario
{
    public string Name => "props-frames";
    public string Description => "reward texts, water splashes and leaf bursts: cost and allocation per frame [frames=36000]";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 36000;
        var world = new World();
        World.Current = world;
        PhysicsWorld.For(world);
        new GameObject("Recycler", world).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
        var cam = new GameObject("Main Camera", world) { Tag = "MainCamera" };
        cam.Transform.SetPositionAndRotation(new Vector3(0, 30, -20), MathUtil.FromEuler(60, 0, 0));
        cam.AddComponent<Camera>();
        var rewards = new GameObject("RewardEffects", world).AddComponent(new RewardEffects { Template = AmbientProps.RewardText });
        var water = new GameObject("Water", world) { Tag = "Water", Layer = LayerMask.WaterLayer };
        water.Transform.Position = new Vector3(20, 0, 0);
        water.AddComponent(new BoxCollider { Size = new Vector3(10, 2, 10), IsTrigger = true });
        water.AddComponent(new WaterController { WaterSplashTemplate = AmbientProps.WaterSplash });
        var pile = new GameObject("Leaves", world);
        pile.Transform.Position = new Vector3(-20, 0, 0);
        var leaves = pile.AddComponent(new PropSpot { Template = AmbientProps.LeafPile });
        var car = new GameObject("Car", world) { Tag = "Player", Layer = GameLayers.Player };
        car.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
        // Kinematic and without gravity, so the car stays at the spot the script gave it until the
        // next move.
        car.AddComponent(new Rigidbody { UseGravity = false, IsKinematic = true });

        const float frame = 1f / 60f;
        // Pond, open ground, leaf pile, open ground: the stop outside both in between makes each
        // arrival a new entry rather than a stay.
        var spots = new[] { new Vector3(20, 0.5f, 0), new Vector3(0, 0.5f, 30), new Vector3(-20, 0.5f, 0), new Vector3(0, 0.5f, 30) };
        string[] texts = { "+$500", "+200RP", "+20%", "+$2,500" };
        int i = 0;
        void Frame()
        {
            // One text every 30 frames, which is half a second. At i = 30 it is "+200RP" with 1.5
            // as the last argument, at i = 60 "+20%" with 0.
            if (i % 30 == 0) rewards.Spawn(new Vector3(i % 7, 1, 0), texts[(i / 30) % texts.Length], Color.White, (i / 30) % 2 == 0 ? 0f : 1.5f);
            if (i % 60 == 0) car.Transform.Position = spots[(i / 60) % spots.Length];
            // Used-up piles come back as a run reset would bring them.
            if (i % 600 == 0) leaves.Place();
            world.Step(frame);
            i++;
        }
        // 1200 frames are 20 s, or five rounds of the four spots at 60 frames each. The measured
        // loop therefore starts at i = 1200 with the car going to the pond and the pile placed
        // anew.
        for (int w = 0; w < 1200; w++) Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frames: {frames}, reward texts {frames / 30}, splashes and bursts {frames / 60}");
        Console.WriteLine($"per frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us, {(double)bytes / frames:F1} bytes allocated (total {bytes} bytes)");
        world.Clear();
    }
}
