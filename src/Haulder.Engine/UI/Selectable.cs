/*
 * Keeps the visual state of each screen control and moves selection between controls. An enabled
 * control sits in its world's shared list of selectables; pointer and selection events set flags
 * on it, the state is worked out from those flags, and UpdateState shows it through the chosen
 * transition. Keyboard or gamepad moves arrive at OnMove, which picks a neighbour from explicit
 * links or by searching that shared list using screen rectangles. The static searches at the end
 * walk the same list in reading order. Subclasses that override OnEnable or OnDisable must call
 * the base, or the list and the flags go stale.
 */
using System.Numerics;

namespace Haulder.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint, SpriteSwap, Animation }

/// <summary>Tints of a control's target graphic per state, faded in real time.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>
    /// The multiplier of 1 and the fade of 0.1 come from the constructor's defaults. A plain
    /// default(ColorBlock) has zeros there instead, so start from this value when changing single
    /// colours.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Sprites a control shows per state instead of its image's own.</summary>
public record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Selected, Sprite? Disabled);

/// <summary>Animator triggers a control fires per state.</summary>
public record struct AnimationTriggers(string Normal = "Normal", string Highlighted = "Highlighted", string Pressed = "Pressed", string Selected = "Selected", string Disabled = "Disabled")
{
    /// <summary>
    /// Without this constructor, new() on a struct would zero it and leave every trigger name null,
    /// since C# doesn't pick a constructor whose parameters are all optional.
    /// </summary>
    public AnimationTriggers() : this("Normal") { }
}

public enum NavigationMode { None, Automatic, Explicit }

/// <summary>How keyboard and gamepad moves leave a control.</summary>
public record struct Navigation(NavigationMode Mode, Selectable? SelectOnUp = null, Selectable? SelectOnDown = null, Selectable? SelectOnLeft = null, Selectable? SelectOnRight = null)
{
    /// <summary>
    /// A zeroed Navigation has mode None, which takes a control out of navigation, so Automatic has
    /// to be asked for by name.
    /// </summary>
    public static Navigation Default => new(NavigationMode.Automatic);
}

