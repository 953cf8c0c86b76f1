/*
 * Drives buttons, sliders, toggles, dropdowns and scroll views with simulated mouse, touch and
 * keyboard input, then checks the values, events and states that result. The tests pin controls at
 * known pixel positions on the scene's canvas, so the expected numbers can be worked out from
 * those rectangles. Clicks made through the scene take effect at once, while input queued on
 * _s.Input needs _s.Frame calls to play out before anything is asserted. Coordinates start at the
 * lower-left corner of the window, so y grows upwards.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.UI;

public class ControlTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// scene, and Dispose runs when that case ends.
    /// </summary>
    private readonly UIScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The button is 200 × 80 with its lower-left corner at the given point: at (100, 100) it
    /// covers 100..300 × 100..180. The returned list grows by one name per click, so its count is
    /// the number of clicks so far.
    /// </summary>
    private Button MakeButton(GameObject parent, string name, Vector2 at, out List<string> clicks)
    {
        var b = UIFactory.Button(parent, name, name, new Vector2(200, 80));
        b.RectTransform.Pin(Vector2.Zero, new Vector2(200, 80), at);
        var log = new List<string>();
        b.OnClick.AddListener(() => log.Add(name));
        clicks = log;
        return b;
    }

    [Fact]
    public void Button_ClicksOnPressAndReleaseOverIt_OnlyWhileUsable()
    {
        // The click list is cumulative through this test: a count that stays at 2 means the latest
        // action did not click.
        var b = MakeButton(_s.Canvas, "Go", new Vector2(100, 100), out var clicks);
        _s.Click(b.GameObject);
        Assert.Single(clicks);

        // A press on a child that takes pointers bubbles up to the button.
        b.GameObject.Find("Text")!.GetComponent<TextLabel>()!.RaycastTarget = true;
        Assert.Equal("Text", _s.HitAt(new Vector2(110, 110))?.Name);
        _s.ClickAt(new Vector2(110, 110));
        Assert.Equal(2, clicks.Count);

        b.Interactable = false;
        _s.Click(b.GameObject);
        Assert.Equal(2, clicks.Count);
        b.Interactable = true;
        // The button itself is usable again here, so the missing click must come from the group on
        // its parent canvas.
        var group = _s.Canvas.AddComponent(new CanvasGroup { Interactable = false });
        _s.Click(b.GameObject);
        Assert.Equal(2, clicks.Count);
        group.Interactable = true;

        // Pressed, then let go somewhere else: no click.
        _s.Input.Drag(new Vector2(150, 140), new Vector2(800, 800), 3);
        _s.Frame(6);
        Assert.Equal(2, clicks.Count);

        // A small wobble under the drag threshold still clicks.
        _s.Input.Drag(new Vector2(150, 140), new Vector2(154, 143), 2);
        // The pointer moves by (4, 3), which is 5 pixels, and is still over the button when it is
        // released.
        _s.Frame(5);
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void ButtonStates_TintTheTargetGraphic_OnHoverPressAndDisable()
    {
        var b = MakeButton(_s.Canvas, "Go", new Vector2(100, 100), out _);
        // With no fade the tint reaches its target in a single frame, so each state can be
        // compared exactly after one _s.Frame call.
        var colors = b.Colors with { FadeDuration = 0 };
        b.Colors = colors;
        var g = b.TargetGraphic!;
        _s.Frame();
        Assert.Equal(colors.Normal, g.StateTint);
        _s.Input.MoveMouse(new Vector2(150, 140));
        _s.Frame();
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
        Assert.Equal(colors.Highlighted, g.StateTint);
        _s.Input.MouseButton(0, true);
        _s.Frame();
        Assert.Equal(colors.Pressed, g.StateTint);
        _s.Input.MouseButton(0, false);
        // Moving off the button before the next frame removes the hover, which would otherwise
        // hide the Selected state behind Highlighted.
        _s.Input.MoveMouse(new Vector2(900, 900));
        _s.Frame();
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState); // clicked controls keep the selection
        b.Interactable = false;
        _s.Frame();
        Assert.Equal(colors.Disabled, g.StateTint);
    }

    [Fact]
    public void Slider_JumpsToThePressAndFollowsTheDrag_InWholeSteps()
    {
        var slider = UIFactory.Slider(_s.Canvas, "Volume", new Vector2(440, 40), 0, 10, 0, wholeNumbers: true);
        slider.RectTransform.Pin(Vector2.Zero, new Vector2(440, 40), new Vector2(100, 100));
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        // The handle slides over 120..520 (half a handle in from each end).
        _s.Input.Drag(new Vector2(120 + 400 * 0.74f, 120), new Vector2(2000, 120), 2);
        _s.Frame(1);
        Assert.Equal(7f, slider.Value);                      // 7.4 rounds down
        _s.Frame(4);
        Assert.Equal(10f, slider.Value);                     // dragged past the end: clamped
        // One event per change of value: the rest of the drag beyond the end keeps the value at 10
        // and reports nothing more.
        Assert.Equal(new[] { 7f, 10f }, changes);
        // The fill and the handle are placed through their anchors, which hold the value as a
        // share of the range: 10 of 0..10 gives 1.
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
        Assert.Equal(1f, slider.HandleRect!.AnchorMin.X);

        slider.WholeNumbers = false;
        // Lowering the maximum below the current value pulls the value down with it, from 10 to 1.
        slider.MaxValue = 1;
        Assert.Equal(1f, slider.Value);
        slider.Value = 0.5f;
        // Drops whatever the range change and the assignment above reported, so that the list
        // shows the effect of the grab alone.
        changes.Clear();
        // Grabbing the handle off its centre does not move the value until the pointer moves.
        var handle = slider.HandleRect.ScreenRect;
        // At 0.5 the handle's centre is at 120 + 200 = 320. It is grabbed at 328 and dragged to
        // 368; the 8 pixel grab offset is kept, so the value moves by 40 / 400 = 0.1.
        _s.Input.Drag(handle.Center + new Vector2(8, 0), handle.Center + new Vector2(48, 0), 1);
        _s.Frame(1);
        Assert.Empty(changes);
        _s.Frame(3);
        Assert.Equal(0.6f, slider.Value, 3);
    }

    [Fact]
    public void Toggles_FlipOnClick_AndAGroupKeepsExactlyOneOn()
    {
        var groupObj = UIFactory.Element("Modes", _s.Canvas);
        var group = groupObj.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one i between all its closures, so the listener needs its own
            // copy; with i itself each entry would be logged as 3.
            int k = i;
            toggles[i] = UIFactory.Toggle(groupObj, "T" + i, "Mode " + i, new Vector2(300, 60), isOn: i == 0);
            // The toggles lie at y = 100, 200 and 300 and are 60 tall, so they do not overlap and
            // a click reaches just one.
            toggles[i].RectTransform.Pin(Vector2.Zero, new Vector2(300, 60), new Vector2(100, 100 + 100 * i));
            toggles[i].Group = group;
            // The listener goes on last, after the start state and the group are set, so the log
            // holds nothing from the setup.
            toggles[i].OnValueChanged.AddListener(on => log.Add($"{k}:{on}"));
        }
        _s.Click(toggles[1].GameObject);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The order matters: the toggle that loses its place reports False before the new one
        // reports True.
        Assert.Equal(new[] { "0:False", "1:True" }, log);
        // IsOn changes at once but the check mark fades over time, so its alpha is read after ten
        // more frames.
        _s.Frame(10);
        Assert.Equal(0f, toggles[0].Graphic!.StateTint.A, 3); // the check mark faded out
        Assert.Equal(1f, toggles[1].Graphic!.StateTint.A, 3);

        log.Clear();
        _s.Click(toggles[1].GameObject);                  // the only one on stays on
        Assert.True(toggles[1].IsOn);
        Assert.Empty(log);

        // With this set, a click may turn off the last toggle, leaving the group with none on.
        group.AllowSwitchOff = true;
        _s.Click(toggles[1].GameObject);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "1:False" }, log);
    }

    [Fact]
    public void Dropdown_OpensAListOverEverything_AndAClickedItemBecomesTheValue()
    {
        var dd = UIFactory.Dropdown(_s.Canvas, "Quality", new Vector2(300, 60), new[] { "Low", "Medium", "High" });
        dd.RectTransform.Pin(Vector2.Zero, new Vector2(300, 60), new Vector2(100, 600));
        // The dropdown covers y = 600..660 and its list hangs below it. This button covers y =
        // 420..500, where the third item falls, so a click on that item would also hit the button
        // if the list let pointers through.
        var other = MakeButton(_s.Canvas, "Behind", new Vector2(100, 420), out var behindClicks); // under the list
        var elsewhere = MakeButton(_s.Canvas, "Elsewhere", new Vector2(900, 850), out var elsewhereClicks);
        var values = new List<int>();
        dd.OnValueChanged.AddListener(values.Add);
        Assert.Equal("Low", dd.CaptionText!.Text);

        _s.Click(dd.GameObject);
        Assert.True(dd.IsExpanded);
        // List items are named by their zero-based index and their text, so the third option is
        // "Item 2: High".
        var item = dd.GameObject.Find("Dropdown List/Viewport/Content/Item 2: High")!;
        Assert.NotNull(item);
        // The check mark belongs to the current value, which is still 0, "Low".
        Assert.True(item.Find("Item Checkmark")!.ActiveSelf == false);
        Assert.True(item.Rect().ScreenRect.Overlaps(other.RectTransform.ScreenRect)); // the list covers the button
        _s.Click(item);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal(new[] { 2 }, values);
        Assert.Equal("High", dd.CaptionText.Text);
        Assert.Empty(behindClicks);
        // Closing takes the list object out of the tree rather than just hiding its contents, so a
        // lookup by path finds nothing.
        Assert.Null(dd.GameObject.Find("Dropdown List"));

        // A click outside closes it without a change and without reaching what is under it.
        _s.Click(dd.GameObject);
        Assert.True(dd.IsExpanded);
        _s.Click(elsewhere.GameObject);
        Assert.False(dd.IsExpanded);
        Assert.Empty(elsewhereClicks);
        // The first click outside was used up by closing the list; with the list gone the same
        // click reaches the button.
        _s.Click(elsewhere.GameObject);
        Assert.Single(elsewhereClicks);
        Assert.Equal(new[] { 2 }, values);
    }

    [Fact]
    public void Dropdown_NearTheBottom_OpensUpwards()
    {
        var dd = UIFactory.Dropdown(_s.Canvas, "Low", new Vector2(300, 60), new[] { "A", "B", "C", "D" });
        // The dropdown covers y = 20..80. Its four items of 60 plus 8 need 248 units, and there
        // are 20 below it, so the list starts at the top edge, 80, and reaches 328.
        dd.RectTransform.Pin(Vector2.Zero, new Vector2(300, 60), new Vector2(100, 20));
        _s.Click(dd.GameObject);
        var list = dd.ListObject!.Rect().ScreenRect;
        Assert.Equal(80f, list.YMin, 3);
        Assert.Equal(80f + 4 * 60 + 8, list.YMax, 3);
    }

    /// <summary>
    /// Builds a view covering 100..500 × 100..400 and fills its content with buttons 92 high, which
    /// are returned in order from the top.
    /// </summary>
    private ScrollRect MakeList(int rows, out List<Button> buttons)
    {
        var scroll = UIFactory.ScrollView(_s.Canvas, "List", new Vector2(400, 300));
        scroll.RectTransform.Pin(Vector2.Zero, new Vector2(400, 300), new Vector2(100, 100));
        // Without this the content could go on moving after a drag ends, and the exact offsets
        // asserted by the caller would not hold.
        scroll.Inertia = false;
        buttons = new List<Button>();
        for (int i = 0; i < rows; i++)
        {
            var b = UIFactory.Button(scroll.Content!.GameObject, "Row" + i, "Row " + i, new Vector2(0, 92));
            buttons.Add(b);
        }
        return scroll;
    }

    [Fact]
    public void ScrollView_ScrollsByWheelAndDrag_WithinItsContent()
    {
        // 10 rows of 92 with 8 spacing and 8 padding: 1008 tall in a 300 view, 708 to travel.
        var scroll = MakeList(10, out var buttons);
        int clicks = 0;
        // Row 1 is the row the drag below presses. With the content scrolled by 80, y = 350 is 400
        // - 350 + 80 = 130 down the content, and row 1 spans 108..200.
        buttons[1].OnClick.AddListener(() => clicks++);
        Assert.Equal(1008f, scroll.Content!.CanvasRect.Height, 3);
        // The normalized position is 1 at the top of the list and 0 at the bottom, while
        // AnchoredPosition.Y grows from 0 as the list scrolls down.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        _s.Input.MoveMouse(new Vector2(300, 250));
        _s.Input.Scroll(new Vector2(0, -2)); // two notches towards the user: down the list
        _s.Frame();
        // Two notches move the content by 80, so a notch is worth 40 units.
        Assert.Equal(80f, scroll.Content.AnchoredPosition.Y, 3);

        // Dragging a row up scrolls with the finger; the row under the press does not click.
        _s.Input.Drag(new Vector2(300, 350), new Vector2(300, 550), 4);
        _s.Frame(6);
        // The 80 from the wheel plus the 200 pixels of the drag.
        Assert.Equal(280f, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0, clicks);

        // The drag ended at y = 550, above the view, and the wheel needs the pointer over the
        // list.
        _s.Input.MoveMouse(new Vector2(300, 250));
        // A hundred notches would be 4000 units, far past the 708 available, so this checks the
        // clamp at the bottom; the scroll back checks the one at the top.
        _s.Input.Scroll(new Vector2(0, -100));
        _s.Frame(2);
        Assert.Equal(708f, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        _s.Input.Scroll(new Vector2(0, 100));
        _s.Frame(2);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 3);

        // Rows scrolled out of the viewport cannot be clicked through it.
        scroll.VerticalNormalizedPosition = 0;
        _s.Frame();
        // At the bottom the content's top edge is at 400 + 708 = 1108 and the centre of row 0 at
        // 1054. That is still inside the 1080 high window, so it is the viewport's clipping that
        // keeps the row from being hit.
        var hidden = buttons[0].RectTransform.ScreenRect.Center;
        Assert.NotEqual("Row0", _s.HitAt(hidden)?.Name);
    }

    [Fact]
    public void Touches_PressAndClickLikeTheMouse()
    {
        var b = MakeButton(_s.Canvas, "Go", new Vector2(100, 100), out var clicks);
        // Finger 3 stays down for a short while: after one frame the button is held, and three
        // frames later the finger has lifted and the click has been counted.
        _s.Input.Touch(3, UIScene.Center(b.GameObject), 2);
        _s.Frame(1);
        Assert.True(b.IsPressed);
        _s.Frame(3);
        Assert.Single(clicks);
        Assert.False(b.IsPressed);
        Assert.False(b.IsPointerInside); // a lifted finger is not hovering
    }

    [Fact]
    public void Navigation_MovesTheSelectionToTheNearestControl_AndSubmitClicks()
    {
        // Centres: Top (200, 540), Bottom (200, 340), Right (600, 530), Far (700, 340). The moves
        // below are decided by these.
        var top = MakeButton(_s.Canvas, "Top", new Vector2(100, 500), out var clicks);
        var bottom = MakeButton(_s.Canvas, "Bottom", new Vector2(100, 300), out _);
        var right = MakeButton(_s.Canvas, "Right", new Vector2(500, 490), out _);
        var far = MakeButton(_s.Canvas, "Far", new Vector2(600, 300), out _);
        var events = _s.Events;
        // Arrow and Return keys act on the selection through the event system's navigation events,
        // so these are switched on first.
        events.SendNavigationEvents = true;

        _s.Input.Tap(KeyCode.DownArrow);
        _s.Frame(2);
        Assert.Equal("Top", events.CurrentSelectedGameObject?.Name); // nothing selected: the top-left control
        _s.Input.Tap(KeyCode.DownArrow);
        _s.Frame(2);
        Assert.Equal("Bottom", events.CurrentSelectedGameObject?.Name);
        // Measured between centres, Right is about 443 from Bottom and Far is 500, yet Far wins
        // because it lies straight along the arrow's direction.
        _s.Input.Tap(KeyCode.RightArrow);
        _s.Frame(2);
        Assert.Equal("Far", events.CurrentSelectedGameObject?.Name);
        events.SetSelectedGameObject(top.GameObject);
        _s.Input.Tap(KeyCode.RightArrow);
        _s.Frame(2);
        Assert.Equal("Right", events.CurrentSelectedGameObject?.Name);
        // Puts the selection back on Top, since Return clicks whatever is selected and the click
        // list belongs to Top.
        events.SetSelectedGameObject(top.GameObject);
        _s.Input.Tap(KeyCode.Return);
        _s.Frame(2);
        Assert.Single(clicks);
    }
}
