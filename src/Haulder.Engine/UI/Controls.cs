/*
 * Turns pointer, keyboard and gamepad events into state changes on five UI components: buttons,
 * toggles, toggle groups, sliders and scroll views. Toggles and sliders funnel their changes
 * through a private Set that stores the value, updates the visuals and then raises the event if
 * asked to. A toggle and its group call each other: the toggle reports that it went on, and the
 * group switches the others off through their own setters. The scroll view instead moves its
 * content directly from drag and wheel handlers and leaves velocity, gliding and change events to
 * LateUpdate, which compares positions from frame to frame.
 */
using System.Numerics;

namespace Haulder.Engine.UI;

/// <summary>A control that calls <see cref="OnClick"/> when clicked or submitted while usable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    /// <summary>
    /// Click and submit both end here, so the usability check covers the two paths. IsInteractable
    /// is tested apart from IsActiveAndEnabled because an enabled button can still be barred from
    /// use.
    /// </summary>
    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off control. Its <see cref="Graphic"/> (the check mark) shows while on. In a
/// <see cref="ToggleGroup"/> turning one on turns the others off, and unless the group allows
/// it the last one on cannot be turned off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public Graphic? Graphic { get => _graphic; set { _graphic = value; PlayEffect(true); } }

    /// <summary>
    /// Leaves the old group before joining the new one, so the toggle isn't counted in both. A
    /// disabled toggle just stores the group; OnEnable joins it later.
    /// </summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled) Join();
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group != null) Join();
        PlayEffect(true);
    }

    /// <summary>
    /// Leaving the group keeps a disabled toggle from counting in AnyTogglesOn. Its on state is
    /// kept, and no other toggle is turned on in its place.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    /// <summary>
    /// A toggle can be switched on while disabled, when the group's rule isn't applied. Joining
    /// while on therefore turns the other members off, with their events, so the newcomer wins.
    /// </summary>
    private void Join()
    {
        _group!.Register(this);
        if (_isOn && _group.IsActiveAndEnabled) _group.NotifyToggleOn(this, true);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        bool old = _isOn;
        // Stored before the group is told, because the others consult AnyTogglesOn as they go off.
        // With A on and B being turned on, A's own Set finds B already on and may go off;
        // otherwise A would count as the last one and stay on.
        _isOn = value;
        if (_group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // The others go off inside this call, so their OnValueChanged runs before this
            // toggle's own.
            if (_isOn) _group.NotifyToggleOn(this, notify);
            else if (!_group.AllowSwitchOff && !_group.AnyTogglesOn()) _isOn = true;
        }
        PlayEffect(false);
        // Compared with the old value because the group may have put the state back: turning off
        // the last toggle ends with it on again, and no event is raised.
        if (notify && _isOn != old) OnValueChanged.Invoke(_isOn);
    }

    /// <summary>
    /// A toggle that isn't active takes its alpha at once, as does one just enabled or given a new
    /// graphic; other changes fade over 0.1.
    /// </summary>
    private void PlayEffect(bool instant)
    {
        if (_graphic == null) return;
        _graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant || !IsActiveAndEnabled ? 0f : 0.1f, true);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : UIBehaviour
{
    /// <summary>
    /// The enabled toggles in the order they joined, which decides what ActiveToggle returns if
    /// several are on.
    /// </summary>
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            // Toggles already off are skipped. Those switched off here pass through Toggle.Set
            // again, but its "off" branch doesn't come back to this method, so the calls end
            // there.
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    public Toggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return _toggles[i];
            return null;
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        // Without this the last toggle on would find no other one on and switch itself back.
        // Handlers run by the loop see AllowSwitchOff as true; the caller's setting returns
        // afterwards.
        AllowSwitchOff = true;
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (notify) _toggles[i].IsOn = false; else _toggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging along the
/// handle's area (or the fill's); the fill rectangle grows to the value and the handle sits at it.
/// Pressing on the handle keeps the grab point; pressing elsewhere jumps there.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;
    private SliderDirection _direction;
    private RectTransform? _fill, _handle;
    /// <summary>
    /// Where inside the handle it was pressed, in the handle's local units; zero when the press was
    /// elsewhere. UpdateDrag subtracts it so the handle doesn't jump to centre itself on the
    /// pointer.
    /// </summary>
    private Vector2 _grabOffset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Pulls the value into the new range without an event. UpdateVisuals is still needed, since
    /// Set returns early on an unchanged value while its place in the range moves: 0.5 in 0..1 sits
    /// halfway, but at a quarter once the maximum is 2.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); UpdateVisuals(); } }

    public float Value { get => _whole ? MathF.Round(_value) : _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>
    /// Reads 0 when the range is almost empty, which avoids dividing by nearly zero. Writing goes
    /// through Value, so clamping, rounding and the event apply: with whole numbers in 0..10,
    /// writing 0.34 gives 3.4, stores 3 and reads back as 0.3.
    /// </summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : MathUtil.InverseLerp(_min, _max, Value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // NaN would pass through Math.Clamp and, as it doesn't equal itself, defeat the unchanged
        // test in Set.
        if (float.IsNaN(v)) v = _min;
        // Math.Clamp throws when its lower bound is above the upper one, which can happen while
        // the two limits are being set one after the other, so they are sorted first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // An unchanged value raises nothing, so dragging a whole-number slider gives an event per
        // step, not per pointer move. Visuals are updated before the event, so handlers see the
        // handle in its new place.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    /// <summary>Moves the fill's edge and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        // Works through anchors, which are fractions of the parent, so the parts follow when the
        // parent is resized. At 0.3 a left-to-right fill spans 0..0.3 with the handle at 0.3;
        // right-to-left, the fill spans 0.7..1 with the handle at 0.7. Across the direction both
        // parts stretch over 0..1.
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (_fill != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            _fill.AnchorMin = min;
            _fill.AnchorMax = max;
        }
        if (_handle != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handle.AnchorMin = min;
            _handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || eventData.Button != MouseButton.Left) return;
        // Cleared first so that an offset from an earlier press doesn't shift this one. A press on
        // the handle records the offset and leaves the value alone; any other press sets the value
        // at once.
        _grabOffset = Vector2.Zero;
        if (_handle != null && _handle.ContainsScreenPoint(eventData.Position) && _handle.ScreenPointToLocalPoint(eventData.Position, out var local))
            _grabOffset = local;
        else UpdateDrag(eventData);
    }

    /// <summary>
    /// Lets a drag start at the first movement, so small adjustments aren't swallowed by the
    /// threshold.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != MouseButton.Left) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData e)
    {
        var area = Area();
        if (!area.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var r = area.Rect;
        // Fraction along the area. With the area at X -100 and 200 wide, a pointer at 50 and a
        // grab offset of 10 give (50 - 10 + 100) / 200 = 0.7, or 0.3 when reversed. A pointer past
        // either end is brought back to the limit by Set, and an area without size counts as 0.
        float t = Horizontal
            ? (r.Width > 0 ? (local.X - _grabOffset.X - r.X) / r.Width : 0)
            : (r.Height > 0 ? (local.Y - _grabOffset.Y - r.Y) / r.Height : 0);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    /// <summary>The rectangle the handle (else the fill) moves in.</summary>
    private RectTransform Area()
    {
        // The parent is used because the anchors set in UpdateVisuals are fractions of it. With no
        // handle or fill, or a parent without a RectTransform, the slider's own rectangle serves.
        var t = (_handle ?? _fill)?.Transform.Parent;
        return t?.GameObject.GetComponent<RectTransform>() ?? RectTransform;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(eventData); return; }
        // A tenth of the range, or one unit for whole numbers.
        float step = _whole ? 1f : (_max - _min) * 0.1f;
        int sign = 0;
        if (Horizontal && eventData.MoveDir is MoveDirection.Left or MoveDirection.Right)
            sign = eventData.MoveDir == MoveDirection.Right ? 1 : -1;
        else if (!Horizontal && eventData.MoveDir is MoveDirection.Up or MoveDirection.Down)
            sign = eventData.MoveDir == MoveDirection.Up ? 1 : -1;
        // Moves across the slider's direction go to the base class, so they can still lead to
        // another control. Moves along it are used up even at the limit, where the value no longer
        // changes.
        if (sign == 0) { base.OnMove(eventData); return; }
        if (Reversed) sign = -sign;
        Value = Value + sign * step;
        eventData.Use();
    }
}

public enum MovementType { Unrestricted, Clamped }

/// <summary>
/// A window onto a larger content rectangle, moved by dragging and by the mouse wheel, kept
/// inside the viewport when clamped (content smaller than the view stays at the top-left), and
/// gliding on after a drag when <see cref="Inertia"/> is set. Runs on real time.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _dragging;
    /// <summary>
    /// The pointer's start is in viewport units, the content's start is its anchored position, and
    /// _previous is the content position noted by the last LateUpdate.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _previous;
    /// <summary>
    /// False until the first LateUpdate has noted a position; until then there is nothing to derive
    /// a speed or a change event from.
    /// </summary>
    private bool _hasPrevious;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; this element when null.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>
    /// A press stops a running glide, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || eventData.Button != MouseButton.Left) return;
        // From the press, so the content stays under the finger across the drag threshold.
        if (!ViewRect.ScreenPointToLocalPoint(eventData.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, out var local)) return;
        // Measured from the start of the drag instead of adding up steps, so clamping loses
        // nothing. If the edge allows 30 units and the pointer goes 50, the content waits at 30
        // until the pointer is back within 30. Viewport space is used because the content itself
        // moves.
        var pos = _contentStart + (local - _pointerStart);
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        var delta = eventData.ScrollDelta;
        // A positive Y delta must move the content down to show what lies above it. With a
        // sensitivity of 40, a delta of -1 raises the content by 40 units.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            // With a single scroll axis, the larger of the two deltas drives it, so a sideways
            // wheel also works on a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        Velocity = Vector2.Zero;
        SetContentPosition(Content.AnchoredPosition + delta * ScrollSensitivity);
        eventData.Use();
    }

    private void SetContentPosition(Vector2 pos)
    {
        var current = Content!.AnchoredPosition;
        // An axis that is switched off keeps its coordinate, whatever the caller asks for.
        if (!Horizontal) pos.X = current.X;
        if (!Vertical) pos.Y = current.Y;
        if (MovementType == MovementType.Clamped) pos = Clamp(pos);
        if (pos != current) Content.AnchoredPosition = pos;
    }

    /// <summary>The nearest content position that keeps the content over the viewport.</summary>
    public Vector2 Clamp(Vector2 pos)
    {
        if (Content == null) return pos;
        var view = ViewRect.CanvasRect;
        var content = Content.CanvasRect;
        // The content's rectangle is shifted by the requested move and then tested, without moving
        // anything. For a view of 0..100 and content at -200..100, a move up by 250 gives 50..350;
        // the gap of 50 at the bottom is taken off, leaving 0..300.
        var shift = pos - Content.AnchoredPosition;
        float xMin = content.XMin + shift.X, xMax = content.XMax + shift.X;
        float yMin = content.YMin + shift.Y, yMax = content.YMax + shift.Y;
        if (Horizontal)
        {
            // Content larger than the view can't leave a gap on both sides at once, so one
            // correction per axis is enough.
            if (content.Width <= view.Width) pos.X += view.XMin - xMin;
            else if (xMin > view.XMin) pos.X -= xMin - view.XMin;
            else if (xMax < view.XMax) pos.X += view.XMax - xMax;
        }
        if (Vertical)
        {
            if (content.Height <= view.Height) pos.Y += view.YMax - yMax;
            else if (yMax < view.YMax) pos.Y += view.YMax - yMax;
            else if (yMin > view.YMin) pos.Y -= yMin - view.YMin;
        }
        return pos;
    }

    /// <summary>0 at the left, 1 at the right (0 when the content fits).</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0;
            var view = ViewRect.CanvasRect; var content = Content.CanvasRect;
            float span = content.Width - view.Width;
            // With the view at 0..100 and 300-wide content at -50..250, this is 50 / 200 = 0.25.
            return span <= 0 ? 0 : Math.Clamp((view.XMin - content.XMin) / span, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            var view = ViewRect.CanvasRect; var content = Content.CanvasRect;
            float span = content.Width - view.Width;
            if (span <= 0) return;
            float wanted = view.XMin - Math.Clamp(value, 0f, 1f) * span;
            // Writes the position directly, so it works with Horizontal switched off too.
            // LateUpdate notices the move and raises OnValueChanged.
            Content.AnchoredPosition += new Vector2(wanted - content.XMin, 0);
        }
    }

    /// <summary>1 at the top, 0 at the bottom (1 when the content fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 1;
            var view = ViewRect.CanvasRect; var content = Content.CanvasRect;
            float span = content.Height - view.Height;
            // Measured from the lower edges: content at -200..100 in a view of 0..100 gives 200 /
            // 200 = 1, the top.
            return span <= 0 ? 1 : Math.Clamp((view.YMin - content.YMin) / span, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            var view = ViewRect.CanvasRect; var content = Content.CanvasRect;
            float span = content.Height - view.Height;
            if (span <= 0) return;
            float wanted = view.YMin - Math.Clamp(value, 0f, 1f) * span;
            Content.AnchoredPosition += new Vector2(0, wanted - content.YMin);
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>Moves the content the least that shows <paramref name="child"/> whole in the view.</summary>
    public void ScrollIntoView(RectTransform child)
    {
        if (Content == null) return;
        var view = ViewRect.ScreenRect;
        var r = child.ScreenRect;
        // The rectangles are in screen pixels and the position in canvas units, so the shift is
        // divided by the scale: 30 pixels at scale 2 move the content 15 units. The floor avoids
        // dividing by zero.
        float scale = MathF.Max(1e-5f, ViewRect.ScreenScale);
        var shift = Vector2.Zero;
        if (Vertical)
        {
            // The top edge is tested first, so a child taller than the view that sticks out at
            // both ends is lined up at its top. The left edge has the same priority across.
            if (r.YMax > view.YMax) shift.Y = view.YMax - r.YMax;
            else if (r.YMin < view.YMin) shift.Y = view.YMin - r.YMin;
        }
        if (Horizontal)
        {
            if (r.XMin < view.XMin) shift.X = view.XMin - r.XMin;
            else if (r.XMax > view.XMax) shift.X = view.XMax - r.XMax;
        }
        if (shift == Vector2.Zero) return;
        Velocity = Vector2.Zero;
        SetContentPosition(Content.AnchoredPosition + shift / scale);
    }

    /// <summary>
    /// The selection seen last, so a row is brought into view once when selected and the user can
    /// then scroll away from it.
    /// </summary>
    private GameObject? _followed;

    protected override void LateUpdate()
    {
        if (Content == null) return;
        // Keyboard and gamepad moves through a list keep the selected row in view.
        var events = UISystem.For(World).EventSystem;
        var selected = events.CurrentSelectedGameObject;
        if (!ReferenceEquals(selected, _followed))
        {
            // Noted even when the selection came from the pointer, which doesn't scroll the
            // content.
            _followed = selected;
            if (selected != null && events.SelectedByNavigation && selected.Transform.IsChildOf(Content.Transform))
                ScrollIntoView(RectTransform.Of(selected));
        }
        float dt = World.Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            if (Inertia && dt > 0 && _hasPrevious)
            {
                var v = (pos - _previous) / dt;
                // Blends in the newest speed, 20% of it at a dt of 0.02 and all of it from 0.1 up.
                // Holding the pointer still feeds in zeros, so the speed fades and releasing then
                // gives little or no glide.
                Velocity = Vector2.Lerp(Velocity, v, MathF.Min(1f, dt * 10f));
            }
        }
        else
        {
            if (Inertia && Velocity != Vector2.Zero && dt > 0)
            {
                // The power makes the slowdown independent of frame rate: two half-second steps
                // keep the same share as a single full second.
                Velocity *= MathF.Pow(DecelerationRate, dt);
                // Below one unit per second the glide ends; otherwise it would shrink for a long
                // time without visible movement.
                if (Velocity.LengthSquared() < 1f) Velocity = Vector2.Zero;
                var next = pos + Velocity * dt;
                var clamped = MovementType == MovementType.Clamped ? Clamp(next) : next;
                // Clamping changed this axis, so the content hit an edge there; its speed is
                // dropped while the other axis glides on.
                if (clamped.X != next.X) Velocity = new Vector2(0, Velocity.Y);
                if (clamped.Y != next.Y) Velocity = new Vector2(Velocity.X, 0);
                SetContentPosition(clamped);
            }
            else if (MovementType == MovementType.Clamped)
            {
                // The content may have shrunk or the view grown.
                var clamped = Clamp(pos);
                if (clamped != pos) Content.AnchoredPosition = clamped;
            }
        }
        // Read again to include the moves made above. Comparing once per frame merges drags,
        // wheel, glides and direct writes into a single event, and a move made by a handler shows
        // up in the next frame's comparison.
        pos = Content.AnchoredPosition;
        if (_hasPrevious && pos != _previous) OnValueChanged.Invoke(NormalizedPosition);
        _previous = pos;
        _hasPrevious = true;
    }
}
