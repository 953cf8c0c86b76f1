using System.Numerics;

namespace Haulder.Engine.UI;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Told on press that a drag may follow (a scroll view stops gliding; a slider skips the drag threshold).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

public enum UIEventKind
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick,
    InitializePotentialDrag, BeginDrag, Drag, EndDrag, Scroll,
    Select, Deselect, Move, Submit, Cancel,
}

public enum MoveDirection { Left, Up, Right, Down, None }

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;
    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
}

public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
    public Vector2 MoveVector { get; set; }
}

/// <summary>
/// One pointer (the mouse is -1, a finger is its id) as the event system tracks it: where it
/// is, where it was pressed, and which objects it is over, pressing and dragging.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public const int MouseId = -1;

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; }
    public MouseButton Button { get; set; } = MouseButton.Left;
    /// <summary>Screen pixels, bottom-left origin.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public float ClickTime { get; set; }
    public int ClickCount { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    /// <summary>A drag starts only after moving the event system's threshold (a slider turns this off).</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    /// <summary>The top element under the pointer now (null over nothing).</summary>
    public GameObject? PointerCurrentRaycast { get; set; }
    public GameObject? PointerPressRaycast { get; set; }
    /// <summary>The element the pointer last entered.</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The handler that took the press (gets up and click).</summary>
    public GameObject? PointerPress { get; set; }
    public GameObject? RawPointerPress { get; set; }
    /// <summary>The handler that takes the drag.</summary>
    public GameObject? PointerDrag { get; set; }

    internal bool IsPressed;
    internal bool Seen;
    internal bool HasPosition;

    public override string ToString() => $"Pointer {PointerId} at {Position} over {PointerCurrentRaycast?.Name ?? "nothing"}";
}

/// <summary>
/// Sends an event to an object's handlers, or to the first object from there up the hierarchy
/// that handles it (a press on a button's label reaches the button). Only enabled handlers on
/// active objects count. A handler that throws is logged.
/// </summary>
public static class ExecuteEvents
{
    public static bool CanHandle(GameObject go, UIEventKind kind)
    {
        if (!go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsActiveAndEnabled && Handles(comps[i], kind)) return true;
        return false;
    }

    /// <summary>The first object at or above <paramref name="start"/> with a handler for the event.</summary>
    public static GameObject? GetEventHandler(GameObject? start, UIEventKind kind)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (CanHandle(t.GameObject, kind)) return t.GameObject;
        return null;
    }

    /// <summary>Calls every enabled handler of the event on the object; true when there was one.</summary>
    public static bool Execute(GameObject? target, UIEventKind kind, BaseEventData data)
    {
        if (target == null || !target.IsAlive || !target.ActiveInHierarchy) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !Handles(c, kind)) continue;
            any = true;
            try { Invoke(c, kind, data); }
            catch (Exception e) { Log.Error($"UI handler {c} failed on {kind}: {e}"); }
        }
        return any;
    }

    /// <summary>Executes on the first handler up the hierarchy and returns its object.</summary>
    public static GameObject? ExecuteHierarchy(GameObject? start, UIEventKind kind, BaseEventData data)
    {
        var handler = GetEventHandler(start, kind);
        if (handler != null) Execute(handler, kind, data);
        return handler;
    }

    private static bool Handles(Component c, UIEventKind kind) => kind switch
    {
        UIEventKind.PointerEnter => c is IPointerEnterHandler,
        UIEventKind.PointerExit => c is IPointerExitHandler,
        UIEventKind.PointerDown => c is IPointerDownHandler,
        UIEventKind.PointerUp => c is IPointerUpHandler,
        UIEventKind.PointerClick => c is IPointerClickHandler,
        UIEventKind.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        UIEventKind.BeginDrag => c is IBeginDragHandler,
        UIEventKind.Drag => c is IDragHandler,
        UIEventKind.EndDrag => c is IEndDragHandler,
        UIEventKind.Scroll => c is IScrollHandler,
        UIEventKind.Select => c is ISelectHandler,
        UIEventKind.Deselect => c is IDeselectHandler,
        UIEventKind.Move => c is IMoveHandler,
        UIEventKind.Submit => c is ISubmitHandler,
        UIEventKind.Cancel => c is ICancelHandler,
        _ => false,
    };

    private static void Invoke(Component c, UIEventKind kind, BaseEventData data)
    {
        switch (kind)
        {
            case UIEventKind.PointerEnter: ((IPointerEnterHandler)c).OnPointerEnter((PointerEventData)data); break;
            case UIEventKind.PointerExit: ((IPointerExitHandler)c).OnPointerExit((PointerEventData)data); break;
            case UIEventKind.PointerDown: ((IPointerDownHandler)c).OnPointerDown((PointerEventData)data); break;
            case UIEventKind.PointerUp: ((IPointerUpHandler)c).OnPointerUp((PointerEventData)data); break;
            case UIEventKind.PointerClick: ((IPointerClickHandler)c).OnPointerClick((PointerEventData)data); break;
            case UIEventKind.InitializePotentialDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag((PointerEventData)data); break;
            case UIEventKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag((PointerEventData)data); break;
            case UIEventKind.Drag: ((IDragHandler)c).OnDrag((PointerEventData)data); break;
            case UIEventKind.EndDrag: ((IEndDragHandler)c).OnEndDrag((PointerEventData)data); break;
            case UIEventKind.Scroll: ((IScrollHandler)c).OnScroll((PointerEventData)data); break;
            case UIEventKind.Select: ((ISelectHandler)c).OnSelect(data); break;
            case UIEventKind.Deselect: ((IDeselectHandler)c).OnDeselect(data); break;
            case UIEventKind.Move: ((IMoveHandler)c).OnMove((AxisEventData)data); break;
            case UIEventKind.Submit: ((ISubmitHandler)c).OnSubmit(data); break;
            case UIEventKind.Cancel: ((ICancelHandler)c).OnCancel(data); break;
        }
    }
}
