/*
 * Follows police cars through chase, damage, death, reward and power-up drop. The chase test uses
 * the bare PoliceRig, while most others call Run, which builds a full game run with a player car,
 * reputation and pausing, and takes one police car from its pool. Tests then damage or move that
 * car, step some frames, and compare health, reputation and the objects left in the world.
 * Reputation is read before the damage, since the tests check the difference. The last test needs
 * no run and only checks a freshly made car's remote settings.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Pursuers;

public class PoliceCarTests
{
    /// <summary>
    /// Passes ids rather than the kinds themselves, and the test looks each template up again by
    /// id. A kind added to PoliceTemplates.Kinds gets its own chase case without a change here.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var d = new TheoryData<string>();
        foreach (var k in PoliceTemplates.Kinds) d.Add(k.Id);
        return d;
    }

    /// <summary>Each kind, 30 m behind a target driving away at 3 m/s, catches it and rams it.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void APoliceCar_ChasesAMovingTarget_AndRamsIt(string kind)
    {
        using var rig = new PoliceRig();
        var target = rig.Target(new Vector3(0, 0, 30f));
        var strategyTarget = target;
        var car = PoliceTemplates.Get(kind)!.Reuse(new Vector3(4f, 0.05f, 0), Quaternion.Identity);
        // The target is assigned by hand after Reuse, so the chase does not depend on when the
        // strategy would look one up itself.
        car.GetComponent<CopFollowStrategy>()!.Target = strategyTarget;
        var cop = car.GetComponent<CopController>()!;
        bool touched = false;
        float closest = float.MaxValue;
        // At 60 frames a second this allows 20 s, during which the target moves 0.05 m a frame, 60
        // m in all. The target is kinematic, so the loop alone moves it.
        for (int i = 0; i < 60 * 20 && !touched; i++)
        {
            target.Transform.Position += new Vector3(0, 0, 3f / 60f);
            rig.Frames(1);
            // Leaving before the distance is measured means a car that dies on the way has not
            // touched the target, and the test fails with the closest distance so far.
            if (cop.IsDead()) break;
            float d = Vector3.Distance(car.Transform.Position, target.Transform.Position);
            closest = MathF.Min(closest, d);
            // Centre to centre: the two boxes touch at about half their lengths added up.
            touched = d < 4.8f;
        }
        Assert.True(touched, $"{kind} got only within {closest:F1} m");
        // An upward component above 0.8 allows a tilt of about 37 degrees, enough for a jolt from
        // the ram but not for a car on its side.
        Assert.True(car.Transform.Up.Y > 0.8f, $"{kind} rolled over");
    }

    [Fact]
    public void TheDefaultMotorTorque_BarelyMovesAPoliceCar_SoEachKindSetsItsOwn()
    {
        // Five times the default of 80 is 400, the least torque a kind may have here. The second
        // assertion pins that default, so changing it in AutoDriver shows up as a failure.
        foreach (var k in PoliceTemplates.Kinds) Assert.True(k.MotorTorque >= 5 * 80f, k.Id);
        Assert.Equal(80f, new AutoDriver().MaxMotorTorque);
    }

    /// <summary>
    /// Builds a run with the player at z = -100 and a police car of the given kind about 146 m
    /// away, so they do not meet while a test sets up. The recycler and the police objects are
    /// added before the run starts, and the car is taken from the pool afterwards. The caller must
    /// dispose the rig.
    /// </summary>
    private static (CarRig rig, GameObject car, CopController cop) Run(string kind)
    {
        var rig = new CarRig(start: new Vector3(0, 0.02f, -100f));
        new GameObject("Recycler", rig.World).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false, DefaultMaxInstances = 8 });
        PoliceSetup.AddTo(rig.World);
        rig.Go();
        var car = PoliceTemplates.Get(kind)!.Reuse(new Vector3(40f, 0.05f, 40f), Quaternion.Identity);
        rig.Frames(2);
        return (rig, car, car.GetComponent<CopController>()!);
    }

    [Fact]
    public void DestructionPaysReputationOnce_PlaysTheExplosion_AndReturnsTheCarToItsPool()
    {
        var (rig, car, cop) = Run("Patrol");
        using var _ = rig;
        Assert.Equal(1, CopsContainer.Instance!.GetTotalAliveCops());
        int before = rig.Status.Reputation;
        // Each hit is far above the patrol car's health of 100. The second lands on a car that is
        // already dead, before any frame runs, and must add neither pay nor another destruction.
        cop.Hit(false, 1, 1f, 1000f);
        cop.Hit(false, 1, 1f, 1000f);
        rig.Frames(2);
        int paid = rig.Status.Reputation - before;
        Assert.Equal(cop.Value * rig.Status.MoneyMultiplier, paid);
        Assert.Equal(1, cop.Destructions);
        Assert.False(car.ActiveSelf);
        Assert.Equal(0, CopsContainer.Instance!.GetTotalCops());
        // The explosion is searched for in the world because the car itself is inactive by now, so
        // the effect has to outlive it.
        var fx = rig.World.FindObjectOfType<CarExplosion>();
        Assert.NotNull(fx);
        Assert.True(fx!.Plays >= 1);
    }

    /// <summary>
    /// The impact must exceed 200 before anything is lost. Past that, a relative speed of 50 takes
    /// 100 health down to 50, and 150 kills, with health stopping at 0 instead of -50. The reward
    /// argument is 0, so even the fatal case pays nothing.
    /// </summary>
    [Theory]
    [InlineData(200f, 50f, 100f, false)]
    [InlineData(201f, 50f, 50f, false)]
    [InlineData(201f, 150f, 0f, true)]
    public void CollisionDamage_FromImpactAndRelativeSpeed(float impact, float relativeSpeed, float healthLeft, bool dead)
    {
        var (rig, _, cop) = Run("Patrol");
        using var _rig = rig;
        int before = rig.Status.Reputation;
        cop.ApplyCollisionDamage(impact, relativeSpeed, 0);
        Assert.Equal(healthLeft, cop.CurrentHealth, 3);
        Assert.Equal(dead, cop.IsDead());
        Assert.Equal(before, rig.Status.Reputation);
    }

    [Fact]
    public void DamageWhileTheRunIsPaused_IsIgnored_AndTheGunComesBackOnAfterThePause()
    {
        var (rig, car, cop) = Run("Gunner");
        using var _ = rig;
        var shooter = car.GetComponent<AutoShooter>()!;
        Assert.True(shooter.Enabled);
        rig.Controller.Pause();
        // Frames run after both the pause and the resume, so the shooter has time to follow the
        // change before it is checked. The same 50 damage is used on both sides: ignored first,
        // then taken off in full.
        rig.Frames(3);
        Assert.False(shooter.Enabled);
        cop.Hit(50f);
        Assert.Equal(cop.Health, cop.CurrentHealth);
        rig.Controller.Resume();
        rig.Frames(3);
        Assert.True(shooter.Enabled, "the police gun stayed off after the pause");
        cop.Hit(50f);
        Assert.Equal(cop.Health - 50f, cop.CurrentHealth);
    }

    [Fact]
    public void InARun_APatrolCarCatchesTheParkedPlayerCar_AndShovesIt()
    {
        var (rig, car, cop) = Run("Patrol");
        using var _ = rig;
        var start = rig.T.Position;
        car.Transform.SetPositionAndRotation(start + new Vector3(3f, 0.05f, -30f), Quaternion.Identity);
        car.GetComponent<AutoDriver>()!.Launch();
        // The wait ends when the player car has moved more than half a metre or the run has left
        // the Playing state, so being caught counts as well as being shoved. It gives up after 20
        // s.
        bool shoved = rig.Until(() => rig.Status.CurrentState != LevelStatus.State.Playing || (rig.T.Position - start).Length() > 0.5f, 20f);
        Assert.True(shoved, $"the police car ended {Vector3.Distance(car.Transform.Position, rig.T.Position):F1} m from the player, which never moved");
        Assert.False(cop.IsDead());
    }

    [Fact]
    public void ACarStuckFarFromThePlayer_RemovesItselfWithoutReward()
    {
        var (rig, car, cop) = Run("Patrol");
        using var _ = rig;
        var wall = new GameObject("Wall", rig.World) { Layer = GameLayers.Obstacle };
        wall.Transform.Position = car.Transform.Position + new Vector3(0, 1f, 3.2f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(12f, 2f, 0.5f) });
        // The wall's near face is just under 3 m ahead of the car's centre. Without reverse the
        // car cannot back away from it, so it stays stuck long enough to be removed.
        car.GetComponent<AutoDriver>()!.CanReverse = false;
        int before = rig.Status.Reputation;
        Assert.True(rig.Until(() => cop.IsDead(), 6f), "a stuck police car stayed");
        Assert.Equal(before, rig.Status.Reputation);
    }

    [Theory]
    [InlineData(false, 1, 0)]   // no power-up to give: never a box, whatever the chance
    [InlineData(true, 1, 1)]    // crash with another police car: paid, and a box at road height
    [InlineData(true, 0, 1)]    // rammed by the player or a wall: a box, no pay
    public void ACrashThatDestroysTheCar_PaysOnlyForPoliceOnPolice_AndDropsABoxOnlyWithAPowerUp(bool withPowerUp, int reward, int boxes)
    {
        var (rig, car, cop) = Run("Patrol");
        using var _ = rig;
        // A chance of 100 takes luck out of the drop, which leaves the power-up template as the
        // one thing that decides whether a box appears.
        cop.PowerUpProbability = 100;
        cop.PowerUpTemplate = withPowerUp ? new GameObject("SomePowerUp", rig.World) : null;
        int before = rig.Status.Reputation;
        // Impact 400 and relative speed 150 destroy a patrol car with 100 health. The reward
        // multiplies the pay, so 0 gives nothing and 1 gives the car's value times the money
        // multiplier.
        cop.ApplyCollisionDamage(400f, 150f, reward);
        rig.Frames(1);
        Assert.True(cop.IsDead());
        Assert.Equal(reward * cop.Value * rig.Status.MoneyMultiplier, rig.Status.Reputation - before);
        var dropped = rig.World.FindObjectsOfType<PowerUpBox>();
        Assert.Equal(boxes, dropped.Length);
        if (boxes > 0)
        {
            Assert.Equal(0f, dropped[0].Transform.Position.Y, 3);
            Assert.Same(cop.PowerUpTemplate, ((IPowerUpBox)dropped[0]).PowerUp);
        }
    }

    [Fact]
    public void ADestroyedCarsBox_IsTheStreetsCrate_AndDrivingThroughItGivesThePowerUpItCarried()
    {
        var (rig, car, cop) = Run("Patrol");
        using var _ = rig;
        var spawner = rig.World.FindObjectOfType<CopSpawner>()!;
        spawner.Initialize();
        Assert.Same(PickupTemplates.PowerUpBox, spawner.PowerUpBoxTemplate);
        // A car the spawner sends carries the spawner's crate.
        cop.PowerUpBoxTemplate = null;
        var point = new GameObject("CopSpawn", rig.World).Transform;
        point.Position = new Vector3(-40f, 0.05f, 40f);
        var sent = spawner.SpawnAt(point, rig.Car)!.GetComponent<CopController>()!;
        Assert.Same(PickupTemplates.PowerUpBox, sent.PowerUpBoxTemplate);

        var powerUp = FakePowerUp.Make(rig.World, "Grenade");
        sent.PowerUpProbability = 100;
        sent.PowerUpTemplate = powerUp;
        // The position is saved before the fatal hit, because the car goes back to its pool. The
        // box is later compared on x and z alone, since it lies at road height.
        var at = sent.Transform.Position;
        sent.Hit(50000f);
        rig.Frames(1);
        Assert.True(sent.IsDead());
        var boxes = rig.World.FindObjectsOfType<PowerUpBox>();
        var box = Assert.Single(boxes);
        Assert.Same(powerUp, box.GetPowerUpTemplate());
        Assert.Equal(0f, box.Transform.Position.Y, 3);
        Assert.True(new Vector2(at.X - box.Transform.Position.X, at.Z - box.Transform.Position.Z).Length() < 3f);

        // Made kinematic so that physics does not carry the player car away once it is put on the
        // box. The three frames then let the overlap be noticed and the box collected.
        rig.Body.IsKinematic = true;
        rig.Car.Transform.Position = box.Transform.Position;
        rig.Frames(3);
        Assert.True(box.IsCollected());
        Assert.Equal(1, rig.Status.PowerUps.GetTypeCount("Grenade"));
    }

    /// <summary>The remote "{type}_settings" set worth, health and drop chance; a bad member is logged and only it is skipped.</summary>
    [Theory]
    [InlineData("""{"value": 3, "health": 60, "power_up_probability": 40}""", 3, 60f, 40, null)]
    [InlineData("""{"value": "three", "health": 60, "power_up_probability": 40.5}""", 1, 60f, 30, "\"value\" of patrol_settings")]
    [InlineData("""[3, 60]""", 1, 100f, 30, "patrol_settings is an array")]
    public void ThePoliceTypesRemoteSettings_SetWorthHealthAndDropChance(string settings, int value, float health, int probability, string? warning)
    {
        using var ctx = new GameTestContext();
        // The setting is a JSON text stored as a string inside the outer JSON, so Serialize does
        // the escaping. It has to be loaded before the car is instantiated below, or the car would
        // keep its own values.
        ctx.StartConfig(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["patrol_settings"] = settings }));
        var cop = PoliceTemplates.Get("Patrol")!.Instantiate().GetComponent<CopController>()!;
        // The patrol car's own values are 1, 100 and 30.
        Assert.Equal((value, health, probability), (cop.Value, cop.Health, cop.PowerUpProbability));
        Assert.Equal(health, cop.CurrentHealth);
        // With no warning expected, the search falls back to the settings key, so a warning that
        // mentions patrol_settings fails the good case. In the second case both "three" and 40.5
        // are refused, leaving 1 and 30, while health still becomes 60.
        Assert.Equal(warning != null, ctx.Log.Has(LogLevel.Warning, warning ?? "patrol_settings"));
    }
}
