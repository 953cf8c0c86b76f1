/*
 * Checks that location maps become playable scenes: markers, camera, ground, water, buildings,
 * ramps, merged meshes and the fallback for a map that cannot be used. Theories fed by
 * LocationFixture.Names run once per shipped location. Read-only checks take the location from
 * LocationFixture.Shared, which also makes its world current, so that call must come before the
 * static physics queries, Camera.Main and World.Current. Tests that drive cars, move things or
 * load a broken map work in a new World, so the shared ones stay as they were loaded.
 */
using System.Numerics;
using PhysicsQueries = Haulder.Engine.Physics.Physics;

namespace Haulder.Tests.Game.WorldItems;

public class LocationSceneTests
{
    /// <summary>
    /// Masks for the static physics queries. Asking for one layer at a time lets a test tell
    /// drivable ground from things that block a car, even where both lie under the same ray.
    /// </summary>
    private static readonly int Ground = LayerMask.MaskOf(GameLayers.Ground);
    private static readonly int Obstacle = LayerMask.MaskOf(GameLayers.Obstacle);

    [Theory]
    [MemberData(nameof(LocationFixture.Names), MemberType = typeof(LocationFixture))]
    public void TheSceneIsNamedByTheLocation_WithEveryTargetAsATypedMarker_AndTheRunCamera(string name)
    {
        var context = LocationFixture.Shared(name);
        Assert.Equal(name, World.Current.Scenes.ActiveScene.Name);
        Assert.False(context.UsedFallbackMap);

        var map = context.Map;
        Assert.Equal(map.Targets.Count, context.Geometry.Targets.Count);
        // Markers are compared by position in the list, so the builder has to create them in the
        // map's own order; the equal counts checked first keep the index in range for both lists.
        for (int i = 0; i < map.Targets.Count; i++)
        {
            var entry = map.Targets[i];
            var marker = context.Geometry.Targets[i];
            // Comparing with a one-element array also fails a marker that carries a second type.
            Assert.Equal(new[] { entry.TypeName }, marker.Types);
            Assert.True(Vector3.Distance(entry.Position, marker.Transform.Position) < 1e-4f);
            Assert.True(MathUtil.QuaternionAngle(entry.Rotation, marker.Transform.Rotation) < 0.01f);
        }
        // The index is built without a game controller, and lists every kind the map places. Looked up
        // in the shared world itself: a location loaded later on this thread holds the singleton's place.
        var index = Assert.Single(World.Current.FindObjectsOfType<SpawnTargetController>());
        // Going through the enum rather than the map's targets also covers kinds the map does not
        // place, for which the index must give an empty result. None is skipped because it stands
        // for no target.
        foreach (TargetKind kind in Enum.GetValues<TargetKind>())
        {
            if (kind == TargetKind.None) continue;
            Assert.Equal(map.TargetsOf(kind).Length, index.GetTargetsByType(MapKinds.TypeName(kind)).Length);
        }

        var camera = Camera.Main!;
        // The main camera of the current world has to be the one the location made, not another
        // camera that took its place.
        Assert.Same(context.Camera.GameObject, camera.GameObject);
        Assert.True(camera.Orthographic);
        Assert.NotNull(camera.GetComponent<CloseUpCameraController>());
        Assert.NotNull(camera.GetComponent<CameraShake>());
    }

