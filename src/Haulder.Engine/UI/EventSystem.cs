using System.Numerics;

namespace Haulder.Engine.UI;

/// <summary>
/// Turns pointers into events on screen elements, and holds the selected element for keyboard
/// and gamepad navigation. Real fingers are pointers by their ids; without fingers the mouse is
/// pointer -1 (and answers for finger 0 too, since the mouse acts as it). Each frame, for
/// each pointer: the top-most element under it is found; on press the first handler of
/// pointer-down up the hierarchy takes the press (else the click handler does) and the first
/// drag handler is remembered; moving past <see cref="DragThreshold"/> begins the drag (and, if
/// the drag went to another object, the press is let go without a click); on release the press
/// gets up, and a click when released over the same click handler.
/// </summary>
public sealed class EventSystem
{
    private readonly UISystem _ui;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _stale = new();
    private readonly Stack<PointerEventData> _free = new();
    private readonly BaseEventData _baseData;
    private readonly AxisEventData _axisData;
    private GameObject? _selected;
    private float _repeatAt;
    private MoveDirection _heldDirection = MoveDirection.None;
    private bool _navigating;

    internal EventSystem(UISystem ui)
    {
        _ui = ui;
        _baseData = new BaseEventData(this);
        _axisData = new AxisEventData(this);
    }

    /// <summary>The current world's event system.</summary>
    public static EventSystem Current => UISystem.For(World.Current).EventSystem;

    /// <summary>Pixels a pointer must move after the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Arrow keys, the d-pad and the left stick move the selection, Tab (Shift+Tab) steps through the controls in reading order; Enter and pad A submit; Escape and pad B cancel. Off by default: screens read those keys themselves.</summary>
    public bool SendNavigationEvents { get; set; }
    public float RepeatDelay { get; set; } = 0.4f;
    public float RepeatInterval { get; set; } = 0.15f;

    /// <summary>Selected when navigation starts with nothing selected.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    public GameObject? CurrentSelectedGameObject => _selected != null && _selected.IsAlive ? _selected : null;

