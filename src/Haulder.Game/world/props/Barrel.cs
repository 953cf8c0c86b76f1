// Placeholder shape of the explosive barrel; the props work replaces it with the real component.
using Haulder.Engine;
using Haulder.Game.Pool;

namespace Haulder.Game.WorldItems.Props;

/// <summary>An explosive barrel: bursts against police cars, shots, other barrels and (once landed) the player.</summary>
public class Barrel : Component, IRecyclable
{
    public float ExplosionRadius = 5f;
    public float Damage = 100f;

    public virtual void Explode(GameObject? other) { }
    public virtual void Reuse() { }
    public virtual void Recycle() { }
}
