using System.Numerics;

namespace Haulder.Game.Vehicles.Controls;

/// <summary>
/// A steering wheel on screen: drag sideways to turn it, pull down to brake (the brake indicator
/// lights up past the threshold). <see cref="Input"/> is the deflection from where the finger went
/// down, in units of half the wheel picture, clamped so that full sensitivity-scaled travel is ±1.
/// </summary>
public sealed class SteeringWheelJoystick : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>Degrees the wheel picture turns at full lock (the car's steering force on reset).</summary>
    public float MaxSteeringAngle = 45f;
    public float HorizontalSensitivity = 0.8f;
    public float VerticalSensitivity = 1f;
    public float JoystickBrakeThreshold = 0.8f;
    public float DeadZone;
    /// <summary>The wheel picture.</summary>
    public RectTransform? Background;
    /// <summary>The brake indicator.</summary>
    public Image? Handle;

    private Vector2 _input;
    private Vector2 _inputStart;
    private Canvas? _canvas;

    public Vector2 Input => _input;

    protected override void Awake()
    {
        base.Awake();
        _canvas = GetComponentInParent<Canvas>(true);
        if (_canvas == null) Log.Error("The Joystick is not placed inside a canvas");
        ResetJoystick();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        _inputStart = eventData.Position;
        if (Handle != null) Handle.Enabled = true;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData) => DragTo(eventData.Position);

    /// <summary>The drag's work, for a pointer at <paramref name="position"/> (screen pixels).</summary>
    public void DragTo(Vector2 position)
    {
        var size = Background != null ? Background.Rect.Size : RectTransform.Rect.Size;
        float canvasScale = _canvas != null ? _canvas.RootCanvas.ScaleFactor : 1f;
        var own = Transform.LocalScale;
        var unit = new Vector2(size.X * 0.5f * canvasScale * own.X, size.Y * 0.5f * canvasScale * own.Y);
        var d = position - _inputStart;
        _input = new Vector2(unit.X != 0 ? d.X / unit.X : 0, unit.Y != 0 ? d.Y / unit.Y : 0);
        if (_input.Length() > DeadZone)
        {
            float h = MathF.Max(HorizontalSensitivity, 1e-4f), v = MathF.Max(VerticalSensitivity, 1e-4f);
            _input = new Vector2(Math.Clamp(_input.X, -1f / h, 1f / h), Math.Clamp(_input.Y, -1f / v, 1f / v));
        }
        else _input = Vector2.Zero;
        if (Background != null) Background.AnimatedRotation = -(MaxSteeringAngle * _input.X * HorizontalSensitivity);
        if (Handle != null)
            Handle.Color = -_input.Y * VerticalSensitivity > JoystickBrakeThreshold ? Color.White : Color.White.WithAlpha(0f);
    }

    public void OnPointerUp(PointerEventData eventData) => ResetJoystick();

    public void ResetJoystick()
    {
        _input = Vector2.Zero;
        if (Handle != null)
        {
            Handle.Color = Color.White.WithAlpha(0f);
            Handle.Enabled = false;
        }
        if (Background != null) Background.AnimatedRotation = 0;
    }
}
