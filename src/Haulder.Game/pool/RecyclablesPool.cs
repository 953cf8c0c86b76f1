namespace Haulder.Game.Pool;

/// <summary>
/// The idle copies of one template, oldest first, with the limits a designer sets per template.
/// </summary>
public sealed class RecyclablesPool
{
    /// <summary>The template this pool's copies are made from.</summary>
    public ObjectTemplate? Template;

    /// <summary>Most idle copies kept; a copy put back into a full pool is destroyed. Negative: no limit.
    /// Copies in use are never counted.</summary>
    public int MaxInstances = -1;

    /// <summary>Idle copies made ahead of need when the pool is set up; the idle sweep keeps at least this many.</summary>
    public int MinInstances;

    /// <summary>Seconds (wall clock) after which the sweep destroys an idle copy; 0 or less: never.</summary>
    public int DestroyIdleTime;
    /// <summary>Copies made anew because none was idle (a measure of a pool too small for its use).</summary>
    public int Made;
    /// <summary>Copies of this pool handed out now, and the most at once: the copies a run needs ready.</summary>
    public int InUse, PeakInUse;
    /// <summary>Copies still to be made ahead, a few each physics step (<see cref="ObjectRecycler.MakeReadyInSteps"/>).</summary>
    public int Owed { get; internal set; }
    /// <summary>Objects in one copy's hierarchy, counted at the first copy made ahead: its share of a step's making.</summary>
    internal int ObjectsPerCopy;

    private readonly Queue<RecycleRecord> _idle = new();

    /// <summary>Number of idle copies.</summary>
    public int Count => _idle.Count;

    /// <summary>Queues an idle copy stamped with the current wall-clock time.</summary>
    public void Enqueue(GameObject instance) => Enqueue(instance, DateTime.UtcNow);

    /// <summary>Queues an idle copy stamped with the given time (the recycler passes its own clock).</summary>
    public void Enqueue(GameObject instance, DateTime deactivateTime) =>
        _idle.Enqueue(new RecycleRecord(instance, deactivateTime));

    /// <summary>Removes and returns the oldest idle copy.</summary>
    public RecycleRecord Dequeue() => _idle.Dequeue();

    /// <summary>The oldest idle copy, left in place.</summary>
    public RecycleRecord Peek() => _idle.Peek();

    /// <summary>
    /// Takes one copy out of the middle of the queue, keeping the others in age order. Only used
    /// when an idle copy is destroyed from outside (its old parent went), which is rare.
    /// </summary>
    internal bool Remove(GameObject instance)
    {
        bool found = false;
        for (int i = 0, n = _idle.Count; i < n; i++)
        {
            var record = _idle.Dequeue();
            if (!found && ReferenceEquals(record.Instance, instance)) { found = true; continue; }
            _idle.Enqueue(record);
        }
        return found;
    }

    public override string ToString() => $"{Template?.Name ?? "(no template)"}: {Count} idle";
}