    [Theory]
    [MemberData(nameof(LocationFixture.Names), MemberType = typeof(LocationFixture))]
    public void PlayerStarts_StandOnRoadAtGroundHeight_WithGroundUnder_AndNothingInTheWay(string name)
    {
        var context = LocationFixture.Shared(name);
        foreach (var start in context.PlayerStarts)
        {
            Assert.Equal(CellKind.Road, context.Map[start.Cell].Kind);
            Assert.Equal(0f, start.Position.Y);
            // The ray starts half a metre above the start and should travel 0.5 m, so the distance
            // check below puts the ground's surface within 1 cm of height zero. The mask leaves
            // out obstacles; those are looked for separately.
            Assert.True(PhysicsQueries.Raycast(start.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 1.5f, Ground, QueryTriggerInteraction.Ignore),
                $"no ground under {start.Cell}");
            Assert.InRange(hit.Distance, 0.49f, 0.51f);
            Assert.Equal("Ground", hit.Collider.Tag);
            // Searches 3 m around the start on the obstacle layer alone, since the ground itself
            // would overlap the sphere and hide the answer.
            var blocking = PhysicsQueries.OverlapSphere(start.Position + Vector3.UnitY * 0.5f, 3f, Obstacle, QueryTriggerInteraction.Ignore);
            Assert.True(blocking.Length == 0, $"{start.Cell}: {string.Join(", ", blocking.Select(c => c.Name))}");
        }
    }

    [Theory]
    [MemberData(nameof(LocationFixture.Names), MemberType = typeof(LocationFixture))]
    public void Water_IsATriggerTaggedWaterOnTheWaterLayer_OverEveryWaterCell_WithABedToSinkTo(string name)
    {
        var context = LocationFixture.Shared(name);
        var volumes = context.Root.GetComponentsInChildren<BoxCollider>().Where(c => c.Tag == "Water").ToArray();
        // There is one volume for each water area and not for each cell; the loop below then shows
        // that these volumes still cover every water cell.
        Assert.Equal(context.Map.WaterAreas.Count, volumes.Length);
        Assert.All(volumes, v => Assert.True(v.IsTrigger && v.GameObject.Layer == LayerMask.WaterLayer));

        int water = LayerMask.MaskOf(LayerMask.WaterLayer);
        // Visits the whole grid, so a gap in the volumes or in the bed shows up at the cell where
        // it lies.
        for (int r = 0; r < context.Map.Rows; r++)
            for (int c = 0; c < context.Map.Columns; c++)
            {
                var cell = new GridPoint(c, r);
                if (context.Map[cell].Kind != CellKind.Water) continue;
                var centre = context.Map.CellCenter(cell);
                // A car body over the water (its underside 0.45 m up) is inside the volume.
                Assert.NotEmpty(PhysicsQueries.OverlapSphere(centre + new Vector3(0, 0.5f, 0), 0.05f, water, QueryTriggerInteraction.Collide));
                // This ray starts a metre above the water and ignores triggers, so it passes
                // through the volume and meets the bed. Were the bed missing, the ray would end
                // after 5 m without a hit and a car would have nothing to come to rest on.
                Assert.True(PhysicsQueries.Raycast(centre + Vector3.UnitY, -Vector3.UnitY, out var hit, 5f, Ground, QueryTriggerInteraction.Ignore));
                Assert.Equal(-LocationBuilder.WaterBedDepth, hit.Point.Y, 3);
            }
    }

    [Theory]
    [MemberData(nameof(LocationFixture.Names), MemberType = typeof(LocationFixture))]
    public void Buildings_AreObstaclesUpToTheirRoofs_OnPavementsACarWheelCanMount(string name)
    {
        var context = LocationFixture.Shared(name);
        var map = context.Map;
        // Mounting depends on the kerb being low against the wheel, so the limit is a share of the
        // radius: wheels of 0.4 m, for example, would allow kerbs below 0.24 m.
        Assert.True(map.KerbHeight < TestCarTemplate.WheelRadius * 0.6f, $"a {map.KerbHeight} m kerb against {TestCarTemplate.WheelRadius} m wheels");
        foreach (var block in map.Buildings)
        {
            // Starts 200 m above the footprint's centre, so the first obstacle met on the way down
            // is the roof, whose height is the kerb plus the building's own height because
            // buildings stand on the pavement.
            var top = block.Footprint.Center + new Vector3(0, 200f, 0);
            Assert.True(PhysicsQueries.Raycast(top, -Vector3.UnitY, out var hit, 400f, Obstacle, QueryTriggerInteraction.Ignore));
            Assert.Equal(LocationBuilder.BuildingTag, hit.Collider.Tag);
            Assert.Equal(map.KerbHeight + block.Height, hit.Point.Y, 2);

            // The pavement strip in front of a street side is raised ground, not obstacle.
            if (block.Footprint.MinZ > block.Bounds.MinZ)
            {
                // Halfway between the block's edge and the wall, which keeps the ray off both
                // borders.
                var strip = new Vector3(block.Footprint.Center.X, 2f, (block.Bounds.MinZ + block.Footprint.MinZ) / 2);
                // Both layers are asked for here, so an obstacle covering the strip would be hit
                // first and fail the layer check below.
                Assert.True(PhysicsQueries.Raycast(strip, -Vector3.UnitY, out var kerb, 5f, Ground | Obstacle, QueryTriggerInteraction.Ignore));
                Assert.Equal(GameLayers.Ground, kerb.Collider.GameObject.Layer);
                Assert.Equal(map.KerbHeight, kerb.Point.Y, 3);
            }
        }
    }

