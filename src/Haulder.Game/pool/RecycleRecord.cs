namespace Haulder.Game.Pool;

/// <summary>An idle copy and the wall-clock time at which it was put back.</summary>
public readonly record struct RecycleRecord(GameObject Instance, DateTime DeactivateTime);
