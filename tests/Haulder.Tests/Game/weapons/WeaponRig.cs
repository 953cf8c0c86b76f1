using System.Numerics;

namespace Haulder.Tests.Game.Weapons;

/// <summary>
/// Flat ground with a recycler, the police container, slow motion, a recording main camera and
/// screen captures, and (unless asked not to) a game controller playing a run with a stand-in
/// player car: a kinematic box tagged "Player" that records the damage it takes.
/// </summary>
internal sealed class WeaponRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly GameTestContext Ctx = new();
    public readonly CopsContainer Cops;
    public readonly RecordingCamera Camera;
    public readonly RecordingCaptures Captures;
    public readonly SlowdownController Slowdown;
    public readonly RecordingMissions Missions = new();
    public readonly RecordingHud Hud = new();
    public readonly GameController? Controller;
    public readonly GameObject Player;
    public readonly DamageRecorder PlayerDamage;

    public WeaponRig(bool withController = true, bool withRecycler = true, Vector3? playerAt = null)
    {
        PhysicsWorld.For(World);
        var ground = new GameObject("Ground", World) { Tag = "Ground", Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
        if (withRecycler)
            new GameObject("Recycler", World).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false, DefaultMaxInstances = 32 });
        Cops = new GameObject("Cops", World).AddComponent<CopsContainer>();
        Camera = RecordingCamera.Install(World);
        Captures = new GameObject("Captures", World).AddComponent<RecordingCaptures>();
        Slowdown = new GameObject("Slowdown", World).AddComponent<SlowdownController>();

        Player = new GameObject("PlayerCar", World) { Tag = "Player", Layer = GameLayers.Player };
        Player.Transform.Position = playerAt ?? new Vector3(0, 0, -15f);
        Player.AddComponent(new Rigidbody { IsKinematic = true });
        Player.AddComponent(new BoxCollider { Center = new Vector3(0, 0.8f, 0), Size = new Vector3(1.8f, 1.2f, 4f) });
        PlayerDamage = Player.AddComponent<DamageRecorder>();

        if (withController)
        {
            var go = new GameObject("GameController", World);
            go.SetActive(false);
            go.AddComponent(new WorldProperties { Location = "TestGround", Index = 1 });
            Controller = go.AddComponent(new GameController { Hud = Hud, Missions = Missions, Player = Player });
            go.SetActive(true);
            Frames(1);
            Controller.Drive();
        }
        Frames(2);
        if (Controller != null) Assert.False(Controller.IsStopped());
    }

    public World World => Ctx.World;
    public int Reputation => Controller!.GetLevelStatus()!.Reputation;

    /// <summary>A police car stand-in from a pooled template: a kinematic box tagged "Cop" with a CopController.</summary>
    public static readonly ObjectTemplate CopTemplate = new("Test.Cop", go => BuildCop(go, 1));
    /// <summary>The same with a second collider on a child (a cabin), so one car meets an explosion twice.</summary>
    public static readonly ObjectTemplate TwoColliderCopTemplate = new("Test.Cop2", go => BuildCop(go, 2));

    private static void BuildCop(GameObject go, int colliders)
    {
        go.Tag = "Cop";
        go.Layer = GameLayers.Cop;
        go.AddComponent(new Rigidbody { IsKinematic = true });
        go.AddComponent(new BoxCollider { Center = new Vector3(0, 0.6f, 0), Size = new Vector3(1.8f, 1f, 4f) });
        if (colliders > 1)
        {
            var cabin = new GameObject("Cabin", go.World) { Tag = "Cop", Layer = GameLayers.Cop };
            cabin.Transform.SetParent(go.Transform, false);
            cabin.AddComponent(new BoxCollider { Center = new Vector3(0, 1.4f, 0), Size = new Vector3(1.6f, 0.6f, 2f) });
        }
        go.AddComponent(new CopController { Health = 100f, Value = 1 });
    }

    public CopController Cop(Vector3 at, float health = 100f, ObjectTemplate? template = null)
    {
        var go = (template ?? CopTemplate).Reuse(at, Quaternion.Identity);
        var cop = go.GetComponent<CopController>()!;
        cop.Health = health;
        cop.Reset();
        return cop;
    }

    /// <summary>A bare object with an Explosion (no sound, no flash) at a point.</summary>
    public Haulder.Game.Weapons.Explosion Bomb(Vector3 at)
    {
        var go = new GameObject("Bomb", World);
        go.Transform.Position = at;
        return go.AddComponent(new Haulder.Game.Weapons.Explosion());
    }

    public int MissionCount(string id) => Missions.Reports.Count(r => r.Id == id);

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

    public void Dispose() => Ctx.Dispose();
}

/// <summary>A hit target that writes down every hit.</summary>
internal sealed class DamageRecorder : Component, IHitTarget
{
    public readonly List<float> Hits = new();
    public float Total => Hits.Sum();
    public void Hit(float damage) => Hits.Add(damage);
}
