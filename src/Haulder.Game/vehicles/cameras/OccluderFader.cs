using System.Numerics;

namespace Haulder.Game.Vehicles.Cameras;

/// <summary>
/// Keeps the followed car in sight: every frame it casts a few rays from the car back towards
/// the camera and tells each <see cref="ICameraOccluder"/> they pass through (a tall building
/// on the near side of the street) to get out of the way.
/// </summary>
public sealed class OccluderFader : Component
{
    public int LayerMask = Haulder.Engine.Physics.LayerMask.MaskOf(GameLayers.Obstacle);
    public float MaxDistance = 250f;
    /// <summary>How far ahead and behind the target's centre the extra rays start, metres.</summary>
    public float Reach = 2f;

    private readonly List<RaycastHit> _hits = new(8);
    private CameraController? _controller;

    protected override void LateUpdate()
    {
        _controller ??= GetComponent<CameraController>();
        var target = _controller?.GetTarget();
        if (target == null) return;
        var t = target.Transform;
        var back = -Transform.Forward;
        var p = t.Position;
        var ahead = t.Forward * Reach;
        Cast(p + new Vector3(0, 1.0f, 0), back);
        Cast(p + ahead + new Vector3(0, 0.6f, 0), back);
        Cast(p - ahead + new Vector3(0, 0.6f, 0), back);
    }

    private void Cast(Vector3 from, Vector3 direction)
    {
        Physics.RaycastAll(from, direction, _hits, MaxDistance, LayerMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < _hits.Count; i++)
            _hits[i].Collider.GameObject.GetComponent<ICameraOccluder>()?.Occlude();
    }
}
