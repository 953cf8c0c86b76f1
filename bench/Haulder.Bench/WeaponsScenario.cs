/*
 * Plays a fixed schedule of weapon use against eight police cars and reports its cost per frame.
 * Run reads the arguments into the static weapon list and calls RunOne twice: a silent pass that
 * warms the code, then the measured one. RunOne builds a fresh world, starts a run, and for each
 * frame replaces dead cars, fires what is due and steps the world. Bytes are counted over the
 * whole loop and also split into weapon calls and world steps, in static totals that the silent
 * pass clears.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Haulder.Bench;

/// <summary>
/// A turret gun, a missile launcher, grenades, molotov cocktails, barrels and the fire shield
/// used over and over against a ring of police cars that come back as they are destroyed, with
/// a run being played (so explosions pay). Reports time and bytes allocated per frame once warm.
/// </summary>
public sealed class WeaponsScenario : IBenchScenario
{
    public string Name => "weapons";
    public string Description => "shots, missiles, grenades, fire, barrels and the shield against police cars: cost and allocation per frame [frames=6000]";

    /// <summary>
    /// Lets the player be hit: damage is only added up here, so this component never ends the run.
    /// </summary>
    private sealed class Sink : Component, IHitTarget
    {
        public float Taken;
        public void Hit(float damage) => Taken += damage;
    }

    private static readonly ObjectTemplate Cop = new("Bench.Cop", go =>
    {
        go.Tag = "Cop";
        go.Layer = GameLayers.Cop;
        go.AddComponent(new Rigidbody { IsKinematic = true });
        go.AddComponent(new BoxCollider { Center = new Vector3(0, 0.6f, 0), Size = new Vector3(1.8f, 1f, 4f) });
        go.AddComponent(new HitPointDetector());
        go.AddComponent(new CopController { Health = 60f, Value = 1 });
    });

    public void Run(string[] args)
    {
        int frames = 6000;
        // Names are compared exactly, so "gun,shield" works but "gun, shield" loses the shield to
        // the space.
        string only = "gun,missile,grenade,molotov,barrel,shield";
        for (int i = 0; i < args.Length; i++)
        {
            // A last "--only" without a list falls through to the number test, fails it and is
            // ignored, as is any other unknown argument.
            if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) frames = n;
        }
        _use = only.Split(',');
        RunOne(3000, print: false); // warms the code
        RunOne(frames, print: true);
    }

    /// <summary>
    /// Both totals outlive a call of RunOne. The silent pass must zero them, or its bytes would be
    /// added to those of the printed pass.
    /// </summary>
    private static long _inCalls, _inStep;
    private static string[] _use = Array.Empty<string>();
    private static bool Uses(string kind) => Array.IndexOf(_use, kind) >= 0;

    private static void RunOne(int frames, bool print)
    {
        const float frame = 1f / 60f;
        // Settings are kept in memory, so a pass neither reads nor writes a player's stored ones.
        PlayerPrefs.Use(SettingsStore.InMemory());
        PrefsManager.ResetForTests();
        var world = new World();
        PhysicsWorld.For(world);
        var ground = new GameObject("Ground", world) { Tag = "Ground", Layer = GameLayers.Ground };
        // The box is 1 high, so centring it at -0.5 puts its top at height 0, where the cars are
        // placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });
        new GameObject("Recycler", world).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false, DefaultMaxInstances = 64 });
        var cops = new GameObject("Cops", world).AddComponent<CopsContainer>();
        var cam = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraShake>();

        var player = new GameObject("Player", world) { Tag = "Player", Layer = GameLayers.Player };
        player.AddComponent(new Rigidbody { IsKinematic = true });
        player.AddComponent(new BoxCollider { Center = new Vector3(0, 0.8f, 0), Size = new Vector3(1.8f, 1.2f, 4f) });
        player.AddComponent<Sink>();
        var gc = new GameObject("GameController", world);
        // The object stays inactive until both components are on it, so neither becomes active
        // without the other.
        gc.SetActive(false);
        gc.AddComponent(new WorldProperties { Location = "Bench", Index = 1 });
        var controller = gc.AddComponent(new GameController { Player = player });
        gc.SetActive(true);
        // The run needs a started controller, hence one step before Drive and one after it. The
        // loop below reads GetLevelStatus without a null check, so the run must be under way by
        // then.
        world.Step(frame);
        controller.Drive();
        world.Step(frame);

        var gun = WeaponTemplates.MachineGun.Reuse(new Vector3(0, 1.6f, 0), Quaternion.Identity, player.Transform).GetComponent<CarWeapon>()!;
        var launcher = WeaponTemplates.MissileLauncher.Reuse(new Vector3(0, 1.6f, -1f), Quaternion.Identity, player.Transform).GetComponent<CarWeapon>()!;
        var shield = WeaponTemplates.FireShield.Reuse().GetComponent<FireShieldController>()!;

        const int ring = 8;
        var alive = new CopController?[ring];
        var place = new Vector3[ring];
        for (int i = 0; i < ring; i++)
        {
            // A circle of radius 18 centred 4 ahead of the player: car 0 stands at (0, 0, 22), car
            // 2 at (18, 0, 4), car 4 at (0, 0, -14).
            float a = i * MathF.Tau / ring;
            place[i] = new Vector3(MathF.Sin(a) * 18f, 0, MathF.Cos(a) * 18f + 4f);
        }

        bool useGun = Uses("gun"), useMissile = Uses("missile"), useGrenade = Uses("grenade"), useMolotov = Uses("molotov"), useBarrel = Uses("barrel"), useShield = Uses("shield");
        long bytes0 = 0;
        int gc0 = 0, kills0 = 0;
        var sw = new Stopwatch();
        // A quarter of the frames, at most 1200, run before measuring: 1200 for 6000 frames, 750
        // for 3000, none for fewer than 4.
        int warm = Math.Min(1200, frames / 4);
        for (int f = 0; f < frames + warm; f++)
        {
            // The baselines are taken before this frame's work, so exactly the requested number of
            // frames is measured.
            if (f == warm)
            {
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                gc0 = GC.CollectionCount(0);
                kills0 = controller.GetLevelStatus()!.Reputation;
                sw.Start();
            }
            for (int i = 0; i < ring; i++)
            {
                // After this loop every slot holds a car, which the firing code relies on. Bytes
                // spent on replacing cars count in the total but in neither the calls nor the
                // steps, so those two can add up to less than the total.
                var c = alive[i];
                if (c == null || c.IsDead())
                {
                    alive[i] = c = Cop.Reuse(place[i], Quaternion.Identity).GetComponent<CopController>()!;
                    c.Reset();
                }
            }
            // The gun moves to the next car every 15 frames: car 0 at frame 0, car 1 at 15, car 0
            // again at 120.
            var target = alive[f / 15 % ring]!.GameObject;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (f % 15 == 0 && useGun) gun.Shoot(player, target);
            // Missiles start three cars further round: frame 30 aims at car 3, frame 90 at car 4.
            if (f % 60 == 30 && useMissile) launcher.Shoot(player, alive[(f / 60 + 3) % ring]!.GameObject);
            // Thrown things and barrels appear at 80 or 85 percent of a car's position vector, a
            // little nearer the player than the car itself.
            if (f % 120 == 0 && useGrenade) WeaponTemplates.Grenade.Reuse(place[f / 120 % ring] * 0.8f + new Vector3(0, 0.4f, 0), Quaternion.Identity);
            if (f % 180 == 90 && useMolotov) WeaponTemplates.MolotovCocktail.Reuse(place[(f / 180 + 5) % ring] * 0.85f + new Vector3(0, 1.5f, 0), Quaternion.Identity);
            if (f % 240 == 60 && useBarrel) PropTemplates.Barrel.Reuse(place[(f / 240 + 2) % ring] * 0.8f + new Vector3(2f, 0.05f, 0), Quaternion.Identity);
            // The 3 second shield covers about 180 of every 600 frames.
            if (f % 600 == 0 && useShield) shield.Activate(3f);
            long mid = GC.GetAllocatedBytesForCurrentThread();
            world.Step(frame);
            if (f >= warm) { _inCalls += mid - before; _inStep += GC.GetAllocatedBytesForCurrentThread() - mid; }
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int gcs = GC.CollectionCount(0) - gc0;
        // The silent pass leaves here, with the split totals cleared for the next pass.
        if (!print) { _inCalls = _inStep = 0; return; }
        Console.WriteLine($"in calls {_inCalls / (double)frames:F1} b/frame, in steps {_inStep / (double)frames:F1} b/frame");
        // Only the reputation gained since the warm frames counts.
        int paid = controller.GetLevelStatus()!.Reputation - kills0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} frames: {1:F1} us/frame, {2:F1} bytes/frame, {3} gen0 collections, {4} reputation paid, {5} shots fired, {6} objects",
            frames, sw.Elapsed.TotalMilliseconds * 1000 / frames, bytes / (double)frames, gcs, paid, gun.ShotsFired, world.ObjectCount));
    }
}
