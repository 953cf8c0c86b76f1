namespace Haulder.Game.Pool;

/// <summary>
/// Rides on every copy a recycler made. It lets the recycler forget a copy that is destroyed
/// from outside (an idle copy going down with its old parent, a copy destroyed by its owner),
/// and counts uses so that a late delayed recycle can tell a new use from the one it was meant for.
/// </summary>
internal sealed class PooledCopy : Component
{
    internal enum CopyState { HandedOut, Idle, Gone }

    internal ObjectRecycler? Owner;
    internal RecyclablesPool Pool = null!;
    internal CopyState State = CopyState.Gone;

    /// <summary>Bumped each time the copy is handed out.</summary>
    internal int Use;

    protected override void OnDestroy() => Owner?.CopyDestroyed(this);
}
