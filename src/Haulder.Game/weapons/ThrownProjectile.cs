using Haulder.Engine;
using Haulder.Game.Pool;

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
    /// <summary>Its blast, on the kinds that burst.</summary>
    protected Explosion? Blast { get; private set; }

    /// <summary>This use has gone off already: it does nothing more until it is handed out again.</summary>
    protected bool GoneOff => _goneOff;

    protected override void Awake()
    {
        Body = GetComponent<Rigidbody>();
        Blast = GetComponent<Explosion>();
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

    protected void GoOff() => _goneOff = true;

    /// <summary>Goes off in a blast at its position, with nothing struck directly.</summary>
    protected void Burst(float radius, float damage)
    {
        _goneOff = true;
        Blast?.Explode(null, radius, damage);
    }
}
