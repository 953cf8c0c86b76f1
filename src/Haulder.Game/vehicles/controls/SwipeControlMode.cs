using System.Numerics;

namespace Haulder.Game.Vehicles.Controls;

/// <summary>
/// Swipe on the touch pad (the mode's own panel): sideways from where the finger went down
/// steers, downwards brakes. Lifting the finger stops braking at once; the steering holds until
/// no drag has come for the reset delay, then returns to straight from the last finger position.
/// </summary>
public sealed class SwipeControlMode : ControlModeBase, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>Game seconds without a drag before the steering returns to straight.</summary>
    public float ResetPositionDelay = 0.5f;
    public float HorizontalSensitivity = 5f;
    public float VerticalSensitivity = 4f;
    public float BrakeThreshold = 0.8f;

    private Vector2 _brakeOrigin, _steeringOrigin, _lastDrag;
    private float _steering, _brake;
    private float _lastDragTime;
    private bool _resetPending;

    public override string Id => "swipe";
    public override string Name => "Swipe";
    public override string Description => "Swipe with your finger to steer";
    public override bool IsSupported() => true;

    protected override ControlModeSettings NewSettings() => new Settings();

    protected override void ApplyConfig(ControlModeSettings settings)
    {
        var s = (Settings)settings;
        ResetPositionDelay = s.ResetPositionDelay ?? ResetPositionDelay;
        HorizontalSensitivity = s.HorizontalSensitivity ?? HorizontalSensitivity;
        VerticalSensitivity = s.VerticalSensitivity ?? VerticalSensitivity;
        BrakeThreshold = s.BrakeThreshold ?? BrakeThreshold;
    }

    public sealed class Settings : ControlModeSettings
    {
        public float? ResetPositionDelay, HorizontalSensitivity, VerticalSensitivity, BrakeThreshold;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData) => PointerDown(eventData.Position);
    public void OnDrag(PointerEventData eventData) => DragTo(eventData.Position);
    public void OnPointerUp(PointerEventData eventData) => PointerUp();

    public void PointerDown(Vector2 position)
    {
        _brakeOrigin = position;
        _steeringOrigin = position;
    }

    public void DragTo(Vector2 p)
    {
        _lastDrag = p;
        _lastDragTime = Time.GameTime;
        _resetPending = true;
        _steering = Math.Clamp((p.X - _steeringOrigin.X) * HorizontalSensitivity / 1000f, -1f, 1f);
        float d = (_brakeOrigin.Y - p.Y) * VerticalSensitivity / 1000f;
        _brake = d > BrakeThreshold ? Math.Clamp((d - BrakeThreshold) / (1f - BrakeThreshold), 0f, 1f) : 0f;
    }

    public void PointerUp() => _brake = 0;

    protected override void Update()
    {
        if (!_resetPending || Time.GameTime - _lastDragTime < ResetPositionDelay) return;
        _resetPending = false;
        _steering = 0;
        _steeringOrigin = _lastDrag;
    }

    public override void Reset(IReadOnlyList<string> resetProperties)
    {
        _brake = 0;
        _steering = 0;
        _resetPending = false;
    }

    public override float GetBrakeForce() => _brake;
    public override float GetSteeringAngle() => _steering;
}
