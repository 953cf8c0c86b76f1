using System.Numerics;

namespace Haulder.Tests.Game.Vehicles;

/// <summary>
/// One car of the catalogue on a flat test ground with no police: a game controller (no
/// countdown, so "Go" comes at once), a "Player" start, the spawn-target index, a recording HUD
/// and missions, scripted input. Frames are 1/60 s; physics steps 0.02 s.
/// </summary>
internal sealed class CarRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly GameTestContext Ctx = new();
    public readonly GameController Controller;
    public readonly GameObject Car;
    public readonly PlayerController Player;
    public readonly Rigidbody Body;
    public readonly ScriptedInput Input;
    public readonly RecordingHud Hud = new();
    public readonly RecordingMissions Missions = new();

    public CarRig(string car = "Hatchback", Vector3? start = null, float yaw = 0f, float groundSize = 600f, Action<World>? scenery = null)
    {
        var world = Ctx.World;
        PhysicsWorld.For(world);
        Input = new ScriptedInput(world);
        var ground = new GameObject("Ground", world) { Tag = "Ground", Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(groundSize, 1f, groundSize) });
        scenery?.Invoke(world);

        var target = new GameObject("PlayerStart", world);
        target.Transform.SetPositionAndRotation(start ?? new Vector3(0, 0.02f, 0), MathUtil.FromEuler(0, yaw, 0));
        target.AddComponent(new SpawnTarget { Types = { "Player" } });
        new GameObject("SpawnTargets", world).AddComponent<SpawnTargetController>();

        Car = CarTemplates.Spawn(car, Vector3.Zero, Quaternion.Identity, withAudioListener: false);
        Player = Car.GetComponent<PlayerController>()!;
        Body = Car.GetComponent<Rigidbody>()!;

        var go = new GameObject("GameController", world);
        go.SetActive(false);
        go.AddComponent(new WorldProperties { Location = "TestGround", Index = 1 });
        Controller = go.AddComponent(new GameController { Hud = Hud, Missions = Missions, Player = Car });
        go.SetActive(true);
        Frames(1);
    }

    public World World => Ctx.World;
    public LevelStatus Status => Controller.GetLevelStatus()!;
    public Transform T => Car.Transform;
    public float Speed => Body.Velocity.Length();
    /// <summary>Heading in degrees, 0 along +Z, positive towards +X.</summary>
    public float Heading => MathF.Atan2(T.Forward.X, T.Forward.Z) * MathUtil.Rad2Deg;
    public float Tilt => MathUtil.Angle(T.Up, Vector3.UnitY);

    /// <summary>Releases the car ("Go") and settles it on its springs.</summary>
    public CarRig Go()
    {
        Controller.Drive();
        Frames(1);
        Assert.Equal(LevelStatus.State.Playing, Status.CurrentState);
        return this;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Frame);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    /// <summary>Steps until the condition holds or the seconds pass; true when it held.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Round(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            World.Step(Frame);
        }
        return condition();
    }

    /// <summary>Holds a key down until <see cref="Release"/>.</summary>
    public void Press(KeyCode key) => Input.KeyDown(key);
    public void Release(KeyCode key) => Input.KeyUp(key);

    public void Dispose() => Ctx.Dispose();
}
