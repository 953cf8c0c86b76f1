/*
 * Checks what happens when a car collects cash, fuel, power-up boxes and drop zones. PickupRig
 * starts a playing run with an object pool and recorders, and most tests place an item from its
 * template and call Touch, which goes straight to TryCollect without physics. Cash gathers on the
 * player until a drop zone pays it into the run's status. The last classes use the physics world
 * instead: a car driving through triggers, a box stepping out of a wall, and the registered
 * templates being built.
 */
using System.Numerics;
using Xunit;

namespace Haulder.Tests.Game.WorldItems.Collectables;

/// <summary>Records the floating reward texts.</summary>
internal sealed class RecordingRewards : IRewardEffects
{
    /// <summary>
    /// Only text and scale are kept, so tests can compare a reward as a pair; position and colour
    /// are dropped.
    /// </summary>
    public readonly List<(string Text, float Scale)> Shown = new();
    public void Spawn(Vector3 position, string text, Color color, float scale) => Shown.Add((text, scale));
}

/// <summary>A car on the test ground in a playing run, with a recycler, the pick-ups and recorders of what they report.</summary>
internal sealed class PickupRig : IDisposable
{
    public readonly CarRig Car = new();
    public readonly RecordingRewards Rewards = new();
    public readonly RecordingCaptures Captures;
    public readonly RecordingHudEffects HudEffects;

    /// <summary>
    /// The car rig comes from a field initializer, so its world exists before this body runs. The
    /// pool and recorders are added before Go, so they are in place when play starts.
    /// </summary>
    public PickupRig()
    {
        var world = Car.World;
        var recycler = new GameObject("Recycler", world);
        recycler.AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
        Captures = new GameObject("Captures", world).AddComponent(new RecordingCaptures());
        HudEffects = new GameObject("HudEffects", world).AddComponent(new RecordingHudEffects());
        Car.Controller.RewardEffects = Rewards;
        // The state behind the full-car message belongs to the type, not to one pile, so it is
        // cleared here to keep one test from silencing the message in the next.
        Suitcase.ResetFullMessage();
        Car.Go();
    }

    public PlayerController Player => Car.Player;

    /// <summary>
    /// Reuse can return an instance that was collected earlier, so a reference kept from a previous
    /// call may be the same object as the new one.
    /// </summary>
    public T Place<T>(ObjectTemplate template, Vector3 at) where T : Component =>
        template.Reuse(at, Quaternion.Identity).GetComponent<T>()!;

    /// <summary>
    /// Every pile comes from the same template and has its amount overwritten, so the template's
    /// own value plays no part. The position is off the car's path because Touch does not need
    /// contact.
    /// </summary>
    public Suitcase Pile(int money)
    {
        var pile = Place<Suitcase>(PickupTemplates.CashPiles[0], new Vector3(50, 0, 50));
        pile.Money = money;
        return pile;
    }

    public bool Touch(Collectable c) => c.TryCollect(Car.Car);

    public void Dispose() => Car.Dispose();
}

public sealed class CollectablesTests
{
    /// <summary>
    /// The rate is kept between 100 and 1500: cash of 0 and 25 both give the lower limit, 10000
    /// gives the upper one, and 100 lies between them at 150.
    /// </summary>
    [Theory]
    [InlineData(100, 150f)]
    [InlineData(25, 100f)]
    [InlineData(10000, 1500f)]
    [InlineData(0, 100f)]
    public void Pick_up_effects_scale_with_the_cash(int money, float rate) =>
        Assert.Equal(rate, Collectable.EmissionRateFor(money), 3);

