using System.Numerics;

namespace Haulder.Tests.Game.Pursuers;

public class CopSpawnerTests
{
    [Theory]
    [InlineData(2, 1.5f, 6, new[] { 3, 4, 6, 6 })]
    // 3 × 1.25 truncates to 3: without a floor of one more car the limit would never grow.
    [InlineData(3, 1.25f, 6, new[] { 4, 5, 6, 6 })]
    [InlineData(10, 1.25f, 30, new[] { 12, 15, 18, 22 })]
    [InlineData(4, 1f, 9, new[] { 4, 4 })]
    public void TheLimitGrowsPerStage_UpToTheMaximum(int minimum, float rate, int maximum, int[] stages)
    {
        int limit = minimum;
        foreach (int expected in stages)
        {
            limit = CopSpawner.NextLimit(limit, rate, maximum);
            Assert.Equal(expected, limit);
        }
    }

    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 11f)]
    [InlineData(2, 12.1f)]
    [InlineData(6, 15f)]
    [InlineData(40, 15f)]
    public void TopSpeedGrowsPerStage_NeverAboveTheLocationsMaximum(int stage, float expected) =>
        Assert.Equal(expected, CopSpawner.StageSpeed(10f, 1.1f, stage, 15f), 3);

    private static (PoliceRig rig, CopSpawner spawner, GameObject player) Ground(Action<WorldProperties> configure, params Vector3[] targets)
    {
        var rig = new PoliceRig();
        var props = new GameObject("Props", rig.World).AddComponent(new WorldProperties { Location = "Test" });
        configure(props);
        var player = rig.Target(Vector3.Zero);
        foreach (var t in targets)
        {
            var go = new GameObject("CopSpawn", rig.World);
            go.Transform.Position = t;
            go.AddComponent(new SpawnTarget { Types = { "Cop" } });
        }
        new GameObject("SpawnTargets", rig.World).AddComponent<SpawnTargetController>();
        var spawner = new GameObject("Spawner", rig.World).AddComponent(new CopSpawner { Properties = props, SpawnCheckInterval = 1f });
        rig.Frames(1);
        spawner.Initialize();
        return (rig, spawner, player);
    }

    [Fact]
    public void TopUps_UseOnlyFarTargets_OnTheRoad_SkippingOnesBlockedByScenery_AndTheLimitGrowsWithPlay()
    {
        static void Configure(WorldProperties p)
        {
            p.MinimumCops = 2; p.MaximumCops = 3; p.CopLevelIncreaseInterval = 4; p.CopIncreaseRate = 1.25f;
            p.CopSpeedIncreaseRate = 1.1f; p.MaximumCopSpeed = 100f;
            p.CopTemplates.Add(new WorldItem(PoliceTemplates.Get(PoliceTemplates.Patrol), 100));
        }
        // The spawner draws its targets at random: a fixed seed keeps the draw the same in any test order.
        GameRandom.Seed(7);
        var near = new Vector3(0, 0.02f, 12f);
        var blocked = new Vector3(-60f, 0.02f, 0);
        var far1 = new Vector3(60f, 0.02f, 0);
        var far2 = new Vector3(0, 0.02f, -60f);
        var far3 = new Vector3(0, 0.02f, 80f);
        var (rig, spawner, _) = Ground(Configure, near, blocked, far1, far2, far3);
        using var _rig = rig;
        var wall = new GameObject("Wall", rig.World) { Layer = GameLayers.Obstacle };
        wall.Transform.Position = blocked + new Vector3(1.5f, 1f, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 6f) });

        Assert.Equal(2, spawner.MaxCops);
        for (int round = 0; round < 3 && rig.Cops.GetTotalCops() < 2; round++) rig.Seconds(1.05f);
        Assert.True(2 == rig.Cops.GetTotalCops(), $"{rig.Cops.GetTotalCops()} cars: " + string.Join(",", rig.Cops.GetAliveCops().Select(c => c.Name + c.GameObject.ActiveInHierarchy + c.Transform.Position)) + " log: " + string.Join(" | ", rig.Ctx.Log.Lines.Select(l => l.Text)));
        foreach (var cop in rig.Cops.GetAliveCops())
        {
            var spawnedAt = cop.GetComponent<AutoDriver>()!;
            Assert.True(cop.Transform.Position.Length() > 30f, $"a police car appeared {cop.Transform.Position.Length():F1} m from the player");
            Assert.True(Vector3.Distance(cop.Transform.Position, blocked) > 10f, "a police car appeared inside the blocked target");
            Assert.Equal(PoliceTemplates.Patrol.MaxSpeed, spawnedAt.MaxSpeed, 3);
        }
        // Two stages of play: 2 → 3 (rate × 2 truncates to 2, at least one more), then capped at 3.
        rig.Seconds(8.5f);
        Assert.Equal(3, spawner.MaxCops);
        Assert.Equal(2, spawner.LastStage);
        Assert.Equal(3, rig.Cops.GetTotalCops());
        Assert.Equal(3, spawner.SpawnedCops);
    }

    [Fact]
    public void HeldAtACount_TheLimitStartsThereAndDoesNotGrow()
    {
        var (rig, spawner, _) = Ground(p =>
        {
            p.MinimumCops = 1; p.MaximumCops = 2; p.CopLevelIncreaseInterval = 1; p.CopIncreaseRate = 2f;
            p.CopTemplates.Add(new WorldItem(PoliceTemplates.Get(PoliceTemplates.Patrol), 100));
        }, new Vector3(60f, 0.02f, 0), new Vector3(-60f, 0.02f, 0), new Vector3(0, 0.02f, 60f), new Vector3(0, 0.02f, -60f));
        using var _rig = rig;
        // The host's held count, as --police gives it, read when the spawner initialises.
        rig.World.SetService(new GameOptions { HeldPolice = 4 });
        spawner.Initialize();
        Assert.Equal(4, spawner.MaxCops);
        rig.Seconds(3.5f);
        Assert.Equal(4, spawner.MaxCops);
        Assert.Equal(4, rig.Cops.GetTotalCops());
    }

    /// <summary>
    /// Set up for a run, the police pools hold what the location can: an uncapped kind its whole
    /// maximum, a capped one its cap and two wrecks more. Play with the limit growing to the
    /// maximum, and a second set-up, build no police car; the copies are made over the physics
    /// steps after the set-up.
    /// </summary>
    [Fact]
    public void ARunsSetUp_MakesTheCarsTheLocationHolds_SoPlayBuildsNone()
    {
        GameRandom.Seed(5);
        var patrol = PoliceTemplates.Get(PoliceTemplates.Patrol)!;
        var gunner = PoliceTemplates.Get(PoliceTemplates.Gunner)!;
        var (rig, spawner, _) = Ground(p =>
        {
            p.MinimumCops = 2; p.MaximumCops = 5; p.CopLevelIncreaseInterval = 1; p.CopIncreaseRate = 2f;
            p.CopTemplates.Add(new WorldItem(patrol, 60));
            p.CopTemplates.Add(new WorldItem(gunner, 40, 1));
        }, new Vector3(60f, 0.02f, 0), new Vector3(-60f, 0.02f, 0), new Vector3(0, 0.02f, 60f), new Vector3(0, 0.02f, -60f),
            new Vector3(60f, 0.02f, 60f), new Vector3(-60f, 0.02f, -60f));
        using var _rig = rig;
        var recycler = ObjectRecycler.Instance!;
        var patrols = recycler.Pools.Single(p => p.Template == patrol);
        var gunners = recycler.Pools.Single(p => p.Template == gunner);
        // Owed at the set-up and made over the next physics steps, before the first top-up.
        Assert.Equal(5, patrols.Owed + patrols.Count);
        Assert.Equal(3, gunners.Owed + gunners.Count);
        rig.Seconds(1f);
        Assert.Equal(0, patrols.Owed + gunners.Owed);
        Assert.Equal(5, patrols.Count);
        Assert.Equal(3, gunners.Count);

        rig.Seconds(12f);
        Assert.Equal(5, spawner.MaxCops);
        Assert.Equal(5, rig.Cops.GetTotalCops());
        spawner.Initialize();
        rig.Seconds(6f);
        Assert.Equal(0, patrols.Made);
        Assert.Equal(0, gunners.Made);
        Assert.Equal(5, patrols.Count + patrols.InUse);
        Assert.Equal(3, gunners.Count + gunners.InUse);
    }

    [Fact]
    public void NoTargetFarEnough_SpawnsNothing()
    {
        var (rig, spawner, _) = Ground(p => { p.MinimumCops = 3; p.MaximumCops = 3; }, new Vector3(0, 0.02f, 20f));
        using var _rig = rig;
        rig.Seconds(2.5f);
        Assert.Equal(0, rig.Cops.GetTotalCops());
        Assert.Empty(spawner.GetRandomSpawnPoints(Vector3.Zero, 30f, 3));
    }

    /// <summary>A camera 20 m up and 20 m behind the origin, looking down 45° along +Z (like the run camera).</summary>
    private static Camera ChaseCamera(World world)
    {
        var go = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 20f, -20f);
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 45f * MathF.PI / 180f, 0);
        return go.AddComponent(new Camera { FieldOfView = 60f, FarClipPlane = 500f });
    }

    [Theory]
    [InlineData(0f, 40f, true)]      // straight ahead, far: on screen
    [InlineData(0f, 50f, true)]      // near the top edge, still on screen
    [InlineData(0f, 200f, false)]    // far up the road, above the top edge
    [InlineData(0f, -45f, false)]    // behind the camera
    [InlineData(90f, 30f, false)]    // off the right edge
    [InlineData(-90f, 30f, false)]   // off the left edge
    [InlineData(57f, 35f, true)]     // just off the right edge: within the margin
    public void ATargetTheCameraSees_IsNotASpawnPoint_HoweverFar(float x, float z, bool seen)
    {
        var (rig, spawner, _) = Ground(p => { p.MinimumCops = 1; p.MaximumCops = 1; }, new Vector3(x, 0.02f, z));
        using var _rig = rig;
        var camera = ChaseCamera(rig.World);
        rig.Frames(1);
        var screen = camera.WorldToScreenPoint(new Vector3(x, 0.02f, z));
        Assert.True(seen == spawner.IsInSight(new Vector3(x, 0.02f, z)), $"screen point {screen}");
        Assert.Equal(seen ? 0 : 1, spawner.GetRandomSpawnPoints(Vector3.Zero, 30f, 3).Count);
        rig.Seconds(1.2f);
        Assert.Equal(seen ? 0 : 1, rig.Cops.GetTotalCops());
    }
}
