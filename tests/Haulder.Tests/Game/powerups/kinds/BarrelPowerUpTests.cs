/*
 * Checks the barrel power-up, which carries a barrel at the car's back and lets it go when used.
 * NextBarrel is the carried copy: it is there after Initialize, shown or hidden by
 * RefreshAvailability, let go and replaced by Activate, and returned by Recycle. Fit builds the
 * car, its back part and the kind for each test, with copies coming from the recycler of the
 * PowerUpWorld.
 */
using System.Numerics;

namespace Haulder.Tests.Game.PowerUps.Kinds;

public class BarrelPowerUpTests : IDisposable
{
    private readonly PowerUpWorld _w = new();
    private World World => _w.World;
    private readonly ObjectTemplate _barrel = PowerUpWorld.Thrown("Barrel", mass: 2f);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Nests the power-up under a Back part of the car and initialises it with that part, which
    /// becomes its ThrowPart. The yaw is used only when no car is passed in; a given car keeps its
    /// own facing.
    /// </summary>
    private (GameObject Car, BarrelPowerUp Kind) Fit(float yaw, GameObject? car = null, ObjectTemplate? barrel = null)
    {
        car ??= _w.Car(new Vector3(10, 0, 10), yaw);
        var part = _w.Part(car, "Back", new Vector3(0, 1.6f, -1.6f));
        var go = new GameObject("Barrel", World);
        go.Transform.SetParent(part.Transform, false);
        var kind = go.AddComponent(new BarrelPowerUp { Name = "Barrel", BarrelTemplate = barrel ?? _barrel, ThrowForce = 10f });
        kind.Initialize(null, part.Transform);
        return (car, kind);
    }

    [Fact]
    public void TheCarriedBarrel_IsShownOnlyWhileTheKindCanBeUsed()
    {
        var (_, kind) = Fit(0f);
        var carried = kind.NextBarrel!;
        Assert.False(carried.ActiveSelf);                       // nothing said yet: the stock may be empty
        Assert.Same(kind.ThrowPart, carried.Transform.Parent);
        // While carried, the barrel is kinematic with its collider off, so physics neither moves
        // it off its part nor lets it hit the car.
        Assert.True(carried.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(carried.GetComponent<Collider>()!.Enabled);

        kind.RefreshAvailability(true);
        Assert.True(carried.ActiveSelf);
        kind.RefreshAvailability(false);                        // none left, or waiting out the fire rate
        Assert.False(carried.ActiveSelf);
    }

    [Fact]
    public void InARunWithNoBarrelsLeft_NoBarrelIsShownEvenWhenToldUsable()
    {
        var run = new RunScene(_w.Ctx);
        run.DriveToPlaying(_w.Ctx);
        var (_, kind) = Fit(0f, run.Controller.Player);
        // During a run the stock has the last word: with a count of zero, being told the kind is
        // usable is not enough. Outside a run, as in the test above, the argument alone decides.
        Assert.Equal(0, run.Status.PowerUps.GetTypeCount("Barrel"));

        kind.RefreshAvailability(true);
        Assert.False(kind.NextBarrel!.ActiveSelf);

        run.Status.PowerUps.Add(kind.GameObject);
        kind.RefreshAvailability(true);
        Assert.True(kind.NextBarrel!.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void ARelease_SendsTheBarrelOutOfTheCarsBack_WhicheverWayTheCarFaces(float yaw)
    {
        var (car, kind) = Fit(yaw);
        kind.RefreshAvailability(true);
        // Held before Activate, because NextBarrel refers to the replacement afterwards.
        var released = kind.NextBarrel!;

        kind.Activate(car);

        Assert.Null(released.Transform.Parent);
        Assert.True(released.ActiveSelf);
        Assert.False(released.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(released.GetComponent<Collider>()!.Enabled);
        // The next one rides hidden until the buttons say the kind is usable again.
        Assert.NotSame(released, kind.NextBarrel);
        Assert.False(kind.NextBarrel!.ActiveSelf);

        _w.Step(0.05f);
        var v = released.GetComponent<Rigidbody>()!.Velocity;
        var back = -car.Transform.Forward;
        // A throw force of 10 on a mass of 2 gives a speed of 5, so 4.5 leaves a small margin.
        // Height is left out, and the sideways part must stay near zero; the 225 degree row
        // catches a throw along a fixed world axis.
        Assert.True(Vector3.Dot(new Vector3(v.X, 0, v.Z), back) > 4.5f, $"barrel velocity {v} does not leave by the back {back}");
        Assert.True(MathF.Abs(Vector3.Dot(new Vector3(v.X, 0, v.Z), car.Transform.Right)) < 0.2f);
    }

    [Fact]
    public void TheRidingBarrel_IsMarkedCarried_AndLooseOnceLetGo()
    {
        // The real prop is needed here, since the plain test template has no Barrel component to
        // hold the Carried flag.
        var (car, kind) = Fit(0f, barrel: Haulder.Game.Content.Props.PropTemplates.Barrel);
        kind.RefreshAvailability(true);
        var riding = kind.NextBarrel!.GetComponent<Haulder.Game.WorldItems.Props.Barrel>()!;
        Assert.True(riding.Carried);
        kind.Activate(car);
        Assert.False(riding.Carried);
        Assert.True(kind.NextBarrel!.GetComponent<Haulder.Game.WorldItems.Props.Barrel>()!.Carried);
    }

    [Fact]
    public void Recycle_ReturnsTheCarriedBarrel()
    {
        var (_, kind) = Fit(0f);
        var carried = kind.NextBarrel!;
        kind.Recycle();
        Assert.Null(kind.NextBarrel);
        // One Recycle call shows that the barrel went back through the recycler, once, and was not
        // merely hidden or detached.
        Assert.Equal(1, carried.GetComponent<CopyProbe>()!.Recycles);
        Assert.Null(carried.Transform.Parent);
    }
}