    [Fact]
    public void Delivery_pays_every_pile_at_the_multiplier_repairs_and_empties_the_gauge()
    {
        using var rig = new PickupRig();
        var gauge = CashCapacity.AttachTo(rig.Car.Car);
        rig.Car.Status.MoneyMultiplier = 2;
        Assert.True(rig.Touch(rig.Pile(2000)));
        Assert.True(rig.Touch(rig.Pile(300)));
        Assert.Equal(2300, rig.Player.GetTotalCollectedCash());
        // The gauge holds the plain load of 2000 + 300; the multiplier of 2 is not applied until
        // delivery.
        Assert.Equal(2300, gauge.CurrentMoney);
        Assert.True(gauge.IsTextShown);
        // Damage is done first so that the health check after delivery has something to prove.
        rig.Player.Hit(40f);

        var zone = rig.Place<DropZone>(PickupTemplates.DropZone, new Vector3(-40, 0, 0));
        Assert.True(rig.Touch(zone));

        Assert.Equal(4600, rig.Car.Status.Cash);
        Assert.Equal(0, rig.Player.GetTotalCollectedCash());
        Assert.Equal(rig.Player.Health, rig.Player.CurrentHealth);
        // The payout is 2300 × 2 = 4600, and the text's scale is that amount in thousands, 4.6.
        Assert.Contains(("+$4600", 4.6f), rig.Rewards.Shown);
        Assert.Contains((ScreenCaptureTypes.DroppedCash, 4f, 0.8f), rig.Captures.Requests);
        Assert.Contains(rig.HudEffects.Overlays, o => o.Color == Color.White && MathF.Abs(o.Duration - 1.2f) < 1e-4f);
        Assert.Equal(0, gauge.CurrentMoney);
        // The amount drops to 0 at once, but the text is given 1.5 s to disappear.
        rig.Car.Seconds(1.5f);
        Assert.False(gauge.IsTextShown);
        // One use: the zone went back to its pool and takes nobody else.
        Assert.False(zone.GameObject.ActiveSelf);
        Assert.False(rig.Touch(zone));
    }

    [Fact]
    public void The_gauge_is_hidden_when_empty_and_shows_the_load_with_the_multiplier()
    {
        using var rig = new PickupRig();
        var gauge = CashCapacity.AttachTo(rig.Car.Car);
        // Attaching twice returns the existing gauge, so callers need not check for one first.
        Assert.Same(gauge, CashCapacity.AttachTo(rig.Car.Car));
        Assert.Same(gauge, rig.Player.CashCapacity);
        rig.Car.Frames(2);
        Assert.False(gauge.IsTextShown);
        rig.Car.Status.MoneyMultiplier = 3;
        Assert.True(rig.Touch(rig.Pile(1500)));
        // The text is animated, so it needs time to reach its final value before it is compared.
        rig.Car.Seconds(1.2f);
        Assert.True(gauge.IsTextShown);
        // The load is shown undoubled, as $1,500 with an x3 tag, and not as the $4,500 it would
        // pay.
        Assert.Equal("$1,500<size=50%><color=#F2C53D>x3</color></size>", gauge.MoneyAnimatedText!.ShownText);
    }

    [Fact]
    public void An_empty_car_at_a_drop_zone_is_only_repaired()
    {
        using var rig = new PickupRig();
        rig.Player.Hit(5f);
        var zone = rig.Place<DropZone>(PickupTemplates.DropZone, new Vector3(-40, 0, 0));
        Assert.True(rig.Touch(zone));
        Assert.Equal(rig.Player.Health, rig.Player.CurrentHealth);
        Assert.Equal(0, rig.Car.Status.Cash);
        // With no cash to deliver there is neither a reward text nor a screen capture, though the
        // zone is still used and the car repaired.
        Assert.Empty(rig.Rewards.Shown);
        Assert.Empty(rig.Captures.Requests);
    }

    [Fact]
    public void A_full_car_leaves_the_pile_says_so_once_per_three_seconds_and_takes_it_after_delivering()
    {
        using var rig = new PickupRig();
        // Capacity 10,000 with 25 % surplus: 12,500 may be carried, not a dollar more.
        Assert.True(rig.Touch(rig.Pile(10000)));
        Assert.True(rig.Touch(rig.Pile(2500)));
        // One dollar more would make 12,501, just over the limit, so this pile tests the exact
        // boundary.
        var extra = rig.Pile(1);
        Assert.False(rig.Touch(extra));
        Assert.False(rig.Touch(extra));
        // Two refused touches in a row produce one announcement; the second falls within the three
        // quiet seconds.
        Assert.Single(rig.Car.Hud.Announcements, Suitcase.FullMessage);
        Assert.True(extra.GameObject.ActiveSelf);
        Assert.False(extra.IsCollected());
        rig.Car.Seconds(3.1f);
        Assert.False(rig.Touch(extra));
        Assert.Equal(2, rig.Car.Hud.Announcements.Count(a => a == Suitcase.FullMessage));

        Assert.True(rig.Touch(rig.Place<DropZone>(PickupTemplates.DropZone, new Vector3(-40, 0, 0))));
        Assert.Equal(12500, rig.Car.Status.Cash);
        // A refusal must not mark the pile as collected, or this same instance could not be taken
        // once the car is empty.
        Assert.True(rig.Touch(extra));
        Assert.Equal(1, rig.Player.GetTotalCollectedCash());
    }

