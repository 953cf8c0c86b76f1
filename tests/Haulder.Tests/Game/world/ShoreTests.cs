using System.Numerics;
using PhysicsQueries = Haulder.Engine.Physics.Physics;

namespace Haulder.Tests.Game.WorldItems;

public class ShoreTests
{
    /// <summary>
    /// A river of water (~) between lawns, crossed by a footbridge of path on row 4 and jumped by
    /// the road on row 6 from the ramp at column 5.
    /// </summary>
    private const string River = """
        legend:
          >  ramp east
        map:
        ##############
        #:::::::~~:::#
        #:::::::~~:::#
        #:::::::~~:::#
        #::::::,,,,::#
        #:::::::~~:::#
        #....>..~~...#
        ##############
        """;

    private static readonly int Obstacle = LayerMask.MaskOf(GameLayers.Obstacle);
    private static readonly int Water = LayerMask.MaskOf(LayerMask.WaterLayer);

    private static LocationMap BuildRiver()
    {
        _ = new World();
        var map = LocationMapParser.Parse(River, "river").Map!;
        LocationBuilder.Build(map, LocationProperties.CreateDefault("River", 0));
        PhysicsQueries.SyncTransforms();
        return map;
    }

    public static TheoryData<int, int, float, float, bool> Rays => new()
    {
        // from cell (column, row), heading in degrees (0 north, 90 east), metres to travel, blocked before the water
        { 2, 1, 90f, 60f, true },    // lawn on to the river
        { 12, 2, 270f, 30f, true },  // from the far bank
        { 8, 4, 0f, 10f, true },     // off the footbridge's sides
        { 9, 4, 180f, 10f, true },
        { 7, 4, 45f, 12f, true },    // at the inside corner where the bank meets the bridge
        { 2, 4, 90f, 80f, false },   // along the footbridge
        { 4, 6, 90f, 56f, false },   // along the ramp's jump and the road it lands on
        { 12, 6, 270f, 56f, false },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void EveryEdgeOfGroundOnWater_IsClosedByASolidBarrier_ButBridgesAndJumpsStayOpen(int column, int row, float heading, float reach, bool blocked)
    {
        var map = BuildRiver();
        var dir = new Vector3(MathF.Sin(heading * MathUtil.Deg2Rad), 0f, MathF.Cos(heading * MathUtil.Deg2Rad));
        var centre = map.CellCenter(new GridPoint(column, row));
        bool wet = PhysicsQueries.Raycast(centre + new Vector3(0, 0.3f, 0), dir, out var water, reach, Water, QueryTriggerInteraction.Collide);
        // As low as a sports car's body and as high as a van's bumper, and a ball as wide as a wheel.
        foreach (float y in new[] { 0.4f, 0.9f })
        {
            bool wall = PhysicsQueries.SphereCast(centre + new Vector3(0, y, 0), 0.3f, dir, out var hit, reach, Obstacle, QueryTriggerInteraction.Ignore);
            if (blocked)
            {
                Assert.True(wet && wall, $"nothing solid at {y} m from ({column},{row}) towards {heading}°, or no water");
                Assert.True(hit.Distance < water.Distance, $"the water at {water.Distance:0.0} m comes before the barrier at {hit.Distance:0.0} m");
                Assert.True(hit.Collider.GameObject.Layer == GameLayers.Obstacle && !hit.Collider.IsTrigger);
            }
            else
            {
                Assert.False(wall, $"({column},{row}) towards {heading}° hit {(wall ? hit.Collider.Name : "")} at {hit.Distance:0.0} m");
            }
        }
    }

    [Theory]
    [InlineData(2, 90f)]   // head on
    [InlineData(3, 75f)]   // a glancing blow
    public void ACarDrivingAtTheRiver_IsStoppedOnTheBank_WithoutBeingLaunched(int row, float heading)
    {
        // Every car's body, police included, reaches below the barrier's top, so the body meets it.
        foreach (var body in CarTemplates.All.Concat(PoliceTemplates.Kinds.Select(k => k.Body)))
            Assert.True(body.BodyHeight - body.BodySize.Y / 2 < LocationBuilder.ShoreBarrierHeight - 0.3f, body.Name);

        var map = BuildRiver();
        var start = map.CellCenter(new GridPoint(1, row));
        var car = TestCarTemplate.Template.Instantiate(start + new Vector3(0, 0.02f, 0), MathUtil.FromEuler(0f, heading, 0f));
        var driver = car.GetComponent<TestCarDriver>()!;
        driver.MaxSpeed = CarTemplates.All.Max(c => c.MaxSpeed) * 1.5f;
        driver.Acceleration = 1000f;
        World.Current.Seconds(0.5f);
        driver.Throttle = 1f;
        float fastest = 0f, highest = 0f;
        float bank = map.CellBounds(new GridPoint(8, 2)).MinX;
        // About five seconds to reach the bank, then three pressed against it.
        for (int i = 0; i < 400; i++)
        {
            World.Current.Step(LocationFixture.Step);
            fastest = MathF.Max(fastest, driver.Speed);
            highest = MathF.Max(highest, car.Transform.Position.Y);
            var inWater = PhysicsQueries.OverlapSphere(car.Transform.Position + new Vector3(0, 0.6f, 0), 1f, Water, QueryTriggerInteraction.Collide);
            Assert.True(inWater.Length == 0, $"in the water at {car.Transform.Position}, step {i}");
        }
        Assert.True(fastest > driver.MaxSpeed * 0.6f, $"only {fastest:0.0} m/s");
        Assert.True(car.Transform.Position.X < bank, $"at {car.Transform.Position}");
        Assert.True(highest < 0.25f, $"lifted to {highest:0.00} m");
        Assert.True(car.Transform.Up.Y > 0.95f);
    }
}