/// <summary>
/// Base of the controls: interactable or not (also through canvas groups), a visual state
/// (normal, highlighted while a pointer is over it, pressed, selected, disabled) shown as a
/// tint, a sprite swap or animator triggers, and keyboard or gamepad selection.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    private bool _pointerInside, _pointerDown, _hasSelection;
    /// <summary>
    /// Starts outside the enum so that the first computed state counts as a change.
    /// </summary>
    private SelectionState _shownState = (SelectionState)(-1);
    /// <summary>
    /// True while this control is in the shared list, so it is added once and removed once.
    /// </summary>
    private bool _registered;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // The flag can be set before the component has an object; there is then no world to
            // look up, and OnEnable shows the state later.
            if (GameObject == null) return;
            var es = UISystem.For(World).EventSystem;
            if (!value && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
            UpdateState(false);
        }
    }

    /// <summary>
    /// Setting this or the looks below redraws nothing by itself; the new values appear at the next
    /// state change or when the control is enabled.
    /// </summary>
    public Transition Transition { get; set; } = Transition.ColorTint;
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }
    public AnimationTriggers AnimationTriggers { get; set; } = new();
    public Navigation Navigation { get; set; } = Navigation.Default;

    /// <summary>Usable now: its own flag and every canvas group above it allow it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;
    /// <summary>
    /// Needs both flags: dragging off a held control ends the pressed look, and dragging back on
    /// restores it.
    /// </summary>
    public bool IsPressed => IsActiveAndEnabled && _pointerInside && _pointerDown;

    /// <summary>
    /// The order of the tests is the priority. A selected control under the pointer reports
    /// Selected, not Highlighted, and while held down it reports Pressed.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPressed) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        // A graphic assigned before Awake is kept; otherwise the object's own graphic is used, if
        // it has one.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var ui = UISystem.For(World);
        if (!_registered) { ui.Selectables.Add(this); _registered = true; }
        // The selection may have changed while this was disabled, and OnDisable cleared the flag,
        // so it is read afresh before the state is shown.
        _hasSelection = ui.EventSystem.CurrentSelectedGameObject == GameObject;
        UpdateState(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_registered) { UISystem.For(World).Selectables.Remove(this); _registered = false; }
        // Cleared so that the control doesn't come back pressed or highlighted when enabled again.
        // The instant update then leaves the graphic in its resting look rather than partway
        // through a fade.
        _pointerInside = _pointerDown = _hasSelection = false;
        UpdateState(true);
    }

    protected override void Update()
    {
        // Canvas groups above can change at any time; follow them.
        UpdateState(false);
    }

    /// <summary>Shows the current state (at once, or fading).</summary>
    protected void UpdateState(bool instant)
    {
        var state = CurrentSelectionState;
        // Update calls this repeatedly, so an unchanged state stops here; an instant call goes on
        // and shows it again.
        if (state == _shownState && !instant) return;
        _shownState = state;
        // While inactive, a change is recorded but not shown; the instant update in OnEnable shows
        // it later.
        if (!IsActiveAndEnabled && !instant) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                var c = Colors.For(state) * Colors.ColorMultiplier;
                TargetGraphic?.CrossFadeColor(c, instant ? 0 : Colors.FadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                // Normal clears the override, as does a state whose sprite is not set.
                if (TargetGraphic is Image img)
                    img.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => SpriteState.Highlighted,
                        SelectionState.Pressed => SpriteState.Pressed,
                        SelectionState.Selected => SpriteState.Selected,
                        SelectionState.Disabled => SpriteState.Disabled,
                        _ => null,
                    };
                break;
            case Transition.Animation:
                var animator = GetComponent<Animator>();
                if (animator != null)
                {
                    var t = AnimationTriggers;
                    // The instant flag makes no difference to a trigger, but an instant call fires
                    // one even when the state is the same.
                    animator.SetTrigger(state switch
                    {
                        SelectionState.Highlighted => t.Highlighted,
                        SelectionState.Pressed => t.Pressed,
                        SelectionState.Selected => t.Selected,
                        SelectionState.Disabled => t.Disabled,
                        _ => t.Normal,
                    });
                }
                break;
        }
    }

    /// <summary>Makes this the selected control.</summary>
    public void Select()
    {
        // Only activity is checked here; interactability and navigation mode don't prevent
        // selection by code.
        if (!IsActiveAndEnabled) return;
        UISystem.For(World).EventSystem.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        if (IsInteractable() && Navigation.Mode != NavigationMode.None)
            eventData.EventSystem.SetSelectedGameObject(GameObject);
        // Recorded even when the control is not interactable. The state stays Disabled then, but
        // turns to Pressed if the control becomes usable while still held under the pointer.
        _pointerDown = true;
        UpdateState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        _pointerDown = false;
        UpdateState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; UpdateState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; UpdateState(false); }
    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; UpdateState(false); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; UpdateState(false); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // The event is used up only when selection moves. Explicit links are tested here for being
        // active and enabled, while the automatic search has also skipped controls that are not
        // interactable or have mode None.
        if (next != null && next.IsActiveAndEnabled)
        {
            eventData.Use();
            eventData.EventSystem.SetSelectedGameObject(next.GameObject);
        }
    }

    /// <summary>
    /// In Explicit mode an empty link gives null, with no fallback to the search. The directions
    /// are screen axes with y up, so Down is minus UnitY.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnLeft : Navigation.Mode == NavigationMode.Automatic ? FindSelectable(-Vector2.UnitX) : null;
    public virtual Selectable? FindSelectableOnRight() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnRight : Navigation.Mode == NavigationMode.Automatic ? FindSelectable(Vector2.UnitX) : null;
    public virtual Selectable? FindSelectableOnUp() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnUp : Navigation.Mode == NavigationMode.Automatic ? FindSelectable(Vector2.UnitY) : null;
    public virtual Selectable? FindSelectableOnDown() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnDown : Navigation.Mode == NavigationMode.Automatic ? FindSelectable(-Vector2.UnitY) : null;

    /// <summary>
    /// The usable control in a screen direction whose centre lies most squarely ahead of this
    /// one's edge: it maximises (forward distance) / (distance squared).
    /// </summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        var ui = UISystem.For(World);
        var self = RectTransform.ScreenRect;
        var c = self.Center;
        // The middle of the edge faced by the direction, which should be a unit vector along an
        // axis: for a 200 wide control and a move right, 100 pixels right of the centre.
        var from = c + new Vector2(direction.X * self.Width / 2, direction.Y * self.Height / 2);
        Selectable? best = null;
        float bestScore = 0;
        foreach (var s in ui.Selectables)
        {
            if (s == this || !s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            var to = s.RectTransform.ScreenRect.Center - from;
            float dot = Vector2.Dot(direction, to);
            // Skips controls beside or behind the edge, and also one centred exactly on it, which
            // would divide by zero below.
            if (dot <= 0) continue;
            // Favours near and straight ahead. Moving right, an offset of (100, 0) scores 100 /
            // 10000 = 0.01 and (60, 80), equally far, scores 0.006, while (50, 0) scores 0.02 and
            // wins. Ties keep the one listed first.
            float score = dot / to.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>
    /// The usable control after (or before) <paramref name="from"/> in reading order: by rows
    /// from the top (tops within a pixel share a row), each row left to right; wraps round.
    /// </summary>
    internal static Selectable? FindInReadingOrder(UISystem ui, Selectable from, bool backwards)
    {
        var origin = from.RectTransform.ScreenRect;
        // One pass tracks two candidates: best is the closest one past the origin in the direction
        // of travel, and wrap is the far end to restart from, the first control going forwards or
        // the last going backwards. From the last control best stays null, so wrap is returned;
        // with no other usable control both are null.
        Selectable? best = null, wrap = null;
        Rect bestRect = default, wrapRect = default;
        foreach (var s in ui.Selectables)
        {
            if (s == from || !s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            var r = s.RectTransform.ScreenRect;
            int order = ReadingOrder(r, origin);
            if (backwards) order = -order;
            if (order > 0 && (best == null || (backwards ? ReadingOrder(r, bestRect) > 0 : ReadingOrder(r, bestRect) < 0))) { best = s; bestRect = r; }
            if (wrap == null || (backwards ? ReadingOrder(r, wrapRect) > 0 : ReadingOrder(r, wrapRect) < 0)) { wrap = s; wrapRect = r; }
        }
        return best ?? wrap;
    }

    /// <summary>Positive when <paramref name="a"/> comes after <paramref name="b"/> in reading order.</summary>
    private static int ReadingOrder(Rect a, Rect b)
    {
        // Screen y points up, so the lower top edge comes later. Tops of 500 and 500.4 share a row
        // and are ordered by left edge; 500 and 498 do not.
        if (MathF.Abs(a.YMax - b.YMax) > 1f) return a.YMax < b.YMax ? 1 : -1;
        if (a.XMin != b.XMin) return a.XMin > b.XMin ? 1 : -1;
        return 0;
    }

    /// <summary>The top-left-most usable control (where navigation starts).</summary>
    internal static Selectable? FindFirst(UISystem ui)
    {
        Selectable? best = null;
        float bestKey = float.MinValue;
        foreach (var s in ui.Selectables)
        {
            if (!s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            var r = s.RectTransform.ScreenRect;
            // Height outweighs the left edge: top 700 and left 50 gives 6999950, ahead of top 699
            // and left 0 with 6990000. At equal tops the smaller left edge wins.
            float key = r.YMax * 10000f - r.XMin;
            if (key > bestKey) { bestKey = key; best = s; }
        }
        return best;
    }
}
