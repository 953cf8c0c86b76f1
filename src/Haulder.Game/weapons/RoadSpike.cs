using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.Vehicles;

namespace Haulder.Game.Weapons;

/// <summary>A spike dropped on the road: punctures the tyre that rolls over it and clanks when it lands.</summary>
public class RoadSpike : Component, IRecyclable
{
    public const float ClankInterval = 0.25f;

    public float EffectFactor = 1f;
    public AudioClip? SpikeClank;

    private float lastClank = float.NegativeInfinity;
    private Rigidbody? _body;
    private readonly List<TireController> _tires = new(4);

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    public virtual void Reuse() { }

    public virtual void Recycle() => _body?.StopMoving();

    protected override void OnTriggerEnter(Collider other)
    {
        // The wheels are ray casts, not volumes, so it is the car's body that enters; the tyre
        // punctured is the one nearest to the spike.
        var tire = other.GameObject.GetComponent<TireController>() ?? NearestTire(other);
        tire?.SimulatePuncture(EffectFactor);
    }

    private TireController? NearestTire(Collider other)
    {
        var root = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        _tires.Clear();
        root.GetComponentsInChildren(false, _tires);
        TireController? best = null;
        float bestSq = float.MaxValue;
        var here = Transform.Position;
        for (int i = 0; i < _tires.Count; i++)
        {
            float d = Vector3.DistanceSquared(_tires[i].Transform.Position, here);
            if (d < bestSq) { bestSq = d; best = _tires[i]; }
        }
        _tires.Clear();
        return best;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        float now = Time.UnscaledTime;
        if (now - lastClank < ClankInterval) return;
        lastClank = now;
        WeaponFx.PlayAt(SpikeClank, Transform.Position, 0.2f, 1f);
    }
}
