using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Haulder.Bench;

/// <summary>
/// A City run held at 30 police cars (the default maximum) for five minutes of game time with the
/// player on the autopilot, kept alive by the scenario (health and fuel topped up, busting by
/// contact off, the stop timer cleared): speed as a multiple of real time and bytes per frame
/// once warm. Beside it, the floor: the City's geometry with the same 31 car rigs (police kinds
/// and the player's car, wheels and suspension) driven by a bare sensor driver casting its rays
/// each step, with no game on top.
/// </summary>
public sealed class Chase30Scenario : IBenchScenario
{
    public string Name => "chase30";
    public string Description => "City held at 30 police cars, player on the autopilot: x real time and bytes/frame beside the bare-physics floor [game seconds] [car] [--warm seconds] [--alloc-types] [--pools] [--weapons: every weapon fired as often as it may] [--police N: held at N instead of 30] [--no-floor] [--floor-only]";

    private const int DefaultCops = 30;
    /// <summary>The police held in the run and the car rigs of the floor beside the player's.</summary>
    private static int Cops = DefaultCops;
    private static bool _listPools;
    /// <summary>Extra game seconds played before measuring (pools settle at the peak mix of kinds).</summary>
    private static float _warmSeconds;
    private static bool _weapons;
    private const float Frame = 1f / 60f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, Inv, out float s) ? s : 300f;
        string car = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : "Hatchback";
        using var types = Array.IndexOf(args, "--alloc-types") >= 0 ? new AllocationTypes() : null;
        _listPools = Array.IndexOf(args, "--pools") >= 0;
        _weapons = Array.IndexOf(args, "--weapons") >= 0;
        int p = Array.IndexOf(args, "--police");
        Cops = p >= 0 && p + 1 < args.Length && int.TryParse(args[p + 1], NumberStyles.Integer, Inv, out int n) && n > 0 ? n : DefaultCops;
        int w = Array.IndexOf(args, "--warm");
        _warmSeconds = w >= 0 && w + 1 < args.Length && float.TryParse(args[w + 1], NumberStyles.Float, Inv, out float ws) ? ws : 0f;
        if (Array.IndexOf(args, "--floor-only") < 0) Game(seconds, car);
        types?.Print();
        if (Array.IndexOf(args, "--no-floor") < 0) Floor(seconds, car);
    }

    // ---- The game ---------------------------------------------------------------------------------

    private static void Game(float seconds, string carName)
    {
        var options = new Haulder.Game.GameOptions { Scene = "City", Car = carName, Seed = 30, AutopilotOn = true };
        var host = new HeadlessHost(new Haulder.Game.HaulderGame(options), options.Setup());
        host.StepFrames(5);
        var gc = GameController.Instance;
        if (gc == null) { Console.WriteLine("game: no run"); return; }
        for (int i = 0; i < 600 && gc.IsStopped(); i++) host.Step();
        var car = gc.Player?.GetComponent<PlayerController>();
        var spawner = host.World.FindObjectOfType<CopSpawner>();
        if (car == null || spawner == null || gc.IsStopped()) { Console.WriteLine("game: no car, police or start"); return; }
        HoldPolice(gc, spawner);
        var keeper = new KeepAlive(car);
        int restarts = 0;
        host.BeforeFrame += (_, _) => keeper.Top();
        var gunner = _weapons ? new Gunner(gc) : null;
        // Its own grenades and fires would end the run at once, and a heavy crash now and then: the
        // car is made to last, so that no restart (a scene reset, thousands of methods compiled
        // again) falls in the measured window.
        car.Health = 1_000_000;
        car.ResetHealth();
        if (gunner != null) host.BeforeFrame += (_, _) => gunner.Fire();

        // Warm: a fixed stretch of game time, so the measured window is the same seconds of the same
        // seeded run whatever the machine; every police car is made and tiered compilation settles in it.
        int warmFrames = host.FramesFor(WarmUp + _warmSeconds);
        int chunk = host.FramesFor(JitChunk);
        long compiledInLastChunk = 0, chunkStart = 0;
        for (int warm = 0; warm < warmFrames; warm++)
        {
            if (warm == warmFrames - chunk) chunkStart = System.Runtime.JitInfo.GetCompiledMethodCount();
            host.Step();
            if (gc.IsStopped()) { Restart(host, gc, spawner); restarts++; }
        }
        compiledInLastChunk = System.Runtime.JitInfo.GetCompiledMethodCount() - chunkStart;
        int restartsWarming = restarts;

        int frames = host.FramesFor(seconds);
        long aliveSum = 0;
        int aliveMin = int.MaxValue;
        var recyclerAtStart = Haulder.Game.Pool.ObjectRecycler.Instance;
        var madeBefore = new Dictionary<Haulder.Game.Pool.RecyclablesPool, int>();
        if (recyclerAtStart != null) foreach (var pool in recyclerAtStart.Pools) madeBefore[pool] = pool.Made;
        long passes = Haulder.Engine.UI.UILayout.PassCount;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        AllocationTypes.Counting = true;
        var jit = JitMark.Now();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            int alive = CopsContainer.Instance!.GetTotalAliveCops();
            aliveSum += alive;
            if (alive < aliveMin) aliveMin = alive;
            if (gc.IsStopped()) { Restart(host, gc, spawner); restarts++; }
        }
        watch.Stop();
        var jitted = jit.Since();
        AllocationTypes.Counting = false;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        passes = Haulder.Engine.UI.UILayout.PassCount - passes;
        int gcs = GC.CollectionCount(0) - gen0;
        double real = watch.Elapsed.TotalSeconds;
        if (gunner != null) Console.WriteLine(string.Create(Inv, $"       weapons fired {gunner.Uses} times while measured and warming"));
        Console.WriteLine(string.Create(Inv, $"       warm-up {WarmUp + _warmSeconds:0} s of game time ({restartsWarming} restarts), its last {JitChunk:0} s compiled {compiledInLastChunk} methods; {jitted}"));
        Console.WriteLine(string.Create(Inv,
            $"game : {seconds:0} s of City with {carName} on the autopilot in {real:0.00} s real = {seconds / real:0.0}x real time, {frames / real:0} frames/s"));
        Console.WriteLine(string.Create(Inv,
            $"       police alive mean {(double)aliveSum / frames:0.0}, least {aliveMin}; {gc.GetLevelStatus()?.Cash ?? 0} cash delivered; {restarts - restartsWarming} restarts while measured{Ends()}; destroyed {spawner.SpawnedCops - Cops} replaced"));
        Console.WriteLine(string.Create(Inv,
            $"       allocated {(double)bytes / frames:0.0} bytes/frame once warm ({bytes} bytes, {gcs} gen-0 collections); {(double)passes / frames:0.0} screen layout passes a frame"));
        var recycler = Haulder.Game.Pool.ObjectRecycler.Instance;
        if (recycler != null && _listPools)
            foreach (var pool in recycler.Pools)
                Console.WriteLine(string.Create(Inv, $"       pool {pool.Template?.Name,-24} idle {pool.Count,3} of at most {pool.MaxInstances,3}, at most {pool.PeakInUse,3} in use, made {pool.Made}, {pool.Made - madeBefore.GetValueOrDefault(pool)} of them while measured"));
    }

    /// <summary>The location's limits forced to the held count and the spawner restarted on them (the run itself untouched).</summary>
    private static void HoldPolice(GameController gc, CopSpawner spawner)
    {
        var props = gc.GetProperties();
        props.MinimumCops = Cops;
        props.MaximumCops = Cops;
        spawner.Initialize();
    }

    private static readonly List<string> _ends = new();

    private static string Ends() => _ends.Count == 0 ? "" : " (" + string.Join(", ", _ends) + ")";

    private static void Restart(HeadlessHost host, GameController gc, CopSpawner spawner)
    {
        if (gc.GetLevelStatus() is { } status)
            _ends.Add(string.Create(Inv, $"{status.EndReason} at {status.ElapsedTime:0} s"));
        gc.ResetScene();
        for (int i = 0; i < 600 && gc.IsStopped(); i++) host.Step();
        HoldPolice(gc, spawner);
    }

    /// <summary>What the scenario does to keep the car in play: no game rule is changed, only its state refilled.</summary>
    private sealed class KeepAlive
    {
        private readonly PlayerController _car;
        private readonly StopDetector? _stop;

        public KeepAlive(PlayerController car)
        {
            _car = car;
            _stop = car.GetComponent<StopDetector>();
            car.BustedMode = BustedModes.Stop;
        }

        public void Top()
        {
            if (_car.CurrentHealth < _car.Health * 0.5f) _car.ResetHealth();
            if (_car.Fuel < _car.FuelTankCapacity * 0.5f) _car.FillFuel(100f);
            _stop?.Reset();
        }
    }

    /// <summary>
    /// Presses every weapon button of the HUD as often as its fire rate, magazine and reload let it,
    /// the stock of the counted kinds topped up (the partner is left out: it is an ally, not a weapon).
    /// </summary>
    private sealed class Gunner
    {
        private readonly GameController _gc;
        public int Uses;

        public Gunner(GameController gc) => _gc = gc;

        public void Fire()
        {
            var panel = Haulder.Game.Run.UI.GuiController.Instance?.PowerUps;
            var container = _gc.GetLevelStatus()?.PowerUps;
            if (panel == null || container == null || _gc.IsStopped()) return;
            var buttons = panel.Buttons;
            for (int i = 0; i < buttons.Count; i++)
            {
                var b = buttons[i];
                var p = b.PowerUp;
                if (p == null || !b.GameObject.ActiveSelf || p is Haulder.Game.PowerUps.Kinds.PartnerPowerUp) continue;
                if (!p.IsInfinite() && container.GetTypeCount(p.GetName()) < 2 && p is Component c) container.Add(c.GameObject);
                if (!container.CanShoot(p)) continue;
                b.Use();
                Uses++;
            }
        }
    }

    /// <summary>Which types the runtime samples as allocated (one event per 100 KB or so): where the bytes go.</summary>
    private sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);
        /// <summary>Only the measured frames count.</summary>
        public static volatile bool Counting;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!Counting || (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3")) return;
            var names = e.PayloadNames!;
            int i = names.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
            // The tick comes after about 100 KB, or with the one large object that crossed it.
            int a = names.IndexOf("AllocationAmount64");
            long amount = a >= 0 && e.Payload![a] is ulong u ? (long)Math.Max(u, 100_000UL) : 100_000;
            lock (_bytes) _bytes[type] = (_bytes.TryGetValue(type, out long b) ? b : 0) + amount;
        }

        public void Print()
        {
            lock (_bytes)
                foreach (var kv in _bytes.OrderByDescending(k => k.Value).Take(15))
                    Console.WriteLine(string.Create(Inv, $"       ~{kv.Value / 1000,8} KB  {kv.Key}"));
        }
    }

    // ---- The floor ----------------------------------------------------------------------------------

    private static void Floor(float seconds, string carName)
    {
        var load = LocationLibrary.Load("City");
        var world = new World();
        PhysicsWorld.For(world);
        LocationBuilder.Build(load.Map, load.Properties);
        var places = Places(load.Map, Cops + 1);
        var drivers = new List<FloorDriver>();
        for (int i = 0; i < places.Count; i++)
        {
            var (pos, rot) = places[i];
            var car = i == 0
                ? CarTemplates.Spawn(carName, pos, rot, withAudioListener: false)
                : PoliceTemplates.Get(PoliceTemplates.Kinds[i % PoliceTemplates.Kinds.Count]).Instantiate(pos, rot);
            Strip(car);
            drivers.Add(car.AddComponent(new FloorDriver { Side = i % 3 == 0 ? -1 : 1 }));
        }
        int warmFrames = (int)MathF.Round(WarmUp / Frame);
        int chunk = (int)MathF.Round(JitChunk / Frame);
        long chunkStart = 0;
        for (int i = 0; i < warmFrames; i++)
        {
            if (i == warmFrames - chunk) chunkStart = System.Runtime.JitInfo.GetCompiledMethodCount();
            world.Step(Frame);
        }
        long compiledInLastChunk = System.Runtime.JitInfo.GetCompiledMethodCount() - chunkStart;

        int frames = (int)MathF.Round(seconds / Frame);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var jit = JitMark.Now();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) world.Step(Frame);
        watch.Stop();
        var jitted = jit.Since();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double real = watch.Elapsed.TotalSeconds;
        long rays = 0;
        int moving = 0;
        foreach (var d in drivers) { rays += d.Rays; if (d.GetComponent<Rigidbody>()!.Velocity.Length() > 1f) moving++; }
        var physics = PhysicsWorld.For(world);
        Console.WriteLine(string.Create(Inv,
            $"floor: {seconds:0} s of the City's geometry with {drivers.Count} bare car rigs in {real:0.00} s real = {seconds / real:0.0}x real time, {frames / real:0} frames/s"));
        Console.WriteLine(string.Create(Inv,
            $"       bodies {physics.BodyCount}, colliders {physics.ColliderCount}, {moving} cars moving at the end, {(double)rays / drivers.Count / (frames + warmFrames) / 0.8333:0.0} rays per car per step, {(double)bytes / frames:0.0} bytes/frame"));
        Console.WriteLine(string.Create(Inv, $"       warm-up {WarmUp:0} s of game time, its last {JitChunk:0} s compiled {compiledInLastChunk} methods; {jitted}"));
    }

    // ---- Warm-up --------------------------------------------------------------------------------

    /// <summary>Game seconds played before measuring (tiered compilation took 60 to 230 s to settle here).</summary>
    private const float WarmUp = 240f;
    /// <summary>The end of the warm-up whose compiling is reported: a quiet one means the hot code is at its last tier.</summary>
    private const float JitChunk = 10f;
    /// <summary>The JIT's counters at a moment, to tell what it compiled inside a measured window.</summary>
    private readonly record struct JitMark(long Methods, TimeSpan Time)
    {
        public static JitMark Now() => new(System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime());

        public string Since()
        {
            var now = Now();
            return string.Create(Inv, $"{now.Methods - Methods} methods compiled while measured ({(now.Time - Time).TotalMilliseconds:0} ms of JIT)");
        }
    }

    /// <summary>Everything but the body, its collision volumes and wheels switched off: no game on top.</summary>
    private static void Strip(GameObject car)
    {
        foreach (var c in car.GetComponentsInChildren<Component>(true))
            if (c is not (Rigidbody or Collider or WheelCollider)) c.Enabled = false;
    }

    /// <summary>Road cells spread over the map, each car facing along its longest straight.</summary>
    private static List<(Vector3, Quaternion)> Places(LocationMap map, int count)
    {
        var cells = new List<GridPoint>();
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
                if (map[c, r].Kind == CellKind.Road) cells.Add(new GridPoint(c, r));
        var list = new List<(Vector3, Quaternion)>(count);
        for (int i = 0; i < count && cells.Count > 0; i++)
        {
            var cell = cells[(int)((long)i * cells.Count / count)];
            var best = Facing.North;
            for (int f = 1; f < 4; f++)
                if (map.Roads.StraightRun(cell, (Facing)f) > map.Roads.StraightRun(cell, best)) best = (Facing)f;
            list.Add((map.CellCenter(cell) + new Vector3(0, 0.05f, 0), MathUtil.FromEuler(0, (int)best * 90f, 0)));
        }
        return list;
    }

    /// <summary>Full throttle up to a top speed on <see cref="SensorRays"/>, backing off for a while when stuck.</summary>
    private sealed class FloorDriver : Component
    {
        public float Side = 1;
        public int Rays;
        public float Torque;
        private readonly List<WheelCollider> _front = new();
        private Rigidbody _body = null!;
        private float _stuck, _reversing;

        protected override void Awake()
        {
            _body = GetComponent<Rigidbody>()!;
            foreach (var w in GetComponentsInChildren<WheelCollider>(true))
            {
                // The police template parks with its brakes on until its driver starts it.
                w.BrakeTorque = 0;
                if (w.Transform.LocalPosition.Z > 0) _front.Add(w);
            }
        }

        protected override void FixedUpdate()
        {
            float dt = Time.FixedDeltaTime;
            var t = Transform;
            float dir = _reversing > 0 ? -1f : 1f;
            float steer = SensorRays.Steer(t, dir, 0.8f, 2.5f, 0.8f, 5f, Side, ref Rays);

            if (_reversing > 0) { _reversing -= dt; steer = -Side; }
            else
            {
                _stuck = _body.Velocity.LengthSquared() < 0.25f ? _stuck + dt : 0;
                if (_stuck > 0.5f) { _reversing = 2f; _stuck = 0; Side = -Side; }
            }
            float torque = _body.Velocity.Length() < 10f ? 800f * dir : 0f;
            Torque = torque * _front.Count;
            for (int i = 0; i < _front.Count; i++)
            {
                _front[i].MotorTorque = torque;
                _front[i].SteerAngle = MathUtil.Lerp(_front[i].SteerAngle, Math.Clamp(steer, -1, 1) * 45f, 5f * dt);
            }
        }
    }
}