    [Fact]
    public void Only_collector_tags_collect_and_a_second_touch_in_the_same_step_does_nothing()
    {
        using var rig = new PickupRig();
        var pile = rig.Pile(500);
        int raised = 0;
        // The counter shows two things: that the second touch raises no event, and later that
        // reuse has removed this handler.
        pile.Collected += (_, _) => raised++;
        var cop = new GameObject("Cop", rig.Car.World) { Tag = "Cop" };
        // The refused touch must leave the pile untouched, since the player collects the same one
        // next.
        Assert.False(pile.TryCollect(cop));
        Assert.True(rig.Touch(pile));
        Assert.False(rig.Touch(pile));
        Assert.Equal(1, raised);
        Assert.Equal(500, rig.Player.GetTotalCollectedCash());
        // Reused, it is fresh: collectable again and without the old subscribers.
        var again = rig.Pile(500);
        Assert.Same(pile, again);
        Assert.True(rig.Touch(again));
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_fuel_tank_refills_and_a_power_up_box_hands_its_power_up_to_the_run()
    {
        using var rig = new PickupRig();
        rig.Player.SetFuel(30f);
        Assert.True(rig.Touch(rig.Place<FuelTank>(PickupTemplates.FuelTank, new Vector3(30, 0, -30))));
        Assert.InRange(rig.Player.GetRemainingFuel(), 0.49f, 0.51f);

        var box = rig.Place<PowerUpBox>(PickupTemplates.PowerUpBox, new Vector3(-30, 0, -30));
        var powerUp = new GameObject("Gun", rig.Car.World);
        box.Initialize(powerUp);
        Assert.Same(powerUp, box.GetPowerUpTemplate());
        Assert.True(rig.Touch(box));
        var reused = rig.Place<PowerUpBox>(PickupTemplates.PowerUpBox, new Vector3(-30, 0, -30));
        Assert.Same(box, reused);
        // Reuse has to clear the contents, or the box would offer the previous power-up again.
        Assert.Null(reused.GetPowerUpTemplate());
    }

    /// <summary>
    /// The result is the index of the smallest pile value that is at least the cash, with limits
    /// included: 1000 gives 0 and 1001 gives 1. Nothing to show, or more than the largest value,
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData(5000, 1)]
    [InlineData(10001, -1)]
    [InlineData(1000, 0)]
    [InlineData(1001, 1)]
    [InlineData(0, -1)]
    public void Lifeboat_pile_model_follows_the_delivery_brackets(int cash, int model)
    {
        using var world = new WorldScope();
        var piles = new List<ObjectTemplate>();
        foreach (int v in new[] { 1000, 5000, 10000 })
        {
            var t = new ObjectTemplate("Pile" + v, _ => { });
            // The template's build action is empty, so the value can only be found through this
            // declaration and not by looking at a built copy.
            Suitcase.DeclareValue(t, v);
            piles.Add(t);
        }
        var zone = new GameObject("Zone").AddComponent(new DropZone { CashPiles = piles });
        Assert.Equal(model, zone.PileModelFor(cash));
    }
}

/// <summary>
/// Lets a test hold a world in a using statement. The world must exist before objects are created
/// without naming one, as the zone above is.
/// </summary>
internal sealed class WorldScope : IDisposable
{
    public readonly World World = new();
    public void Dispose() { }
}