    [Fact]
    public void Ramps_AreTriangleWedgesRisingTowardsTheirFacing()
    {
        var context = LocationFixture.Shared("City");
        Assert.NotEmpty(context.Map.Ramps);
        foreach (var ramp in context.Map.Ramps)
        {
            var centre = ramp.Bounds.Center;
            // Turns the yaw into a flat direction pointing uphill: 0 degrees gives +Z and 90
            // degrees gives +X.
            var up = new Vector3(MathF.Sin(ramp.YawDegrees * MathUtil.Deg2Rad), 0, MathF.Cos(ramp.YawDegrees * MathUtil.Deg2Rad));
            var across = new Vector3(up.Z, 0, -up.X) * 1.3f; // off the slope's diagonal, where a ray can slip between its two triangles
            // Measures the slope's height at a signed distance from the ramp's centre, positive
            // uphill. The collider's type is checked on each probe, because a box or flat ground
            // under the ray would also return a height.
            float Height(float along)
            {
                Assert.True(PhysicsQueries.Raycast(centre + up * along + across + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 10f, Ground, QueryTriggerInteraction.Ignore));
                Assert.IsType<MeshCollider>(hit.Collider);
                return hit.Point.Y;
            }
            float half = context.Map.CellSize / 2;
            // The slope spans the whole cell, so the height at a given distance is the ramp's
            // height times 0.5 + distance / cell size. Three quarters of the way from the centre
            // to the upper edge gives 0.5 + 0.375 = 0.875, and the same distance downhill gives
            // 0.125.
            Assert.Equal(ramp.Height * 0.5f, Height(0f), 2);
            Assert.Equal(ramp.Height * 0.875f, Height(half * 0.75f), 2);
            Assert.Equal(ramp.Height * 0.125f, Height(-half * 0.75f), 2);
        }
    }

    [Theory]
    [MemberData(nameof(LocationFixture.Names), MemberType = typeof(LocationFixture))]
    public void TheGeometryIsAFewMergedMeshes_TheSameEveryBuild(string name)
    {
        var context = LocationFixture.Shared(name);
        var g = context.Geometry;
        // A building above the sinking height needs a mesh of its own, as it must be able to
        // shrink alone; these are taken out of the counts before the merged meshes are checked.
        int tall = context.Map.Buildings.Count(b => b.Height > LocationBuilder.SinkingHeight);
        // Two meshes per chunk and the land around, plus one for each building that can sink.
        Assert.Equal(g.Renderers.Count - tall, g.Renderers.Count(r => r.GameObject.Name.StartsWith("Ground") || r.GameObject.Name.StartsWith("Solid") || r.GameObject.Name == "Surroundings"));
        // With 10 chunks, for example, at most 21 merged renderers are allowed: two for each chunk
        // and one for the surroundings. The fixed limit of 120 below also counts the tall
        // buildings.
        Assert.True(g.Renderers.Count - tall <= 2 * g.ChunkCount + 1, $"{g.Renderers.Count - tall} merged renderers for {g.ChunkCount} chunks");
        Assert.True(g.Renderers.Count < 120, $"{g.Renderers.Count} renderers");
        Assert.Equal(g.Renderers.Count, context.Root.GetComponentsInChildren<MeshRenderer>().Length);

        // The second build goes into a fresh world, so the shared location is not given a second
        // copy of its geometry.
        _ = new World();
        var again = LocationBuilder.Build(context.Map, context.Properties);
        Assert.Equal((g.VertexCount, g.TriangleCount, g.ColliderCount), (again.VertexCount, again.TriangleCount, again.ColliderCount));
    }

