/*
 * Checks which UI element a pointer at a given screen position hits, and how the event system
 * reports it. Most tests share the Fixture layout, switch parts of it off or reorder them, and ask
 * Hit for the name of the element found. The same point is often tried before and after one
 * change, so the difference shows the effect of that change. The world space test builds its own
 * scene, because its answers depend on a projection and a moving object.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.UI;

public class HitTestTests
{
    /// <summary>
    /// A panel (100..900 × 100..900) holding a button (200..400) with a label that does not take
    /// pointers, and a card (500..700) under a group; a second canvas with a popup (300..600)
    /// at a sorting order chosen by the test.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UIScene S = new();
        public readonly GameObject Panel, Button, Label, Card, Popup, PopupCanvas;
        public readonly CanvasGroup Group;

        public Fixture()
        {
            Panel = Box(S.Canvas, "Panel", 100, 100, 800, 800);
            Button = Box(Panel, "Button", 100, 100, 200, 200); // relative to the panel
            Label = Box(Button, "Label", 0, 0, 200, 200);
            // The label covers the whole button, so if it took pointers no point would reach the
            // button itself.
            Label.GetComponent<Image>()!.RaycastTarget = false;
            Card = Box(Panel, "Card", 400, 400, 200, 200);
            Group = Card.AddComponent<CanvasGroup>();
            PopupCanvas = UIFactory.Canvas("Overlay", sortingOrder: 5, world: S.World);
            Popup = Box(PopupCanvas, "Popup", 300, 300, 300, 300);
        }

        /// <summary>
        /// Positions are relative to the parent's lower-left corner: Card at (400, 400) in Panel,
        /// which starts at 100, lands at 500. The Image is what makes the object something a
        /// pointer can hit.
        /// </summary>
        public static GameObject Box(GameObject parent, string name, float x, float y, float w, float h)
        {
            var go = UIFactory.Element(name, parent);
            go.Rect().Pin(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
            go.AddComponent<Image>();
            return go;
        }

        /// <summary>
        /// Gives "-" when nothing is hit, so that a miss can be compared as a plain string.
        /// </summary>
        public string Hit(float x, float y) => S.HitAt(new Vector2(x, y))?.Name ?? "-";

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void TheTopMostElementThatTakesPointers_IsHit()
    {
        using var f = new Fixture();
        f.PopupCanvas.SetActive(false);
        Assert.Equal("Button", f.Hit(250, 250));   // the label over it passes pointers on
        Assert.Equal("Panel", f.Hit(150, 150));
        Assert.Equal("Card", f.Hit(650, 650));
        Assert.Equal("-", f.Hit(50, 50));

        f.Button.SetActive(false);
        Assert.Equal("Panel", f.Hit(250, 250));
        f.Button.SetActive(true);
        // The object stays active here; with its image disabled it has no graphic to hit, and the
        // panel below gets the pointer.
        f.Button.GetComponent<Image>()!.Enabled = false;
        Assert.Equal("Panel", f.Hit(250, 250));
    }

    [Fact]
    public void GroupsThatDoNotBlockRaycasts_LetPointersThroughTheirWholeSubtree()
    {
        using var f = new Fixture();
        f.PopupCanvas.SetActive(false);
        // Inner covers 550..650 on both axes, so the probe at (650, 650) is exactly its
        // upper-right corner, which counts as inside.
        var inner = Fixture.Box(f.Card, "Inner", 50, 50, 100, 100);
        Assert.Equal("Inner", f.Hit(650, 650));
        // The group sits on Card, yet Inner lets pointers through as well, so the hit falls to the
        // panel outside the group.
        f.Group.BlocksRaycasts = false;
        Assert.Equal("Panel", f.Hit(650, 650));
        f.Group.BlocksRaycasts = true;
        f.Group.Alpha = 0; // invisible but still in the way
        Assert.Equal("Inner", f.Hit(650, 650));
        // Taking one element out affects that element alone: the card behind it is hit, not the
        // panel.
        inner.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal("Card", f.Hit(650, 650));
    }

    [Fact]
    public void HigherSortingOrderWins_AndLaterSiblingsLieOnTop()
    {
        using var f = new Fixture();
        // The point (350, 350) lies in both the button (200..400) and the popup (300..600), so the
        // sorting order of the canvases decides.
        Assert.Equal("Popup", f.Hit(350, 350));
        f.PopupCanvas.GetComponent<Canvas>()!.SortingOrder = -1;
        Assert.Equal("Button", f.Hit(350, 350));
        f.PopupCanvas.SetActive(false);

        var over = Fixture.Box(f.Panel, "Over", 150, 150, 100, 100); // added last: on top of the button
        Assert.Equal("Over", f.Hit(260, 260));
        // Over covers 250..350, inside the button. As first sibling it goes below the button but
        // would still be above the panel, which is its parent.
        over.Transform.SetAsFirstSibling();
        Assert.Equal("Button", f.Hit(260, 260));
    }

    [Fact]
    public void AMaskHidesItsChildrenOutsideIt_FromPointersToo()
    {
        using var f = new Fixture();
        f.PopupCanvas.SetActive(false);
        // The mask clips to the button's own rectangle, 200..400, so x = 360 is inside it and x =
        // 450 is in Spill's rectangle but cut off.
        f.Button.AddComponent<RectMask2D>();
        var spill = Fixture.Box(f.Button, "Spill", 150, 0, 150, 50); // 350..500 on screen, half outside
        Assert.Equal("Spill", f.Hit(360, 220));
        Assert.Equal("Panel", f.Hit(450, 220));
    }

    [Fact]
    public void AWorldSpaceCanvas_IsHitWhereItsObjectProjects_AndNotWhenBehindTheCamera()
    {
        using var s = new UIScene();
        float depth = 10;
        UIScreen.WorldProjection = new DelegateProjection(p => new Vector3(p.X * 10 + 960, p.Z * 10 + 540, depth));
        var car = new GameObject("Car", s.World);
        // Projects to x = 20 × 10 + 960 = 1160 and y = 5 × 10 + 540 = 590. The label then spans
        // 1120..1200 across, so 1195 hits and 1205 misses.
        car.Transform.Position = new Vector3(20, 0, 5);
        var label = UIFactory.WorldCanvas("Label", car.Transform, new Vector2(80, 20), new Vector3(0, 2, 0), s.World);
        label.GetComponent<Canvas>()!.ReceivesPointerEvents = true;
        label.AddComponent<Image>();
        // The scaler makes canvas units pixels at 1920×1080: the label spans 80×20 around (1160, 590).
        Assert.Equal("Label", s.HitAt(new Vector2(1195, 595))?.Name);
        Assert.Null(s.HitAt(new Vector2(1205, 595)));
        car.Transform.Position = new Vector3(0, 0, 0);
        // Runs a frame after the move, so that the label is at its new place, (960, 540), before
        // the hit test.
        s.Frame();
        Assert.Equal("Label", s.HitAt(new Vector2(960, 540))?.Name);
        depth = -1;
        s.Frame();
        Assert.Null(s.HitAt(new Vector2(960, 540)));
    }

    [Fact]
    public void IsPointerOverGameObject_AnswersForTheMouse_AndForTheFingerItStandsIn()
    {
        using var f = new Fixture();
        var events = f.S.Events;
        f.S.Input.MoveMouse(new Vector2(250, 250));
        // The event system looks up what is under each pointer while a frame runs, so each move
        // needs a frame before the query.
        f.S.Frame();
        Assert.True(events.IsPointerOverGameObject());
        // With no finger down, the mouse also answers as finger 0.
        Assert.True(events.IsPointerOverGameObject(0));
        Assert.Equal("Button", events.GetPointerTarget()?.Name);
        f.S.Input.MoveMouse(new Vector2(50, 50));
        f.S.Frame();
        Assert.False(events.IsPointerOverGameObject(0));

        f.S.Input.TouchDown(7, new Vector2(350, 350));
        f.S.Frame();
        // Finger 7 is over the popup, which covers 300..600. It is asked for by its own id, not by
        // its position among the touches.
        Assert.True(events.IsPointerOverGameObject(7));
        Assert.False(events.IsPointerOverGameObject(0)); // a real finger is down: the mouse is not a finger now
        // This point is outside the panel, which ends at 900, and outside the popup.
        f.S.Input.TouchMove(7, new Vector2(1000, 1000));
        f.S.Frame();
        Assert.False(events.IsPointerOverGameObject(7));
    }
}
