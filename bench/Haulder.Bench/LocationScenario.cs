using System.Diagnostics;
using System.Globalization;

namespace Haulder.Bench;

/// <summary>
/// The locations headless: how long loading and building each one takes, what it draws (renderers,
/// vertices, triangles) and collides with, and frames per second and bytes per frame of a run with the
/// Muscle Car driving round. With --desktop, also the window's frames per second on the City with
/// that car, with and without multisampling (through the desktop scenario).
/// </summary>
public sealed class LocationScenario : IBenchScenario
{
    public string Name => "locations";
    public string Description => "build time, renderers, vertices and headless frames/s of each location [builds] [--desktop [seconds]]";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Run(string[] args)
    {
        int builds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, Inv, out int b) ? b : 10;
        foreach (var name in LocationLibrary.ShippedLocations) Measure(name, builds);

        int desktop = Array.IndexOf(args, "--desktop");
        if (desktop < 0) return;
        string seconds = desktop + 1 < args.Length && int.TryParse(args[desktop + 1], NumberStyles.Integer, Inv, out _) ? args[desktop + 1] : "10";
        var window = new DesktopScenario();
        window.Run(new[] { seconds, "--scene", "City", "--car", "Muscle" });
        window.Run(new[] { seconds, "--scene", "City", "--car", "Muscle", "--no-msaa" });
    }

    private static void Measure(string name, int builds)
    {
        // Loading: reading, parsing and checking the files.
        var watch = Stopwatch.StartNew();
        LocationLoadResult load = LocationLibrary.Load(name);
        for (int i = 1; i < builds; i++) load = LocationLibrary.Load(name);
        double loadMs = watch.Elapsed.TotalMilliseconds / builds;

        // Building: the geometry and colliders into a fresh world each time (the first one warms up).
        new World();
        LocationBuilder.Build(load.Map, load.Properties);
        double buildMs = 0;
        LocationGeometry geometry = null!;
        for (int i = 0; i < builds; i++)
        {
            new World();
            watch.Restart();
            geometry = LocationBuilder.Build(load.Map, load.Properties);
            buildMs += watch.Elapsed.TotalMilliseconds;
        }
        buildMs /= builds;

        int tall = 0, chunkMeshes = 0, largest = 0;
        foreach (var r in geometry.Renderers)
        {
            if (r.GameObject.Transform.Parent?.GameObject.Name == "Buildings") tall++;
            else chunkMeshes++;
            largest = Math.Max(largest, r.Mesh?.VertexCount ?? 0);
        }
        Console.WriteLine(string.Create(Inv,
            $"{name,-13} load {loadMs,6:0.0} ms  build {buildMs,6:0.0} ms  renderers {geometry.Renderers.Count,3} ({chunkMeshes} merged in {geometry.ChunkCount} chunks, {tall} sinking buildings)  vertices {geometry.VertexCount,7:#,0}  triangles {geometry.TriangleCount,7:#,0}  largest mesh {largest,6:#,0} vertices  colliders {geometry.ColliderCount}"));

        // A run with the real car (Muscle Car) steered with the keys along road routes, to the
        // farthest road cell and back again: frames per second and allocation of playing frames once warm.
        var options = new Haulder.Game.GameOptions { Scene = name, Car = "Muscle" };
        var host = new HeadlessHost(new Haulder.Game.HaulderGame(options), options.Setup());
        var input = new ScriptedInput(host.World);
        host.StepFrames(200);                       // countdown, then Go
        var gc = Haulder.Game.Run.GameController.Instance;
        var car = gc?.Player?.GetComponent<Haulder.Game.Vehicles.PlayerController>();
        if (gc == null || car == null) { Console.WriteLine($"{"",-13} no run with a car"); return; }
        var map = LocationLibrary.Load(name).Map;
        map.TryGetCell(car.Transform.Position, out var home);
        var far = Farthest(map, home);
        var route = new List<GridPoint>();
        map.Roads.FindRoute(home, far, route);
        int next = 0;
        bool outward = true;
        host.BeforeFrame += (_, _) =>
        {
            var at = car.Transform.Position;
            while (next < route.Count && Flat(map.CellCenter(route[next]) - at).Length() < 9f) next++;
            if (next >= route.Count)
            {
                outward = !outward;
                map.Roads.FindRoute(outward ? home : far, outward ? far : home, route);
                next = 0;
                if (route.Count == 0) return;
            }
            Steer(input, car, map.CellCenter(route[next]));
        };
        host.StepFrames(300);
        // Only frames of a playing run count: a run that ends stops the measure.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        int frames = 0;
        while (frames < 3000 && !gc.IsStopped()) { host.Step(); frames++; }
        double seconds = watch.Elapsed.TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var status = gc.GetLevelStatus();
        string end = status == null ? "no run" : status.CurrentState == Haulder.Game.Run.LevelStatus.State.Playing ? "still playing" : "ended: " + status.EndReason;
        Console.WriteLine(string.Create(Inv,
            $"{"",-13} headless run, Muscle Car driven along roads: {frames / Math.Max(seconds, 1e-9),6:0} frames/s, {(double)bytes / Math.Max(frames, 1):0.0} bytes/frame over {frames} playing frames ({end})"));
    }

    private static GridPoint Farthest(LocationMap map, GridPoint from)
    {
        var d = map.Roads.DistancesFrom(from);
        int best = 0;
        for (int i = 1; i < d.Length; i++) if (d[i] > d[best]) best = i;
        return new GridPoint(best % map.Columns, best / map.Columns);
    }

    private static void Steer(ScriptedInput input, Haulder.Game.Vehicles.PlayerController car, System.Numerics.Vector3 target)
    {
        var f = Flat(car.Transform.Forward);
        var d = Flat(target - car.Transform.Position);
        float angle = (MathF.Atan2(d.X, d.Z) - MathF.Atan2(f.X, f.Z)) * 180f / MathF.PI;
        if (angle > 180) angle -= 360;
        if (angle < -180) angle += 360;
        // Straight onto the device state: the scripted actions would allocate a closure a key.
        input.State.SetKey(KeyCode.RightArrow, angle > 4f);
        input.State.SetKey(KeyCode.LeftArrow, angle < -4f);
        input.State.SetKey(KeyCode.DownArrow, MathF.Abs(angle) > 50f && car.Speed > 4f);
    }

    private static System.Numerics.Vector3 Flat(System.Numerics.Vector3 v) => new(v.X, 0, v.Z);
}