    [Theory]
    [MemberData(nameof(LocationFixture.Names), MemberType = typeof(LocationFixture))]
    public void TheTestCar_DrivesStraightFromEveryPlayerStart_WithoutFallingThrough(string name)
    {
        // Cars are created and driven here, so the location is loaded into a world of its own and
        // not taken from the shared ones.
        var world = new World();
        var context = LocationFixture.Load(world, name);
        foreach (var start in context.PlayerStarts)
        {
            var car = TestCarTemplate.Template.Instantiate(start.Position + new Vector3(0, 0.02f, 0), start.Rotation);
            var driver = car.GetComponent<TestCarDriver>()!;
            // Half a second lets the car settle from its 2 cm drop before the starting point is
            // noted, so the distance below comes from driving.
            world.Seconds(0.5f);
            var from = car.Transform.Position;
            driver.Throttle = 1f;
            float lowest = float.MaxValue;
            // 100 steps of 0.02 s make 2 s of driving. The lowest height is kept on every step,
            // because a car that sinks and is pushed up again would look right at the end.
            for (int i = 0; i < 100; i++)
            {
                world.Step(LocationFixture.Step);
                lowest = MathF.Min(lowest, car.Transform.Position.Y);
            }
            var moved = car.Transform.Position - from;
            // The dot product counts just the distance along the start's forward direction, so
            // sliding sideways does not help a car reach the 5 m.
            Assert.True(Vector3.Dot(moved, start.Forward) > 5f, $"{name} {start.Cell}: moved {moved}");
            Assert.True(lowest > -0.1f, $"{name} {start.Cell}: sank to {lowest}");
            // An up vector above 0.95 allows a tilt of about 18 degrees.
            Assert.True(car.Transform.Up.Y > 0.95f);
            Assert.True(driver.WheelFL!.IsGrounded && driver.WheelRR!.IsGrounded);
            // The car is gone, and the world stepped once, before the next start is tried, so that
            // no car is left standing in the way of another.
            GameObject.DestroyImmediate(car);
            world.Step(LocationFixture.Step);
        }
    }

