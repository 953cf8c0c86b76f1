using System.Numerics;

namespace Haulder.Tests.Game.Pool;

/// <summary>Counts and journals the recycler's calls on one component of a copy.</summary>
public sealed class Probe : Component, IRecyclable
{
    public string Id = "";
    public List<string>? Journal;
    public int Reuses, Recycles;
    /// <summary>Per-use state: the caller sets it after Reuse; Reuse() resets it.</summary>
    public int State;

    public void Reuse() { Reuses++; State = 0; Journal?.Add(Id + ".Reuse"); }
    public void Recycle() { Recycles++; Journal?.Add(Id + ".Recycle"); }
    private void OnReused() => Journal?.Add(Id + ".OnReused");
    private void OnRecycled() => Journal?.Add(Id + ".OnRecycled");
}

/// <summary>A fresh world with a recycler configured as the game runs it, a settable wall clock and captured log lines.</summary>
public abstract class RecyclerFixture : IDisposable
{
    protected readonly World World = new();
    protected DateTime Now = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    protected readonly List<(LogLevel Level, string Text)> Lines = new();
    protected readonly ObjectTemplate Shot = Template("Shot");

    protected RecyclerFixture() => Log.LineWritten += OnLine;

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(LogLevel level, string text) => Lines.Add((level, text));

    protected static ObjectTemplate Template(string name, List<string>? journal = null) =>
        new(name, go => go.AddComponent(new Probe { Id = name, Journal = journal }));

    /// <summary>A recycler set up before it is enabled, as a scene builder would.</summary>
    protected ObjectRecycler MakeRecycler(Action<ObjectRecycler>? configure = null)
    {
        var go = new GameObject("Recycler");
        go.SetActive(false);
        var recycler = go.AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false, Clock = () => Now });
        configure?.Invoke(recycler);
        go.SetActive(true);
        return recycler;
    }

    protected static RecyclablesPool PoolOf(ObjectTemplate template, int max = -1, int min = 0, int idleTime = 0) =>
        new() { Template = template, MaxInstances = max, MinInstances = min, DestroyIdleTime = idleTime };

    protected static Probe ProbeOf(GameObject go) => go.GetComponent<Probe>()!;

    protected GameObject Take(ObjectRecycler r, ObjectTemplate? t = null) => r.Reuse(t ?? Shot, Vector3.Zero, Quaternion.Identity);

    /// <summary>Steps frames of 1/60 s real time.</summary>
    protected void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    protected int Errors => Lines.Count(l => l.Level == LogLevel.Error);
}
