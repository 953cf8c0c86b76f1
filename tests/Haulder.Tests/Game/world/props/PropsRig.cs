using System.Numerics;

namespace Haulder.Tests.Game.WorldItems.Props;

/// <summary>
/// A run on an empty test ground: a recycler as the game sets it up, a game controller whose
/// "player" is a bare object the test moves around (no countdown: Go drives at once), physics,
/// and frames of 1/60 s.
/// </summary>
internal sealed class PropsRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly GameTestContext Ctx = new();
    public readonly GameController Controller;
    public readonly GameObject Player;
    public readonly ObjectRecycler Recycler;

    public PropsRig(int barrierInterval = 30, bool physics = false)
    {
        var world = Ctx.World;
        if (physics) PhysicsWorld.For(world);
        Recycler = new GameObject("Recycler", world).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
        Player = new GameObject("Player", world) { Tag = "Player" };
        var go = new GameObject("GameController", world);
        go.SetActive(false);
        go.AddComponent(new WorldProperties { Location = "TestGround", Index = 1, BarrierSpawningInterval = barrierInterval });
        Controller = go.AddComponent(new GameController { Player = Player });
        go.SetActive(true);
        Frames(1);
    }

    public World World => Ctx.World;
    public float Now => World.Time.GameTime;

    public PropsRig Go()
    {
        Controller.Drive();
        Frames(1);
        return this;
    }

    public void MovePlayer(Vector3 to) => Player.Transform.Position = to;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Frame);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    /// <summary>A pooled template of a probe (counts its uses) with whatever else <paramref name="build"/> adds.</summary>
    public static ObjectTemplate Template(string name, Action<GameObject>? build = null) =>
        new(name, go => { go.AddComponent(new Probe { Id = name }); build?.Invoke(go); });

    public void Dispose() => Ctx.Dispose();
}
