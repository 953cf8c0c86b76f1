/*
 * Covers the police registry, CopsContainer, and the state in which CopSpawner hands over a car.
 * Each test builds a PoliceRig, puts cars on the ground through pooled templates or the spawner,
 * and runs a frame before it asks the registry or spawner for anything. The searches look from a
 * plain Transform facing +Z, with an angle window and a distance limit.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Pursuers;

public class CopsContainerTests
{
    [Theory]
    [InlineData(0f, true)]     // no range limit
    [InlineData(20.01f, true)]
    [InlineData(20f, false)]   // exactly at the range: out
    public void FindClosestCop_RangeEdges(float maxDistance, bool found)
    {
        using var rig = new PoliceRig();
        var car = PoliceTemplates.Get(PoliceTemplates.Patrol).Reuse(new Vector3(0, 0.05f, 20f), Quaternion.Identity);
        rig.Frames(1);
        var from = new GameObject("Shooter", rig.World).Transform;
        from.Position = new Vector3(0, 0.05f, 0);
        var best = rig.Cops.FindClosestCop(from, -30f, 30f, 0f, maxDistance);
        Assert.Equal(found, best != null);
        // Left of the forward direction is positive: a window of 10..90 degrees sees a car on the left only.
        car.Transform.Position = new Vector3(-10f, 0.05f, 10f);
        // The car now stands 10 m left and 10 m ahead, at +45 degrees: inside 10 to 90, outside
        // -90 to -10. A distance limit of 0 keeps range out of the result.
        Assert.NotNull(rig.Cops.FindClosestCop(from, 10f, 90f, 0f, 0f));
        Assert.Null(rig.Cops.FindClosestCop(from, -90f, -10f, 0f, 0f));
    }

    [Fact]
    public void ASpawnedCar_FacesThePlayer_AndStartsAtItsInitialSpeedAlongThatHeading()
    {
        using var rig = new PoliceRig();
        rig.Target(new Vector3(40f, 0, 0));
        var props = new GameObject("Props", rig.World).AddComponent(new Haulder.Game.Run.WorldProperties { Location = "Test" });
        props.CopTemplates.Add(new WorldItem(PoliceTemplates.Get(PoliceTemplates.Interceptor), 100));
        var point = new GameObject("Point", rig.World).Transform;
        // The point faces -Z while the player is at +X, so a car that merely copied the point's
        // rotation would fail the heading check below.
        point.SetPositionAndRotation(new Vector3(0, 0.05f, 0), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0));
        var spawner = new GameObject("Spawner", rig.World).AddComponent(new CopSpawner { Properties = props });
        rig.Frames(1);
        spawner.Initialize();
        var car = spawner.SpawnAt(point, rig.World.FindWithTag("Player"))!;
        var v = car.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(car.Transform.Forward.X > 0.99f, $"faces {car.Transform.Forward}");
        Assert.Equal(PoliceTemplates.Interceptor.InitialSpeed, v.Length(), 2);
        Assert.True(v.X > 0.99f * v.Length(), $"starts along {v}");
        rig.Frames(2);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.X > 0, "the start speed was undone by the first step");
    }

    [Fact]
    public void ClearRecyclesEveryCar_AndRemovalsDuringItAreIgnored()
    {
        using var rig = new PoliceRig();
        // Spacing of 8 m keeps the three cars from overlapping and damaging or pushing each other
        // in the frame that follows.
        for (int i = 0; i < 3; i++) PoliceTemplates.Get(PoliceTemplates.Patrol).Reuse(new Vector3(i * 8f, 0.05f, 20f), Quaternion.Identity);
        rig.Frames(1);
        Assert.Equal(3, rig.Cops.GetTotalCops());
        rig.Cops.Clear();
        Assert.Equal(0, rig.Cops.GetTotalCops());
        // A zero count alone could hide cars dropped from the list but still in the scene, so the
        // world is searched as well.
        Assert.Empty(rig.World.FindObjectsOfType<CopController>());
    }
}