    [Fact]
    public void ACarDrivingAtAKerb_MountsThePavement_AndStopsAtTheBuilding()
    {
        // The player faces south, down the text and towards smaller Z, with two rows of road cells
        // to cross before the row of buildings.
        const string text = """
            legend:
              P player south
            map:
            #######
            #.....#
            #..P..#
            #.....#
            #11111#
            #######
            """;
        var world = new World();
        var map = LocationMapParser.Parse(text, "test").Map!;
        LocationBuilder.Build(map, LocationProperties.CreateDefault("Test", 0));
        var start = map.TargetsOf(TargetKind.Player)[0];
        var car = TestCarTemplate.Template.Instantiate(start.Position + new Vector3(0, 0.02f, 0), start.Rotation);
        var driver = car.GetComponent<TestCarDriver>()!;
        world.Seconds(0.5f);
        driver.Throttle = 1f;
        float highestWheel = 0f;
        for (int i = 0; i < 300; i++)
        {
            world.Step(LocationFixture.Step);
            // Records the highest point a front wheel has stood on. It must equal the kerb's
            // height: lower would mean the car never mounted the pavement, higher that it climbed
            // something else.
            if (driver.WheelFL!.GetGroundHit(out var hit)) highestWheel = MathF.Max(highestWheel, hit.Point.Y);
        }
        Assert.Equal(map.KerbHeight, highestWheel, 2);
        var face = map.Buildings[0].Footprint.MaxZ;
        // With its nose against the wall, the car's centre is half a body length from the face.
        // The lower bound forgives 0.3 m of contact; the upper one requires the nose to be at
        // least past the kerb's edge.
        Assert.InRange(car.Transform.Position.Z, face + TestCarTemplate.BodySize.Z / 2 - 0.3f, face + map.KerbWidth + TestCarTemplate.BodySize.Z / 2);
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void ATallBuildingBetweenCameraAndCar_SinksOutOfTheWay_AndRisesWhenTheCarHasGone()
    {
        // The two rows of 5s form one building, right behind the player in the text, tall enough
        // to hide the car from the run camera.
        const string text = """
            map:
            #######
            #.....#
            #.....#
            #.....#
            #..P..#
            #55555#
            #55555#
            #.....#
            #######
            """;
        var world = new World();
        var map = LocationMapParser.Parse(text, "test").Map!;
        var geometry = LocationBuilder.Build(map, LocationProperties.CreateDefault("Test", 0));
        var start = map.TargetsOf(TargetKind.Player)[0];
        // A bare object is enough for the camera to follow, and without a body it can be moved
        // simply by setting its position.
        var car = new GameObject("Car");
        car.Transform.Position = start.Position;
        var rig = RunCameraRig.Create(LocationPalette.Sky, start.Position);
        rig.SetTarget(car, true);
        // Single also proves that both rows became one sinking building. Inactive objects are
        // included so that its state at this moment does not matter.
        var building = geometry.Root.GetComponentsInChildren<SinkingBuilding>(includeInactive: true).Single();
        world.Seconds(1f);
        Assert.True(building.Scale < 0.2f, $"scale {building.Scale}");
        // Only the drawing sinks: the building still stops cars.
        Assert.True(PhysicsQueries.Raycast(map.Buildings[0].Footprint.Center + new Vector3(0, 100, 0), -Vector3.UnitY, out var hit, 200f, Obstacle));
        Assert.Equal(map.KerbHeight + map.Buildings[0].Height, hit.Point.Y, 2);

        // Moves the car to column 3, row 1, three cells further from the building, so that it no
        // longer stands hidden behind it.
        car.Transform.Position = map.CellCenter(new GridPoint(3, 1));
        world.Seconds(2f);
        Assert.Equal(1f, building.Scale);
        // Having risen to its full scale, the component switches itself off and costs nothing
        // until it is needed again.
        Assert.False(building.Enabled);
    }

    [Fact]
    public void ABrokenMap_IsLogged_AndTheBuiltInStandInIsBuilt()
    {
        // The random name keeps runs at the same time out of each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "haulder-locations-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        // The log is static and shared with other tests, so its console setting is remembered
        // here, and restored in the finally block together with the listener's removal, even when
        // an assert fails.
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.LineWritten += Listen;
        try
        {
            File.WriteAllText(Path.Combine(folder, "City.map"), "map:\n#####\n#P?C#\n#####\n");
            File.Copy(Path.Combine(LocationLibrary.DefaultFolder, "City.json"), Path.Combine(folder, "City.json"));
            var context = LocationFixture.Load(new World(), "City", folder: folder);

            Assert.True(context.UsedFallbackMap);
            Assert.Same(LocationLibrary.FallbackMap, context.Map);
            Assert.Equal("City", context.Properties.Location);
            Assert.Contains(errors, e => e.Contains("built-in stand-in map"));
            Assert.Equal(LocationLibrary.FallbackMap.TargetsOf(TargetKind.Player).Length, SpawnTargetController.Instance!.GetTargetsByType("Player").Length);
        }
        finally
        {
            Log.LineWritten -= Listen;
            Log.WriteToConsole = console;
            Directory.Delete(folder, true);
        }
    }
}
