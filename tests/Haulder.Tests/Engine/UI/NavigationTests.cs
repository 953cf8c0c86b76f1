/*
 * Drives keyboard navigation through a whole UI scene and reads the outcome from the event
 * system's selected object. Press is the common path: it scripts a key, runs two frames and
 * returns the name of what is then selected, so a test can state a walk through the screen as a
 * list of names. One scene serves each test; it has to be disposed because building and disposing
 * it reset the shared UIScreen. Navigation events are switched on before a test body runs.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.UI;

/// <summary>Keys and pads working a screen: Tab order, drop-down lists, lists that follow the selection.</summary>
public class NavigationTests : IDisposable
{
    private readonly UIScene _s = new();

    public NavigationTests() => _s.Events.SendNavigationEvents = true;
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Anchors at the canvas's lower-left corner, so positions are plain canvas units with y
    /// growing upwards: the row at 700 comes before the one at 400.
    /// </summary>
    private Button At(string name, Vector2 at)
    {
        var b = UIFactory.Button(_s.Canvas, name, name, new Vector2(200, 80));
        b.RectTransform.Pin(Vector2.Zero, new Vector2(200, 80), at);
        return b;
    }

    /// <summary>
    /// The key is only scripted here and takes effect in the frames that follow, so the selection
    /// is read after them. Returns null when nothing is selected.
    /// </summary>
    private string? Press(KeyCode key, bool shift = false)
    {
        if (shift) _s.Input.Hold(KeyCode.LeftShift, 2);
        _s.Input.Tap(key);
        _s.Frame(2);
        return _s.Events.CurrentSelectedGameObject?.Name;
    }

    [Fact]
    public void Tab_StepsThroughRowsTopToBottom_EachLeftToRight_AndWrapsRound()
    {
        At("Right", new Vector2(500, 700));
        At("Left", new Vector2(100, 700.5f));   // half a pixel lower: still the same row
        At("Middle", new Vector2(300, 400));
        At("Bottom", new Vector2(100, 100));
        // Lies between Middle (400) and Bottom (100), so both directions would stop on it if a
        // button that is not interactable could be reached.
        var locked = At("Locked", new Vector2(100, 250));
        locked.Interactable = false;

        var order = new List<string?>();
        for (int i = 0; i < 5; i++) order.Add(Press(KeyCode.Tab));
        Assert.Equal(new[] { "Left", "Right", "Middle", "Bottom", "Left" }, order);
        // The fifth Tab wrapped round to Left, so stepping back from there must wrap the other
        // way, to Bottom.
        Assert.Equal("Bottom", Press(KeyCode.Tab, shift: true));
        Assert.Equal("Middle", Press(KeyCode.Tab, shift: true));
    }

    [Fact]
    public void ADropDown_OpensForEnter_MovesWithArrows_AndClosesForEnterOrEscape()
    {
        var dropdown = UIFactory.Dropdown(_s.Canvas, "Quality", new Vector2(300, 60), new[] { "Low", "Medium", "High" });
        dropdown.RectTransform.Pin(new Vector2(0.5f, 0.8f), new Vector2(300, 60));
        _s.Frame();
        _s.Events.SetSelectedGameObject(dropdown.GameObject);

        Assert.Equal("Item 0: Low", Press(KeyCode.Return));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal("Item 1: Medium", Press(KeyCode.DownArrow));
        Assert.Equal("Quality", Press(KeyCode.Return));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);

        // Escape on an item closes the list without choosing, and the drop-down keeps the selection.
        Press(KeyCode.Return);
        Press(KeyCode.DownArrow);
        Assert.Equal("Quality", Press(KeyCode.Escape));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void AListFollowsTheSelectionOfKeys_ButNotOfThePointer()
    {
        var list = UIFactory.ScrollView(_s.Canvas, "List", new Vector2(400, 300));
        for (int i = 1; i <= 20; i++) UIFactory.Button(list.Content!.GameObject, "Row " + i, "Row " + i, new Vector2(0, 60));
        _s.Frame(2);
        var view = list.Viewport!;
        _s.Events.SetSelectedGameObject(list.Content!.Transform.Children[0].GameObject);

        // Nine steps from Row 1 reach Row 10. Rows are 60 high, so at least 540 units lie above
        // it, well past the 300-high view: it can only be visible if the list scrolled.
        for (int i = 0; i < 9; i++) Press(KeyCode.DownArrow);
        _s.Frame(2);
        var selected = _s.Events.CurrentSelectedGameObject!;
        Assert.Equal("Row 10", selected.Name);
        var rect = selected.Rect().ScreenRect;
        Assert.True(rect.YMin >= view.ScreenRect.YMin - 0.5f && rect.YMax <= view.ScreenRect.YMax + 0.5f, $"{rect} not within {view.ScreenRect}");

        // A row chosen by the pointer stays where it is (the list must not jump under a drag).
        var before = list.Content.AnchoredPosition;
        var partly = list.Content.Transform.Children[^1].GameObject; // below the view, outside it
        // Selecting directly, with no key pressed, stands for the pointer's choice.
        _s.Events.SetSelectedGameObject(partly);
        _s.Frame(2);
        Assert.Equal(before, list.Content.AnchoredPosition);
    }
}
