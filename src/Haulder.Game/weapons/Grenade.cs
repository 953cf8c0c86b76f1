using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;

namespace Haulder.Game.Weapons;

/// <summary>A timed grenade: bursts <see cref="Delay"/> seconds after it is handed out.</summary>
public class Grenade : Component, IRecyclable
{
    public float Delay = 2f;
    public float Radius = 5f;
    public float Damage = 100f;
    public AudioClip? SoundClip;
    public float SoundVolume = 1f;

    private float elapsed;
    private bool exploded;
    private Rigidbody? _body;
    private Explosion? _explosion;

    public bool Exploded => exploded;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _explosion = GetComponent<Explosion>();
        ResetUse();
    }

    public virtual void Reuse() => ResetUse();
    public virtual void Recycle() { }

    private void ResetUse()
    {
        _body?.StopMoving();
        elapsed = 0f;
        exploded = false;
        WeaponFx.PlayAt(SoundClip, Transform.Position, SoundVolume, 1f);
    }

    protected override void Update()
    {
        if (exploded) return;
        elapsed += Time.DeltaTime;
        if (elapsed <= Delay) return;
        exploded = true;
        _explosion?.Explode(null, Radius, Damage);
        GameObject.Recycle();
    }
}