    /// <summary>Whether the current selection came from keyboard or gamepad navigation (lists scroll to show it) rather than a pointer.</summary>
    public bool SelectedByNavigation { get; private set; }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, _selected)) return;
        var old = _selected;
        _selected = go;
        SelectedByNavigation = _navigating && go != null;
        _baseData.Reset();
        if (old != null && old.IsAlive) ExecuteEvents.Execute(old, UIEventKind.Deselect, _baseData);
        _baseData.Reset();
        if (go != null) ExecuteEvents.Execute(go, UIEventKind.Select, _baseData);
    }

    /// <summary>Whether the pointer is over an element that takes pointers (-1: the mouse; a finger id; 0 is also the mouse while it acts as a finger).</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MouseId)
    {
        if (_pointers.TryGetValue(pointerId, out var p)) return p.PointerCurrentRaycast != null;
        if (pointerId == 0 && _ui.Input.RealTouchCount == 0 && _pointers.TryGetValue(PointerEventData.MouseId, out var mouse))
            return mouse.PointerCurrentRaycast != null;
        return false;
    }

    /// <summary>The element under the pointer in this frame, if any.</summary>
    public GameObject? GetPointerTarget(int pointerId = PointerEventData.MouseId) =>
        _pointers.TryGetValue(pointerId, out var p) ? p.PointerCurrentRaycast : null;

    /// <summary>The state of a pointer this frame (null when it does not exist).</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    public GameObject? Raycast(Vector2 screen) => _ui.Raycast(screen);
    public void RaycastAll(Vector2 screen, List<GameObject> results) => _ui.RaycastAll(screen, results);

    // ---- Navigation ------------------------------------------------------------------

    /// <summary>Moves the selection (to the first selectable when nothing is selected).</summary>
    public void Move(MoveDirection direction)
    {
        _navigating = true;
        try { MoveSelection(direction); }
        finally { _navigating = false; }
    }

    /// <summary>Selects the next usable control in reading order (rows top to bottom, each left to right), or the previous one; wraps round.</summary>
    public void SelectNext(bool backwards = false)
    {
        _navigating = true;
        try
        {
            var current = CurrentSelectedGameObject?.GetComponent<Selectable>();
            if (current == null || !current.IsActiveAndEnabled) { SelectFirst(); return; }
            var next = Selectable.FindInReadingOrder(_ui, current, backwards);
            if (next != null) SetSelectedGameObject(next.GameObject);
        }
        finally { _navigating = false; }
    }

    /// <summary>Selects a control as navigation would (lists scroll to show it).</summary>
    public void NavigateTo(GameObject? go)
    {
        _navigating = true;
        try { SetSelectedGameObject(go); }
        finally { _navigating = false; }
    }

    private void SelectFirst()
    {
        var first = FirstSelectedGameObject;
        if (first == null || !first.ActiveInHierarchy) first = Selectable.FindFirst(_ui)?.GameObject;
        SetSelectedGameObject(first);
    }

    private void MoveSelection(MoveDirection direction)
    {
        var sel = CurrentSelectedGameObject;
        if (sel == null || !sel.ActiveInHierarchy)
        {
            SelectFirst();
            return;
        }
        _axisData.Reset();
        _axisData.MoveDir = direction;
        _axisData.MoveVector = direction switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            _ => Vector2.Zero,
        };
        ExecuteEvents.Execute(sel, UIEventKind.Move, _axisData);
    }

    /// <summary>Acts on the selected element as a click would.</summary>
    public void Submit()
    {
        _baseData.Reset();
        ExecuteEvents.Execute(CurrentSelectedGameObject, UIEventKind.Submit, _baseData);
    }

    /// <summary>Sends cancel to the selected control, or the first one above it that takes it (an open drop-down's item closes its list).</summary>
    public void Cancel()
    {
        _baseData.Reset();
        ExecuteEvents.ExecuteHierarchy(CurrentSelectedGameObject, UIEventKind.Cancel, _baseData);
    }

    // ---- The frame -------------------------------------------------------------------

    internal void Process(InputState input)
    {
        foreach (var p in _pointers.Values) p.Seen = false;

        if (input.RealTouchCount > 0)
        {
            for (int i = 0; i < input.RealTouchCount; i++)
            {
                var t = input.GetTouch(i);
                var p = Pointer(t.FingerId);
                bool pressed = t.Phase == TouchPhase.Began;
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(p, t.Position, pressed, released, Vector2.Zero, true);
            }
        }
        else if (input.MousePresent)
        {
            var p = Pointer(PointerEventData.MouseId);
            bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0), held = input.GetMouseButton(0);
            var pos = input.MousePosition;
            if (down && up && held)
            {
                // Let go and pressed again between two frames: end the old press, start a new one.
                if (p.IsPressed) ProcessPointer(p, pos, false, true, Vector2.Zero, false);
                ProcessPointer(p, pos, true, false, input.MouseScrollDelta, false);
            }
            else if (down && up && !p.IsPressed)
            {
                // Pressed and let go between two frames: a whole click now.
                ProcessPointer(p, pos, true, false, Vector2.Zero, false);
                ProcessPointer(p, pos, false, true, input.MouseScrollDelta, false);
            }
            else ProcessPointer(p, pos, down && !p.IsPressed, (up || !held) && p.IsPressed, input.MouseScrollDelta, false);
        }

        // Pointers gone this frame: let go of what they held.
        _stale.Clear();
        foreach (var kv in _pointers) if (!kv.Value.Seen) _stale.Add(kv.Key);
        foreach (int id in _stale)
        {
            var p = _pointers[id];
            if (p.IsPressed) Release(p, null);
            EnterExit(p, null);
            _pointers.Remove(id);
            _free.Push(p);
        }

        if (SendNavigationEvents) Navigate(input);
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = _free.Count > 0 ? _free.Pop() : new PointerEventData(this);
            p.PointerId = id;
            p.IsPressed = false;
            p.HasPosition = false;
            p.Dragging = false;
            p.PointerEnter = p.PointerPress = p.RawPointerPress = p.PointerDrag = p.PointerCurrentRaycast = p.PointerPressRaycast = null;
            _pointers[id] = p;
        }
        p.Seen = true;
        return p;
    }

    private void ProcessPointer(PointerEventData p, Vector2 position, bool pressed, bool released, Vector2 scroll, bool touch)
    {
        var hit = _ui.Raycast(position, recentIsEnough: true);
        p.Delta = p.HasPosition ? position - p.Position : Vector2.Zero;
        p.Position = position;
        p.HasPosition = true;
        p.ScrollDelta = scroll;
        p.PointerCurrentRaycast = hit;
        p.Reset();

        if (pressed)
        {
            if (touch) EnterExit(p, hit);
            Press(p, hit);
        }
        if (released)
        {
            Release(p, hit);
            if (touch) EnterExit(p, null);
        }
        if (!touch || (!released && p.IsPressed)) EnterExit(p, hit);
        if (p.IsPressed) Drag(p);

        if (scroll != Vector2.Zero)
        {
            p.Reset();
            ExecuteEvents.ExecuteHierarchy(hit, UIEventKind.Scroll, p);
        }
    }

    private void Press(PointerEventData p, GameObject? hit)
    {
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;

        // Pressing anything that cannot be selected clears the selection.
        if (ExecuteEvents.GetEventHandler(hit, UIEventKind.Select) != CurrentSelectedGameObject) SetSelectedGameObject(null);

        p.Reset();
        var press = ExecuteEvents.ExecuteHierarchy(hit, UIEventKind.PointerDown, p) ?? ExecuteEvents.GetEventHandler(hit, UIEventKind.PointerClick);
        float now = _ui.World.Time.UnscaledTime;
        p.ClickCount = press != null && press == p.PointerPress && now - p.ClickTime < 0.3f ? p.ClickCount + 1 : 1;
        p.ClickTime = now;
        p.PointerPress = press;
        p.RawPointerPress = hit;
        p.PointerDrag = ExecuteEvents.GetEventHandler(hit, UIEventKind.Drag);
        if (p.PointerDrag != null)
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerDrag, UIEventKind.InitializePotentialDrag, p);
        }
    }

    private void Release(PointerEventData p, GameObject? hit)
    {
        p.Reset();
        ExecuteEvents.Execute(p.PointerPress, UIEventKind.PointerUp, p);
        var clickHandler = ExecuteEvents.GetEventHandler(hit, UIEventKind.PointerClick);
        if (p.PointerPress != null && p.PointerPress == clickHandler && p.EligibleForClick)
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerPress, UIEventKind.PointerClick, p);
        }
        if (p.PointerDrag != null && p.Dragging)
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerDrag, UIEventKind.EndDrag, p);
        }
        p.IsPressed = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag == null) return;
        if (!p.Dragging)
        {
            bool far = !p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!far) return;
            p.Reset();
            ExecuteEvents.Execute(p.PointerDrag, UIEventKind.BeginDrag, p);
            p.Dragging = true;
        }
        if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
        {
            // The drag went to another object (a list under a button): the button is let go, no click.
            p.Reset();
            ExecuteEvents.Execute(p.PointerPress, UIEventKind.PointerUp, p);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (p.IsPointerMoving)
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerDrag, UIEventKind.Drag, p);
        }
    }

    /// <summary>Sends exits to the old chain and enters to the new one, below their common ancestor.</summary>
    private static void EnterExit(PointerEventData p, GameObject? enter)
    {
        var old = p.PointerEnter;
        if (old != null && (!old.IsAlive || !old.ActiveInHierarchy)) old = null;
        if (ReferenceEquals(old, enter) && ReferenceEquals(p.PointerEnter, enter)) return;

        Transform? common = null;
        if (old != null && enter != null)
        {
            for (var a = old.Transform; a != null && common == null; a = a.Parent)
                if (enter.Transform.IsChildOf(a)) common = a;
        }
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
        {
            p.Reset();
            ExecuteEvents.Execute(t.GameObject, UIEventKind.PointerExit, p);
        }
        p.PointerEnter = enter;
        for (var t = enter?.Transform; t != null && t != common; t = t.Parent)
        {
            p.Reset();
            ExecuteEvents.Execute(t.GameObject, UIEventKind.PointerEnter, p);
        }
    }

    private void Navigate(InputState input)
    {
        var dir = MoveDirection.None;
        bool held = false;
        void Check(bool down, bool isHeld, MoveDirection d)
        {
            if (dir != MoveDirection.None) return;
            if (down) dir = d;
            else if (isHeld && _heldDirection == d) { held = true; dir = d; }
        }
        Check(input.GetKeyDown(KeyCode.UpArrow) || input.GetGamepadButtonDown(GamepadButton.DpadUp), input.GetKey(KeyCode.UpArrow) || input.GetGamepadButton(GamepadButton.DpadUp), MoveDirection.Up);
        Check(input.GetKeyDown(KeyCode.DownArrow) || input.GetGamepadButtonDown(GamepadButton.DpadDown), input.GetKey(KeyCode.DownArrow) || input.GetGamepadButton(GamepadButton.DpadDown), MoveDirection.Down);
        Check(input.GetKeyDown(KeyCode.LeftArrow) || input.GetGamepadButtonDown(GamepadButton.DpadLeft), input.GetKey(KeyCode.LeftArrow) || input.GetGamepadButton(GamepadButton.DpadLeft), MoveDirection.Left);
        Check(input.GetKeyDown(KeyCode.RightArrow) || input.GetGamepadButtonDown(GamepadButton.DpadRight), input.GetKey(KeyCode.RightArrow) || input.GetGamepadButton(GamepadButton.DpadRight), MoveDirection.Right);
        if (dir == MoveDirection.None)
        {
            var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftStickX), input.GetGamepadAxis(GamepadAxis.LeftStickY));
            if (stick.LengthSquared() > 0.25f)
            {
                var d = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? (stick.X > 0 ? MoveDirection.Right : MoveDirection.Left) : (stick.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
                held = d == _heldDirection;
                dir = d;
            }
        }

        float now = _ui.World.Time.UnscaledTime;
        if (dir == MoveDirection.None) _heldDirection = MoveDirection.None;
        else if (!held) { _heldDirection = dir; _repeatAt = now + RepeatDelay; Move(dir); }
        else if (now >= _repeatAt) { _repeatAt = now + RepeatInterval; Move(dir); }

        if (input.GetKeyDown(KeyCode.Tab)) SelectNext(input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift));
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetGamepadButtonDown(GamepadButton.A)) Submit();
        if (input.GetKeyDown(KeyCode.Escape) || input.GetGamepadButtonDown(GamepadButton.B)) Cancel();
    }
}
