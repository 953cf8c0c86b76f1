using System.Numerics;

namespace Haulder.Game.Pursuers.Barriers;

/// <summary>
/// A fixed place across a road that holds at most one barrier, chosen from its own kinds. A
/// barrier with a <see cref="ClearAfter"/> goes again once it has stood that long and the player
/// has moved off; one without stands until the run is reset.
/// </summary>
public sealed class BarrierSpawningTarget : Component, IRecyclable
{
    /// <summary>Barrier kinds that may stand here, chosen uniformly.</summary>
    public List<ObjectTemplate> Barriers = new();
    /// <summary>Least game seconds a barrier stands; 0 or less: until the target is cleared.</summary>
    public float ClearAfter;
    /// <summary>The player counts as near within this many metres.</summary>
    public int MinDistanceFromPlayer = 25;

    private PropHandle _barrier;
    private PoolSize _pool;

    /// <summary>The barrier standing here, or null.</summary>
    public GameObject? Barrier => HasBarrier ? _barrier.Object : null;

    /// <summary>True while a barrier of this target stands (one taken away by anyone else does not count).</summary>
    public bool HasBarrier => !_barrier.IsEmpty && _barrier.IsCurrent;

    /// <summary>No barrier here and the player away; a target with no kinds to place is never free.</summary>
    public bool IsFree() => Barriers.Count > 0 && !HasBarrier && !IsPlayerNear();

    public bool IsPlayerNear()
    {
        var player = RunState.Controller(World)?.Player;
        return player.Alive() && Vector3.Distance(player!.Transform.Position, Transform.Position) < MinDistanceFromPlayer;
    }

    public void Spawn()
    {
        Clear();
        if (Barriers.Count == 0) return;
        var template = Barriers[GameRandom.Range(0, Barriers.Count)];
        if (template == null) return;
        _barrier = new PropHandle(template.Reuse(Transform.Position, Transform.Rotation, Transform));
        // A run reset takes every barrier back at once; a pool of one would destroy all but one.
        _pool.AtLeast(template, 8);
        if (ClearAfter > 0) InvokeRepeating(nameof(CheckClear), ClearAfter, 1f);
    }

    /// <summary>Once the least time is up, checked each second: gone, or the player away, clears.</summary>
    private void CheckClear()
    {
        if (!HasBarrier || !IsPlayerNear()) Clear();
    }

    public void Clear()
    {
        CancelInvoke(nameof(CheckClear));
        // A barrier someone else recycled (and perhaps handed out again) is no longer ours to put back.
        if (HasBarrier) _barrier.Object.Recycle();
        _barrier = default;
    }

    public void Reuse() => Clear();

    // What the target holds goes back with it.
    public void Recycle() => Clear();
}
