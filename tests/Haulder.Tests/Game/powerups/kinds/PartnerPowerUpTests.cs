/*
 * Checks how a called-in partner finds its place: behind the player at once when there is room,
 * otherwise by repeated attempts that end on a police spawn point or hand the use back. A test
 * builds a car, may block the space behind it with BlockBehind and lay out spawn points with
 * CopSpawns, then makes the kind with Kind and steps the world. Obstacles and spawn points have to
 * exist before Activate, because the first attempt runs inside that call. Results are read from
 * the copies of two probe templates, the log lines and the kind's counters. xUnit constructs the
 * class anew for each test, so _w is not shared between them.
 */
using System.Numerics;

namespace Haulder.Tests.Game.PowerUps.Kinds;

public class PartnerPowerUpTests : IDisposable
{
    private readonly PowerUpWorld _w = new();
    private World World => _w.World;
    /// <summary>
    /// Kinematic, so a copy stays exactly where it was put and its position can be compared without
    /// tolerance. The collider matters too: a partner already standing on a spawn point makes that
    /// point occupied for the next search.
    /// </summary>
    private readonly ObjectTemplate _partner = new("TestPartner", go =>
    {
        go.AddComponent(new Rigidbody { IsKinematic = true });
        go.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 4), Center = new Vector3(0, 0.75f, 0) });
        go.AddComponent(new CopyProbe());
    });
    private readonly ObjectTemplate _puff = new("TestPuff", go => go.AddComponent(new CopyProbe()));

    /// <summary>
    /// From a car at the origin these lie 40, 60 and about 10.4 m away. The blocked point is the
    /// nearest, so a search that looked at distance alone would pick it.
    /// </summary>
    private static readonly Vector3 FreeSpawn = new(40, 0, 0), FartherFreeSpawn = new(-60, 0, 0), BlockedSpawn = new(3, 0, -10);

    public void Dispose() => _w.Dispose();

    private PartnerPowerUp Kind(GameObject car)
    {
        var go = new GameObject("Partner", World);
        go.Transform.SetParent(car.Transform, false);
        var kind = go.AddComponent(new PartnerPowerUp { Name = "Partner", PartnerTemplate = _partner, ShowUpEffectTemplate = _puff });
        kind.Initialize(null, car.Transform);
        return kind;
    }

    /// <summary>Everything 4 to 28 m behind a car at the origin facing +Z: a wall, or water.</summary>
    private void BlockBehind(bool water)
    {
        var go = new GameObject(water ? "Lake" : "Wall", World);
        // Both boxes are 2 m tall: the wall spans heights 0 to 2, the lake -1.5 to 0.5, so the
        // water reaches above road level.
        go.Transform.Position = new Vector3(0, water ? -0.5f : 1f, -16f);
        if (water)
        {
            go.Tag = "Water";
            go.Layer = LayerMask.WaterLayer;
        }
        // The lake is a trigger and no solid obstacle, so a search has to refuse its points
        // because they are water.
        go.AddComponent(new BoxCollider { Size = new Vector3(10, 2, 24), IsTrigger = water });
    }

    private void CopSpawns(params Vector3[] at)
    {
        // Whatever lies behind the car, the blocked spawn point is always boxed in.
        var pillar = new GameObject("Pillar", World);
        pillar.Transform.Position = BlockedSpawn + new Vector3(0, 1, 0);
        pillar.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        foreach (var p in at)
        {
            var t = new GameObject("Cop spawn", World);
            t.Transform.Position = p;
            t.AddComponent<SpawnTarget>().Types.Add("Cop");
        }
        // Added after the targets, so they exist before the controller does.
        new GameObject("SpawnTargets", World).AddComponent<SpawnTargetController>();
    }

    [Fact]
    public void WithRoomBehind_ThePartnerArrivesAtOnce_StraightBehindAndClearOfTheCar()
    {
        var car = _w.Car(Vector3.Zero, yaw: 90f);   // facing +X: behind is −X
        var kind = Kind(car);
        _w.Step(PowerUpWorld.Frame);

        kind.Activate(car);

        var partner = Assert.Single(_w.Copies(_partner));
        var p = partner.Transform.Position;
        Assert.Equal(0f, p.Y);
        Assert.Equal(0f, p.Z, 3);
        // The first point 5 m behind is still within 5 m of the car's own body: the search goes farther.
        Assert.InRange(p.X, -(kind.MaxDistanceBehindPlayer - 1), -(kind.SafeDistance + 2f));
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.999 allows about 5 degrees of difference.
        Assert.True(Quaternion.Dot(car.Transform.Rotation, partner.Transform.Rotation) > 0.999f);
        var puff = Assert.Single(_w.Copies(_puff));
        Assert.Equal(p, puff.Transform.Position);
        // A use is pending just while its search runs; here the search ended within Activate.
        Assert.Equal(0, kind.PendingUses);

        _w.Step(3.05f);
        Assert.Empty(_w.Copies(_puff));
        Assert.Single(_w.Copies(_partner));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithEveryPointBehindBlockedOrOverWater_FiveAttemptsASecondApart_ThenTheNearestFreePoliceSpawn(bool water)
    {
        var car = _w.Car(Vector3.Zero);
        BlockBehind(water);
        // The farther free point comes first in the list and the blocked one is nearest, so
        // neither list order nor bare distance leads to the expected answer.
        CopSpawns(FartherFreeSpawn, BlockedSpawn, FreeSpawn);
        var kind = Kind(car);
        _w.Step(PowerUpWorld.Frame);
        float start = World.Time.GameTime;

        kind.Activate(car);
        Assert.Equal(1, _w.CountLogged("Couldn't find free spawn target for partner after 1 attempt."));
        // Attempts at 0, 1, 2 and 3 s make four log lines by now. The fifth, due at 4 s, falls
        // into the next step, which ends at 4.1 s.
        _w.Step(3.9f);
        Assert.Empty(_w.Copies(_partner));
        Assert.Equal(4, _w.CountLogged("Couldn't find free spawn target for partner after"));

        _w.Step(0.2f);
        var partner = Assert.Single(_w.Copies(_partner));
        Assert.Equal(FreeSpawn, partner.Transform.Position);
        // The probe's enable time dates the arrival more finely than the steps do: 4 s after the
        // use, give or take two frames.
        Assert.InRange(partner.GetComponent<CopyProbe>()!.EnabledAt - start, 4f - 0.001f, 4f + 2 * PowerUpWorld.Frame);
        Assert.Equal(1, _w.CountLogged("Reached maximum spawning attempts for partner. Fallback position = "));
        Assert.Equal(0, kind.SpawningAttempts);

        _w.Step(3f);
        Assert.Single(_w.Copies(_partner));                  // the search stopped
        Assert.Equal(5, _w.CountLogged("Couldn't find free spawn target for partner after"));
    }

    [Fact]
    public void ASecondUseWhileTheFirstIsStillSearching_GetsItsOwnPartner()
    {
        var car = _w.Car(Vector3.Zero);
        BlockBehind(water: false);
        CopSpawns(FreeSpawn, FartherFreeSpawn);
        var kind = Kind(car);
        _w.Step(PowerUpWorld.Frame);

        kind.Activate(car);
        _w.Step(0.5f);
        kind.Activate(car);
        Assert.Equal(2, kind.PendingUses);

        // The first use is now 4.5 s old and has its partner. The next step of 4.3 s leaves the
        // second one time for five further attempts a second apart.
        _w.Step(4f);
        Assert.Single(_w.Copies(_partner));
        _w.Step(4.3f);
        var partners = _w.Copies(_partner).Select(p => p.Transform.Position).ToList();
        Assert.Equal(2, partners.Count);
        // The first partner now stands on the nearest spawn point, so the second takes the next free one.
        Assert.Contains(FreeSpawn, partners);
        Assert.Contains(FartherFreeSpawn, partners);
        Assert.Equal(0, kind.PendingUses);
    }

    [Fact]
    public void WithNowhereFreeAtAll_NoPartnerLandsOnThePlayer_AndTheUseGoesBackToTheStock()
    {
        var run = new RunScene(_w.Ctx);
        var car = run.Controller.Player!;
        car.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 4), Center = new Vector3(0, 0.75f, 0) });
        BlockBehind(water: false);
        CopSpawns(BlockedSpawn);
        var kind = Kind(car);
        run.DriveToPlaying(_w.Ctx);
        var stock = run.Status.PowerUps;
        stock.Add(kind.GameObject);
        // Two adds and one removal leave a single use, so the count of 2 asserted at the end shows
        // that the failed use came back.
        stock.Add(kind.GameObject);
        Assert.True(stock.Remove(kind));                     // the buttons take the use, then activate
        kind.Activate(car);

        // Long enough for the fifth attempt at 4 s, after which the one spawn point, boxed in by
        // the pillar, is no way out either.
        _w.Step(4.2f);

        Assert.Empty(_w.Copies(_partner));
        Assert.Equal(1, _w.CountLogged("Failed to find spawn target for partner."));
        Assert.Equal(2, stock.GetTypeCount("Partner"));
        Assert.Equal(0, kind.PendingUses);
    }

    [Fact]
    public void Reuse_CancelsASearchUnderWay()
    {
        var car = _w.Car(Vector3.Zero);
        BlockBehind(water: false);
        CopSpawns(FreeSpawn);
        var kind = Kind(car);
        _w.Step(PowerUpWorld.Frame);
        kind.Activate(car);
        // The attempts at 0 and 1 s have failed and the next is due at 2 s, so the search is
        // caught between two of them.
        _w.Step(1.5f);

        kind.Reuse();
        // Runs to 6.5 s, well past the 4 s at which an uncancelled search would have fallen back
        // to the free spawn point.
        _w.Step(5f);

        Assert.Empty(_w.Copies(_partner));
        Assert.Equal((0, 0), (kind.PendingUses, kind.SpawningAttempts));
    }
}
