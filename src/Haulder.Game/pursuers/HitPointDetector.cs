using System.Numerics;

namespace Haulder.Game.Pursuers;

/// <summary>The middle of a car's collision volumes, kept in its own frame, so guns aim at the body and not the wheels.</summary>
public sealed class HitPointDetector : Component, IRecyclable
{
    private Vector3 _localCentre;

    protected override void Start() => Measure();
    void IRecyclable.Reuse() => Measure();
    void IRecyclable.Recycle() { }

    public void Measure()
    {
        var pos = Transform.Position;
        Vector3 min = pos, max = pos;
        foreach (var c in GameObject.GetComponentsInChildren<Collider>())
        {
            if (c is WheelCollider || c.IsTrigger) continue;
            var b = c.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        _localCentre = Transform.InverseTransformPoint((min + max) * 0.5f);
    }

    public Vector3 GetHitPoint() => Transform.TransformPoint(_localCentre);
}