/// <summary>
/// Here collection comes from the car's own movement through the triggers. The pile lies at 12 m
/// and the zone at 40 m on the same line, so the cash is aboard before the delivery; the time
/// limits make a missed trigger fail instead of running on.
/// </summary>
public sealed class DrivingThroughPickupsTests
{
    [Fact]
    public void The_car_driving_through_a_pile_and_a_drop_zone_collects_and_delivers()
    {
        using var rig = new PickupRig();
        var pile = rig.Place<Suitcase>(PickupTemplates.CashPiles[2], new Vector3(0, 0, 12));
        var zone = rig.Place<DropZone>(PickupTemplates.DropZone, new Vector3(0, 0, 40));
        Assert.True(rig.Car.Until(() => pile.IsCollected(), 6f));
        Assert.Equal(1000, rig.Player.GetTotalCollectedCash());
        Assert.True(rig.Car.Until(() => zone.IsCollected(), 8f));
        Assert.Equal(1000, rig.Car.Status.Cash);
    }
}

/// <summary>
/// The box starts at (0.5, 1) from the wall's centre, whose unit vector has a horizontal part of
/// 0.5 / 1.118 = 0.447, so the first step ends at x = 0.947. Three whole metres then reach 3.947,
/// while the large block uses all ten steps: 0.947 + 9 = 9.947.
/// </summary>
public sealed class PowerUpBoxFreeSpaceTests
{
    [Theory]
    // The first step is the horizontal part of the unit vector from the block's centre, which
    // points up and out (0.447 m); then whole metres. A 4 m block: clear of it past x = 3.
    [InlineData(4f, 3.947f)]
    // A block too big to leave: ten steps and no more.
    [InlineData(60f, 9.947f)]
    public void A_box_dropped_into_a_wall_steps_out_one_metre_at_a_time_onto_the_ground(float wallSize, float endX)
    {
        var world = new World();
        PhysicsWorld.For(world);
        var ground = new GameObject("Ground", world) { Tag = "Ground" };
        // Half a metre down puts the top of the 1 m thick ground at y = 0, the height the box must
        // end on.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        var wall = new GameObject("Wall", world);
        wall.AddComponent(new BoxCollider { Size = new Vector3(wallSize, 4, wallSize) });
        // One step is run before the box is placed, so the colliders have been through the physics
        // world when it looks for free space.
        world.Step(1 / 60f);

        var box = PickupTemplates.PowerUpBox.Instantiate(new Vector3(0.5f, 1f, 0), Quaternion.Identity).GetComponent<PowerUpBox>()!;
        // Initialize is what moves the box, and it does so even without a power-up to carry.
        box.Initialize(null);
        Assert.Equal(endX, box.Transform.Position.X, 3);
        Assert.Equal(0f, box.Transform.Position.Y);
        Assert.Equal(0f, box.Transform.Position.Z, 3);
    }
}

public sealed class PickupTemplateTests
{
    /// <summary>
    /// A money value of -1 marks a pick-up that carries no cash and skips the amount check.
    /// </summary>
    [Theory]
    [InlineData("CashPileSmall", 250)]
    [InlineData("CashPile", 500)]
    [InlineData("CashPileMedium", 1000)]
    [InlineData("CashBag", 2500)]
    [InlineData("CashBagLarge", 5000)]
    [InlineData("FuelTank", -1)]
    [InlineData("PowerUpBox", -1)]
    [InlineData("DropZone", -1)]
    public void Every_name_the_locations_use_builds_a_trigger_collectable(string name, int money)
    {
        var world = new World();
        PhysicsWorld.For(world);
        // Registration has to come before the lookup by name, because the result of Get is used
        // without a null check.
        PickupTemplates.EnsureRegistered();
        var go = Templates.Get(name)!.Instantiate();
        Assert.NotNull(go.GetComponent<Collectable>());
        Assert.True(go.GetComponent<Collider>()!.IsTrigger);
        // The copy is counted under its template's name, the same name the locations use.
        Assert.Equal(1, WorldItemsUtils.For(world).GetCount(name));
        if (money >= 0) Assert.Equal(money, go.GetComponent<Suitcase>()!.Money);
    }
}
