using System.Collections.Concurrent;

namespace Haulder.Engine.Platform;

/// <summary>
/// Brings work from other threads (finished downloads, file reads) back to the main thread: post
/// an action from anywhere; the world's <see cref="MainThreadDispatcher"/> runs it at the start of
/// the next frame, before input and components, so game state is only touched on the main thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    public static int PendingCount => Queue.Count;

    /// <summary>Runs what was queued before this call; actions posted meanwhile wait for the next frame.</summary>
    public static int RunPending()
    {
        int n = Queue.Count;
        int ran = 0;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            ran++;
            try { a(); }
            catch (Exception e) { Log.Error($"Exception in a main-thread continuation: {e}"); }
        }
        return ran;
    }

    /// <summary>Drops whatever is queued (a test's clean start).</summary>
    public static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }
}

/// <summary>The world system that runs <see cref="MainThread"/>'s queue once a frame.</summary>
public sealed class MainThreadDispatcher : IWorldSystem
{
    public static MainThreadDispatcher Install(World world)
    {
        var existing = world.GetSystem<MainThreadDispatcher>();
        if (existing != null) return existing;
        var d = new MainThreadDispatcher();
        world.AddSystem(d);
        return d;
    }

    public void BeforeFrame(World world) => MainThread.RunPending();
}
