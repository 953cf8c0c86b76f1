/*
 * Provides the small world that the pursuit tests share, and the clock that drives it. The
 * constructor sets up physics, ground, recycler and police registry, so a car can be reused as
 * soon as it returns. Nothing moves until Frames or Seconds steps the world.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Pursuers;

/// <summary>Flat ground with a recycler, the item counter, the police container and a spawn-target index; no game controller.</summary>
internal sealed class PoliceRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly GameTestContext Ctx = new();
    public readonly CopsContainer Cops;

    public PoliceRig(float groundSize = 400f)
    {
        PhysicsWorld.For(World);
        var ground = new GameObject("Ground", World) { Tag = "Ground", Layer = GameLayers.Ground };
        // The ground box is 1 m thick, so a centre at -0.5 puts its top at y = 0, the height the
        // tests measure from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(groundSize, 1f, groundSize) });
        var recycler = new GameObject("Recycler", World).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false, DefaultMaxInstances = 32 });
        new GameObject("Items", World).AddComponent<WorldItemsUtils>();
        Cops = new GameObject("Cops", World).AddComponent<CopsContainer>();
        _ = recycler;
    }

    public World World => Ctx.World;

    /// <summary>A kinematic box tagged "Player" that the police chase.</summary>
    public GameObject Target(Vector3 at)
    {
        var t = new GameObject("Target", World) { Tag = "Player", Layer = GameLayers.Player };
        t.Transform.Position = at;
        t.AddComponent(new Rigidbody { IsKinematic = true });
        t.AddComponent(new BoxCollider { Center = new Vector3(0, 0.8f, 0), Size = new Vector3(1.8f, 1.2f, 4f) });
        return t;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Frame);
    }

    /// <summary>
    /// Rounds because dividing by a float frame length can land just under a whole number, and
    /// truncating would then lose a frame. For example, 2.2 s gives 132 frames.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    public void Dispose() => Ctx.Dispose();
}
