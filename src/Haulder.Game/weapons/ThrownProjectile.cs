namespace Haulder.Game.Weapons;

/// <summary>
/// Something thrown that goes off once: a grenade bursts, a cocktail lights its fire. A new copy
/// and every copy the recycler hands out again start at rest and not gone off, before whoever
/// throws it sets it moving.
/// </summary>
public abstract class ThrownProjectile : Component, IRecyclable
{
    private bool _goneOff;

    protected Rigidbody? Body { get; private set; }

    /// <summary>This use has gone off already: it does nothing more until it is handed out again.</summary>
    protected bool GoneOff => _goneOff;

    protected override void Awake()
    {
        Body = GetComponent<Rigidbody>();
        ResetUse();
    }

    public virtual void Reuse() => ResetUse();
    public virtual void Recycle() { }

    /// <summary>The state of a use at its start; kinds add their own.</summary>
    protected virtual void ResetUse()
    {
        _goneOff = false;
        Body?.StopMoving();
    }

    // Several contacts can arrive in one physics step, and a timer runs on until the copy is put away.
    protected void GoOff() => _goneOff = true;
}
