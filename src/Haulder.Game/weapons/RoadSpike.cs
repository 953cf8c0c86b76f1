using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>A spike thrown on the road: it lies flat where it lands, punctures the tyre that rolls over it and clanks when it lands.</summary>
public class RoadSpike : Component, IRecyclable
{
    public const float ClankInterval = 0.25f;
    /// <summary>How far above and below a landing spike the road's surface is looked for.</summary>
    public const float GroundProbe = 0.5f;

    public float EffectFactor = 1f;
    public AudioClip? SpikeClank;

    private float _lastClank = float.NegativeInfinity;
    private bool _landed;
    private Rigidbody? _body;
    private readonly List<TireController> _tires = new(4);
    private readonly List<Collider> _solid = new(1);
    private readonly List<Collider> _scratch = new(8);
    private readonly List<(Collider, Collider)> _ignored = new(8);

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        var solid = GetComponent<Collider>();
        if (solid != null) _solid.Add(solid);
    }

    /// <summary>Loose again: thrown anew, it flies until it lands.</summary>
    public virtual void Reuse()
    {
        _landed = false;
        SetSolid(true);
        if (_body == null) return;
        _body.IsKinematic = false;
        _body.StopMoving();
    }

    public virtual void Recycle()
    {
        WeaponFx.ForgetIgnored(_ignored);
        _body?.StopMoving();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The wheels are ray casts, not volumes, so it is the car's body that enters; the tyre
        // punctured is the one nearest to the spike.
        var tire = other.GameObject.GetComponent<TireController>() ?? NearestTire(other);
        if (tire == null) return;
        tire.SimulatePuncture(EffectFactor);
        // The car rolls over the spike from now on: its body no longer meets the spike's, which
        // would otherwise be shoved along under it, wedged between body and road, and fling it.
        WeaponFx.IgnoreCollisions(tire.GetComponentInParent<Rigidbody>()?.GameObject, _solid, _scratch, _ignored);
    }

    /// <summary>
    /// Lies flat on the road where it came down, for good, felt only through its trigger: the
    /// wheels (ray casts) roll over it as over the road. A spike left loose (or solid) under a
    /// car's wheel is pressed into the road and shot back up, or trips the wheel, with force enough
    /// to fling the car.
    /// </summary>
    private void Land()
    {
        _landed = true;
        SetSolid(false);
        if (_body == null) return;
        var at = Transform.Position;
        // The road's surface under it: it hits the road a little way into it.
        if (Physics.Raycast(at + new Vector3(0, GroundProbe, 0), -Vector3.UnitY, out var hit, GroundProbe * 2f, 1 << GameLayers.Ground, QueryTriggerInteraction.Ignore))
            at.Y = hit.Point.Y;
        var heading = Transform.Forward;
        heading.Y = 0f;
        _body.IsKinematic = true;
        Transform.SetPositionAndRotation(at, heading.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(heading)) : Quaternion.Identity);
    }

    private void SetSolid(bool on)
    {
        for (int i = 0; i < _solid.Count; i++) _solid[i].Enabled = on;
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
        if (!_landed && collision.GameObject.Layer == GameLayers.Ground) Land();
        float now = Time.UnscaledTime;
        if (now - _lastClank < ClankInterval) return;
        _lastClank = now;
        WeaponFx.PlayAt(SpikeClank, Transform.Position, 0.2f, 1f);
    }
}
