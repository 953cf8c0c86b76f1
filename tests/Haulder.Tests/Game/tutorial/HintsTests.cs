/*
 * Follows the HintsController from a real Park run down to a bare test world. Playing brings a run
 * to the driving state, and Target places extra hint targets at chosen positions. The tests then
 * check which target is shown, whether it appears as an arrow or a caption, and that targets join
 * and leave the controller's list as they start and are deactivated.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Tutorial;

/// <summary>The in-run hint to the nearest drop zone, in a real run of the park.</summary>
public class HintsTests
{
    /// <summary>
    /// Gives the car 500 to carry without driving to a real pile.
    /// </summary>
    private sealed class Pile : Component, ICashPile
    {
        public int Money => 500;
    }

    private static ScreenGame Playing()
    {
        var g = ScreenGame.StartRun("Park");
        GuiController.Instance!.Go();
        Assert.True(g.UntilPlaying());
        return g;
    }

    /// <summary>
    /// The position is set before the component is added, so the target never registers at the
    /// world's origin first. The controller shows the action with an exclamation mark: "Here"
    /// becomes "Here!".
    /// </summary>
    private static HintTarget Target(World world, Vector3 at, string action)
    {
        var go = new GameObject("Target " + action, world);
        go.Transform.Position = at;
        return go.AddComponent(new HintTarget { Action = action });
    }

    [Fact]
    public void TheDropZoneHint_ShowsOnlyWhileTheCarCarriesCash()
    {
        using var g = Playing();
        var hints = HintsController.Instance!;
        // Zones are already registered, so the missing hint below is due to the empty car and not
        // to a lack of targets.
        Assert.Contains(hints.Targets, t => t.GetComponent<DropZone>() != null);
        g.Seconds(0.5f);
        Assert.Null(hints.Shown);

        var car = GameController.Instance!.Player!.GetComponent<PlayerController>()!;
        car.CollectSuitcase(new GameObject("Pile", g.World).AddComponent<Pile>());
        g.Seconds(0.5f);
        var shown = hints.Shown;
        Assert.NotNull(shown);
        Assert.NotNull(shown!.GetComponent<DropZone>());
        // The nearest of the zones that are out.
        float nearest = hints.Targets.Where(t => t.IsActiveAndEnabled)
            .Min(t => Vector3.Distance(t.Transform.Position, car.Transform.Position));
        // Distances are compared, not zones, so two zones almost equally far away may swap places
        // without failing the test.
        Assert.Equal(nearest, Vector3.Distance(shown.Transform.Position, car.Transform.Position), 0.5f);
        Assert.Equal("Drop the cash!", hints.ActionText);
    }

    [Fact]
    public void AZoneBehindTheCar_GetsAnArrowBesideTheCarWithTheDistance_AZoneInViewItsCaption()
    {
        using var g = Playing();
        var hints = HintsController.Instance!;
        // The list is copied first because unregistering changes it during the loop. With the
        // park's own zones gone, only the test's targets compete.
        foreach (var t in hints.Targets.ToList()) hints.UnregisterHintTarget(t);
        var car = GameController.Instance!.Player!.Transform;
        // The height is dropped and the length brought back to 1, so multiplying by 70 gives a
        // level 70 m, matching the text.
        var back = -Vector3.Normalize(car.Forward with { Y = 0 });

        var behind = Target(g.World, car.Position + back * 70f, "Behind");
        // Choosing directly, with no frame in between, keeps the car where the target and the
        // expected arrow position were measured from.
        hints.ChooseTarget();
        Assert.Same(behind, hints.Shown);
        Assert.True(hints.IsArrow, "a zone 70 m behind the car is on screen");
        Assert.Equal("70m", hints.DistanceText);
        Assert.Equal("70m", hints.HintObject!.Find("Action/Text")!.GetComponent<TextLabel>()!.Text);
        var expected = car.Position + back * hints.ArrowDistance + hints.ArrowOffset;
        Assert.True(Vector3.Distance(expected, hints.HintObject.Transform.Position) < 0.01f, "the arrow is not beside the car");

        // A nearer one in view takes over and shows its caption above it.
        var ahead = Target(g.World, car.Position - back * 6f, "Here");
        hints.ChooseTarget();
        Assert.Same(ahead, hints.Shown);
        Assert.False(hints.IsArrow);
        Assert.Equal("Here!", hints.HintObject.Find("Action/Text")!.GetComponent<TextLabel>()!.Text);
        Assert.True(hints.HintObject.Transform.Position.Y > ahead.Transform.Position.Y + hints.InScreenOffset.Y - 0.01f);
    }

    [Fact]
    public void TargetsEnabledBeforeTheController_AreFoundAtItsStart()
    {
        using var ctx = new GameTestContext();
        var early = Target(ctx.World, Vector3.Zero, "Early");
        var hints = HintsController.AddTo(ctx.World);
        // The target existed before the controller, so the controller has to look for it when its
        // start runs in this step.
        ctx.World.Step(GameTestContext.Frame);
        Assert.Contains(early, hints.Targets);
        early.GameObject.SetActive(false);
        Assert.DoesNotContain(early, hints.Targets);
    }
}
