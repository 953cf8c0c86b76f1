/*
 * Measures an ObjectRecycler in three ways on one template. The first two go through Measure,
 * which takes a copy and gives it straight back, so a single copy is out at a time; they differ
 * only in whether a parent is passed. The third hands copies back with a delay and needs the world
 * to be stepped for them to return, so its time includes the frames. It runs last because it
 * changes the pool's limit.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Haulder.Bench;

/// <summary>
/// Reuse + recycle pairs on a warm pool, as shots and tire marks use it: pairs per second and
/// bytes allocated per pair, at the scene root, under alternating parents, and with a delay.
/// </summary>
public sealed class RecyclerScenario : IBenchScenario
{
    public string Name => "recycler";
    public string Description => "object recycler: reuse+recycle pairs/s and bytes per pair once warm [pairs]";

    /// <summary>
    /// Its callbacks do next to nothing, so the figures show the recycler's own work of notifying
    /// the components and not theirs.
    /// </summary>
    private sealed class Resettable : Component, IRecyclable
    {
        public int Uses;
        public void Reuse() => Uses++;
        public void Recycle() { }
    }

    public void Run(string[] args)
    {
        // A count that is missing, unreadable, zero or negative becomes a million, so the
        // divisions by pairs below have a positive divisor.
        int pairs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1_000_000;

        var world = new World();
        // A shot-like copy: a root and two children, each with a recyclable component.
        var template = new ObjectTemplate("Shot", go =>
        {
            go.AddComponent(new Resettable());
            for (int i = 0; i < 2; i++)
            {
                var child = new GameObject("Part" + i);
                child.Transform.SetParent(go.Transform, false);
                child.AddComponent(new Resettable());
            }
        });
        var recycler = new GameObject("Recycler").AddComponent(new ObjectRecycler
        {
            NotifyReuseOnNextFrame = false,
            Pools = { new RecyclablesPool { Template = template, MaxInstances = 64, MinInstances = 16 } },
        });
        var parents = new[] { new GameObject("CarA").Transform, new GameObject("CarB").Transform };
        parents[1].Position = new Vector3(5, 0, 0);

        // The mask runs x through 0 to 63, so each copy is placed somewhere other than the one
        // before it.
        Measure("root", pairs, i =>
        {
            var copy = recycler.Reuse(template, new Vector3(i & 63, 0, 1), Quaternion.Identity);
            recycler.Recycle(copy);
        });
        // Even i goes under CarA and odd i under CarB, so consecutive copies are asked for under
        // different parents.
        Measure("parented", pairs, i =>
        {
            var copy = recycler.Reuse(template, new Vector3(i & 63, 0, 1), Quaternion.Identity, parents[i & 1]);
            recycler.Recycle(copy);
        });

        // Delayed: 20 copies a frame recycled after 0.25 s of game time, stepped at 60 frames/s.
        const int perFrame = 20;
        // A hundredth of the pairs is enough here: 1,000,000 pairs give 500 frames, or 10,000
        // delayed pairs. Small counts still get 60 frames, one second of game time.
        int frames = Math.Max(60, pairs / 100 / perFrame);
        // With 20 copies a frame, each out for about 15 frames, some 300 are in use at once, well
        // above the limit of 64 set for the pool.
        recycler.Pools[0].MaxInstances = -1;
        void Frame()
        {
            for (int k = 0; k < perFrame; k++)
                recycler.Recycle(recycler.Reuse(template, new Vector3(k, 0, 0), Quaternion.Identity), 0.25f);
            world.Step(1f / 60f);
        }
        // Two seconds of game time, eight times the delay, so copies are coming back as fast as
        // they go out before counting starts.
        for (int f = 0; f < 120; f++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long delayed = (long)frames * perFrame;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  delayed   {delayed,10:N0} pairs  {delayed / sw.Elapsed.TotalSeconds,14:N0} pairs/s (with frames)  {(double)bytes / delayed,8:F1} B/pair"));
    }

    private static void Measure(string label, int pairs, Action<int> pair)
    {
        // Fills the pool and gets the code compiled before the counters are read; the measured
        // loop then starts again at i = 0.
        for (int i = 0; i < 200_000; i++) pair(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < pairs; i++) pair(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-9} {pairs,10:N0} pairs  {pairs / sw.Elapsed.TotalSeconds,14:N0} pairs/s  {(double)bytes / pairs,8:F1} B/pair"));
    }
}
