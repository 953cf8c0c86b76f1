using System.Numerics;

namespace Haulder.Game.Vehicles.Cameras;

/// <summary>
/// A drag area (a screen element that takes pointers) that spins the showroom car: dragging
/// across the whole screen width turns it a full turn, a leftward drag turning it right.
/// The turn goes to the target's <see cref="SmoothPose"/>, which eases the car there.
/// </summary>
public sealed class RotateTransformPad : Component, IBeginDragHandler, IDragHandler
{
    /// <summary>The object to spin; it carries a <see cref="SmoothPose"/>.</summary>
    public Transform? Target;
    public float Sensitivity = 1f;

    private Vector2 _dragStart;
    private Quaternion _startRotation = Quaternion.Identity;
    private bool _dragging;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (Target == null || !Target.GameObject.IsAlive) return;
        // From the press, not from where the drag threshold was passed, so the whole drag counts.
        _dragStart = eventData.PressPosition;
        _startRotation = Target.Rotation;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Target == null || !Target.GameObject.IsAlive) return;
        var pose = Target.GameObject.GetComponent<SmoothPose>();
        if (pose == null) return;
        float width = Math.Max(1, UIScreen.Width);
        float yaw = Sensitivity * (_dragStart.X - eventData.Position.X) / width * 360f;
        pose.TargetRotation = MathUtil.ToEuler(MathUtil.AngleAxis(yaw, Vector3.UnitY) * _startRotation);
    }
}
