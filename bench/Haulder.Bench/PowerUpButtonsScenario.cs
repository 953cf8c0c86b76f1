/*
 * Measures what the power-up buttons add to the cost of a HUD frame. Run prints a table by calling
 * RunOne for two silent warm-up cases and three reported ones. RunOne builds a small world by hand
 * for each case: the game-play screen with real controls, a stub car that only lists its
 * power-ups, and a controller to start the run. BenchKind merely counts its activations, so the
 * figures leave out what a real weapon would do.
 */
using System.Diagnostics;
using System.Globalization;

namespace Haulder.Bench;

/// <summary>
/// The HUD's power-up row in a playing run: five buttons (two infinite guns, one with a magazine
/// and reload, three counted kinds), idle and with the burst gun's key held, against the same HUD
/// with no power-ups. Cost and bytes allocated per frame once warm, draw list included.
/// </summary>
public sealed class PowerUpButtonsScenario : IBenchScenario
{
    public string Name => "powerup-buttons";
    public string Description => "HUD power-up buttons idle and firing, against none: cost and allocation per frame [frames=12000]";

    private sealed class BenchKind : PowerUpBase
    {
        public int Uses;
        public override void Activate(GameObject player) => Uses++;
        public override void Initialize(GameObject? player, Transform target) { }
    }

    private sealed class BenchCar : Component, IPlayerCar
    {
        /// <summary>
        /// The same list is exposed through ActivePowerUps, so kinds added here are what a reader
        /// of the car's power-ups sees; it stays empty in the case without them.
        /// </summary>
        public readonly List<GameObject> PowerUps = new();
        public IReadOnlyList<GameObject> ActivePowerUps => PowerUps;
        public void ResetCar() { }
        public void ResetMoney(bool keep) { }
        public void StartDriving() { }
        public void RefresMoneyCapacity() { }
    }

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 12000;
        // The column widths match the format in RunOne: the headings end at characters 26, 39 and
        // 45, like the right-aligned values below them.
        Console.WriteLine("case              us/frame  bytes/frame  uses");
        // Two passes only warm the code (tiered compilation settles after a few thousand frames).
        RunOne("warm-up", frames, withKinds: true, holdFire: true, print: false);
        RunOne("warm-up", frames, withKinds: false, holdFire: false, print: false);
        RunOne("five, idle", frames, withKinds: true, holdFire: false, print: true);
        RunOne("five, firing", frames, withKinds: true, holdFire: true, print: true);
        RunOne("no power-ups", frames, withKinds: false, holdFire: false, print: true);
        Console.WriteLine("(the bytes are the HUD clock's text, which changes every physics step, in every case)");
    }

    private static void RunOne(string label, int frames, bool withKinds, bool holdFire, bool print)
    {
        const float frame = 1f / 60f;
        PlayerPrefs.Use(SettingsStore.InMemory());
        PrefsManager.ResetForTests();
        UIScreen.SetSize(1920, 1080);
        var world = new World();
        World.Current = world;
        var input = new ScriptedInput(world);
        var gui = GamePlayScreen.EnsureIn(world);
        var hud = gui.GameObject.Find("Hud")!;
        var placeholder = hud.Find(ControlPanels.PanelName)!;
        // Detached before Destroy, so the HUD no longer holds the placeholder when the real panels
        // are built under it, whenever the destruction takes effect.
        placeholder.Transform.SetParent(null, false);
        GameObject.Destroy(placeholder);
        var controls = ControlPanels.Build(hud);
        controls.GetComponent<ControlModeController>()!.SelectActive(controls);

        var carGo = new GameObject("Car", world) { Tag = "Player" };
        var car = carGo.AddComponent<BenchCar>();
        var kinds = new List<BenchKind>();
        if (withKinds)
        {
            // Adds each kind to two lists: kinds, for summing the uses at the end, and the car's
            // list, from which the power-ups are offered.
            void Add(string name, int priority, bool infinite, bool burst, float rate, int magazine, float reload)
            {
                var k = new GameObject(name, world).AddComponent(new BenchKind { Name = name, Priority = priority, Infinite = infinite, AllowBurst = burst, FireRate = rate, AmountBeforeReload = magazine, ReloadTime = reload });
                kinds.Add(k);
                car.PowerUps.Add(k.GameObject);
            }
            Add("Gun", 0, true, true, 0.25f, 0, 0);
            // The one kind with a magazine: 10 uses, then a reload time of 2. Holding a burst key
            // runs into that only if it is this gun's key.
            Add("Machine Gun", 1, true, true, 0.1f, 10, 2f);
            Add("Grenade", 2, false, false, 0.5f, 0, 0);
            Add("Road Spikes", 3, false, false, 1f, 0, 0);
            Add("Missile", 4, false, false, 1f, 0, 0);
        }
        var go = new GameObject("GameController", world);
        // The object stays inactive until the world properties and the controller with its player
        // are all in place, so activation finds a complete set-up.
        go.SetActive(false);
        go.AddComponent(new WorldProperties { Location = "Bench", Index = 1 });
        var controller = go.AddComponent(new GameController { Player = carGo });
        go.SetActive(true);
        for (int i = 0; i < 3; i++) world.Step(frame);
        // The kinds and the controller exist by now and have had three steps to start up. The 300
        // steps after it are five seconds of the run.
        controller.Drive();
        for (int i = 0; i < 300; i++) world.Step(frame);
        // The key is never released, so it stays held through both the 600 warm-up frames and the
        // measured ones.
        if (holdFire) input.KeyDown(KeyCode.Alpha1);
        var list = new List<UIDrawCommand>();
        // Runs the same work as the measured loop, which brings the list to its full size and lets
        // firing settle before the counters are read.
        for (int i = 0; i < 600; i++) { world.Step(frame); list.Clear(); UIRenderer.Collect(world, list); }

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
        // Uses are never reset, so the total includes activations from the warm-up frames as well
        // as the measured ones.
        int uses = 0;
        foreach (var k in kinds) uses += k.Uses;
        if (print)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,-16} {sw.Elapsed.TotalMilliseconds * 1000 / frames,9:F1} {(double)bytes / frames,12:F1} {uses,5}"));
        // Empties this case's world before the next call creates its own.
        world.Clear();
    }
}
