using System.Diagnostics;
using System.Globalization;
using Haulder.Engine;
using Haulder.Game.Content.TestYard;
using Haulder.Game.Maps;
using Haulder.Game.WorldItems;

namespace Haulder.Bench;

/// <summary>
/// The locations headless: how long loading and building each one takes, what it draws (renderers,
/// vertices, triangles) and collides with, and frames per second and bytes per frame with the test
/// car driving through it. With --desktop, also the window's frames per second on the City, with
/// and without multisampling (through the desktop scenario).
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
        window.Run(new[] { seconds, "--scene", "City" });
        window.Run(new[] { seconds, "--scene", "City", "--no-msaa" });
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

        // The scene running with the test car driving round: frames per second and allocation once warm.
        var host = new HeadlessHost(new Haulder.Game.HaulderGame(), new GameSetup { Scene = name });
        var car = host.World.FindWithTag("Player")!.GetComponent<TestCarDriver>()!;
        car.Throttle = 1f;
        car.Steer = 0.35f;
        host.StepFrames(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        const int frames = 3000;
        host.StepFrames(frames);
        double seconds = watch.Elapsed.TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(string.Create(Inv,
            $"{"",-13} headless with the test car circling: {frames / seconds,6:0} frames/s, {(double)bytes / frames:0.0} bytes/frame"));
    }
}
