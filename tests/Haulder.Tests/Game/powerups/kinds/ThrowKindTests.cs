/*
 * Checks the throwing kinds at the moment of release: where a thrown copy starts, the velocity it
 * leaves with, which car colliders it ignores, and how road spikes are spread over time. A test
 * takes a car from PowerUpWorld, or a moving one from MovingCar, mounts a kind on a part called
 * Back through Kind<T>, activates it and inspects the copies made from its template. Velocities go
 * through VelocityAfterAStep, which lets the world run briefly before reading the body, and are
 * compared by Near, whose slack grows with the expected length.
 */
using System.Numerics;

namespace Haulder.Tests.Game.PowerUps.Kinds;

public class ThrowKindTests : IDisposable
{
    private readonly PowerUpWorld _w = new();
    private World World => _w.World;

    public void Dispose() => _w.Dispose();

    /// <summary>A player car facing +X (so "back" is −X) moving at <paramref name="speedRate"/> of its top speed of 10.</summary>
    private GameObject MovingCar(float speedRate)
    {
        var car = new GameObject("Car", World) { Tag = "Player" };
        car.Transform.Rotation = PowerUpWorld.Yaw(90f);
        // Without gravity the velocity set below gains no downward part, so the car's share in a
        // throw stays horizontal.
        var body = car.AddComponent(new Rigidbody { Mass = 1000f, UseGravity = false });
        car.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 4), Center = new Vector3(0, 0.75f, 0) });
        car.AddComponent(new PlayerController { MaxSpeed = 10f });
        World.Step(PowerUpWorld.Frame);
        // Written straight to the body, so the rate may exceed 1: with 1.2 the car moves at 12
        // along +X although its MaxSpeed is 10.
        body.Velocity = car.Transform.Forward * (10f * speedRate);
        return car;
    }

    /// <summary>
    /// The part must exist and hold the kind before Initialize, which receives it as the place to
    /// throw from. It sits 1.8 above and 1.5 behind the car's origin.
    /// </summary>
    private T Kind<T>(GameObject car, T kind) where T : PowerUpBase
    {
        var part = _w.Part(car, "Back", new Vector3(0, 1.8f, -1.5f));
        var go = new GameObject(kind.GetType().Name, World);
        go.Transform.SetParent(part.Transform, false);
        go.AddComponent(kind);
        kind.Initialize(null, part.Transform);
        return kind;
    }

    private Vector3 VelocityAfterAStep(GameObject thrown)
    {
        _w.Step(0.05f);
        return thrown.GetComponent<Rigidbody>()!.Velocity;
    }

    /// <summary>
    /// Allows the tolerance plus 2% of the expected length. For an expected (9, 1.2, 0), about 9.08
    /// long, that is 0.05 + 0.18 = 0.23.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance + expected.Length() * 0.02f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Thrown things first move with the car, then get the kind's push relative to it: the same
    /// throw out of the back at any speed, even beyond the top speed. The grenade's upward part is
    /// a share of its push, the cocktail's an impulse of its own.
    /// </summary>
    [Theory]
    [InlineData("Grenade", 0f, 1.2f)]            // a car at rest: the push alone
    [InlineData("Grenade", 0.5f, 1.2f)]
    [InlineData("Grenade", 1.2f, 1.2f)]          // faster than its top speed (downhill, a shove)
    [InlineData("Molotov Cocktail", 0f, 1.8f)]
    [InlineData("Molotov Cocktail", 1f, 1.8f)]
    public void AThrow_MovesWithTheCar_ThenLeavesItsBackWithTheSamePush_AtAnySpeed(string name, float speedRate, float up)
    {
        var car = MovingCar(speedRate);
        var template = PowerUpWorld.Thrown(name);
        // Both are expected to push 3 towards the back. The grenade's upward part is 3 × 0.4 =
        // 1.2, while the cocktail's 1.8 counts as it stands, which is where the up values of the
        // cases come from.
        PowerUpBase kind = name == "Grenade"
            ? Kind(car, new GrenadePowerUp { Name = name, BombTemplate = template, ThrowForce = 3f, VerticalThrowDistance = 0.4f })
            : Kind(car, new MolotovCocktailPowerUp { Name = name, CocktailTemplate = template, ThrowForce = 3f, VerticalThrowDistance = 1.8f });

        kind.Activate(car);

        var thrown = Assert.Single(_w.Copies(template));
        Near(car.Transform.Find("Back")!.Position, thrown.Transform.Position, 0.2f);
        // Arguments are evaluated from left to right, so the car's velocity is read before the
        // step and the thrown body's after it. Backwards is -X here, hence the -3.
        Near(car.GetComponent<Rigidbody>()!.Velocity + new Vector3(-3f, up, 0f), VelocityAfterAStep(thrown));
    }

    [Fact]
    public void AMolotovCocktail_IgnoresTheCarBody_ButNotItsWheels()
    {
        var car = _w.Car(Vector3.Zero);
        var bottle = PowerUpWorld.Thrown("Bottle");
        var molotov = Kind(car, new MolotovCocktailPowerUp { Name = "Molotov Cocktail", CocktailTemplate = bottle });
        molotov.Activate(car);

        var thrown = Assert.Single(_w.Copies(bottle)).GetComponent<Collider>()!;
        // Ignoring is set per pair of colliders, so the body can be passed through while a wheel
        // of the same car still collides.
        Assert.True(Physics.GetIgnoreCollision(thrown, car.GetComponent<BoxCollider>()!));
        Assert.False(Physics.GetIgnoreCollision(thrown, car.GetComponentInChildren<SphereCollider>()!));
    }

    [Fact]
    public void AThrowWithoutForce_LetsTheGrenadeGoWhereThePartIs_MovingOnWithTheCar()
    {
        var car = MovingCar(0.5f);
        var bomb = PowerUpWorld.Thrown("Bomb");
        // The upward part is a share of the force, so with a force of 0 even a vertical value of 5
        // adds nothing: 5 × 0 = 0.
        var grenade = Kind(car, new GrenadePowerUp { Name = "Grenade", BombTemplate = bomb, ThrowForce = 0f, VerticalThrowDistance = 5f });
        grenade.Activate(car);
        var thrown = Assert.Single(_w.Copies(bomb));
        Near(grenade.ThrowPart!.Position, thrown.Transform.Position, 0.2f);
        Near(car.GetComponent<Rigidbody>()!.Velocity, VelocityAfterAStep(thrown));
    }

    [Fact]
    public void RoadSpikes_AllLeaveWithinHalfASecond_FlatAndClearOfTheCar_AndEachGoesFiveSecondsAfterItsThrow()
    {
        // Seeded before the throw, so the random draws repeat from run to run.
        GameRandom.Seed(7);
        var car = _w.Car(Vector3.Zero, yaw: 30f);
        var spike = PowerUpWorld.Thrown("Spike");
        var spikes = Kind(car, new RoadSpikesPowerUp { Name = "Road Spikes", SpikeTemplate = spike });
        float start = World.Time.GameTime;

        spikes.Activate(car);
        // Reaches just past the longest delay, so the last spike has left while the first is still
        // far from its five seconds.
        _w.Step(RoadSpikesPowerUp.MaxThrowDelay + 0.05f);

        var thrown = _w.Copies(spike);
        Assert.Equal(15, thrown.Count);
        var body = car.GetComponent<BoxCollider>()!;
        foreach (var s in thrown)
        {
            var probe = s.GetComponent<CopyProbe>()!;
            Assert.InRange(probe.EnabledAt - start, 0f, RoadSpikesPowerUp.MaxThrowDelay + PowerUpWorld.Frame);
            Assert.True(Physics.GetIgnoreCollision(s.GetComponent<Collider>()!, body));
            var v = s.GetComponent<Rigidbody>()!.Velocity;
            Assert.Equal(0f, v.Y, 3);
            Assert.InRange(new Vector2(v.X, v.Z).Length(), 0.95f, 10.5f);
        }

        // The latest throw comes at MaxThrowDelay and its spike lasts 5 s; the clock now stands
        // 0.05 s beyond that sum.
        _w.Step(5f);
        Assert.Empty(_w.Copies(spike));
        foreach (var s in thrown)
        {
            // The list still refers to the recycled objects, so their probes can tell how often
            // each was returned and how long it was out.
            var probe = s.GetComponent<CopyProbe>()!;
            Assert.Equal(1, probe.Recycles);
            Assert.InRange(probe.DisabledAt - probe.EnabledAt, 5f - 0.001f, 5f + 2 * PowerUpWorld.Frame);
        }
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]      // straight out of the back
    [InlineData(180f, 0f, 1f)]     // turned all the way round: ahead of the car
    [InlineData(90f, -1f, 0f)]
    public void ASpikesDirection_IsTheCarsBackTurnedAboutItsUpAxis(float angle, float x, float z)
    {
        var car = _w.Car(Vector3.Zero);
        // The car is not turned, so its back is -Z. With a force of 2 the angles 0, 180 and 90
        // give (0, 0, -2), (0, 0, 2) and (-2, 0, 0).
        var impulse = RoadSpikesPowerUp.ThrowImpulse(car.Transform, 2f, angle);
        Near(new Vector3(2f * x, 0f, 2f * z), impulse, 0.01f);
    }
}
