using System.Numerics;

namespace Haulder.Tests.Game.PowerUps;

/// <summary>A power-up kind with the shared data only; counts its uses.</summary>
internal sealed class TestKind : PowerUpBase
{
    public int Activations;
    public override void Activate(GameObject player) => Activations++;
    public override void Initialize(GameObject? player, Transform target) { }

    public static (GameObject Go, TestKind Kind) Make(World world, string name, Action<TestKind>? set = null)
    {
        var go = new GameObject(name, world);
        var kind = go.AddComponent(new TestKind { Name = name });
        set?.Invoke(kind);
        return (go, kind);
    }
}

/// <summary>Journals what a thrown or mounted copy is told by the recycler.</summary>
internal sealed class CopyProbe : Component, IRecyclable
{
    public int Reuses, Recycles;
    /// <summary>Game time of the latest hand-out and put-back.</summary>
    public float EnabledAt, DisabledAt = -1f;
    public void Reuse() => Reuses++;
    public void Recycle() => Recycles++;
    protected override void OnEnable() => EnabledAt = World.Time.GameTime;
    protected override void OnDisable() => DisabledAt = World.Time.GameTime;
}

/// <summary>A clean game (profile, log, world) with a recycler as the runs have it, and helpers to step it.</summary>
internal sealed class PowerUpWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly GameTestContext Ctx = new();
    public World World => Ctx.World;
    public readonly ObjectRecycler Recycler;

    public PowerUpWorld()
    {
        var go = new GameObject("Recycler", World);
        Recycler = go.AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false, DefaultMaxInstances = -1 });
        // The catalogue's supported weapons are what the cars' skins mount on their roofs.
        CarsManager.Ensure(World);
    }

    public List<(LogLevel Level, string Text)> Lines => Ctx.Log.Lines;
    public int CountLogged(string text) => Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Step(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>A dynamic body with no gravity, so its velocity after a step is the impulse it got over its mass.</summary>
    public static ObjectTemplate Thrown(string name, float mass = 1f) => new(name, go =>
    {
        go.AddComponent(new Rigidbody { Mass = mass, UseGravity = false });
        go.AddComponent(new SphereCollider { Radius = 0.1f });
        go.AddComponent(new CopyProbe());
    });

    /// <summary>A stand-in for the player's car: a kinematic body with a box and a child collider, facing <paramref name="yaw"/> degrees.</summary>
    public GameObject Car(Vector3 position, float yaw = 0f)
    {
        var go = new GameObject("Car", World) { Tag = "Player" };
        go.Transform.Position = position;
        go.Transform.Rotation = Yaw(yaw);
        go.AddComponent(new Rigidbody { Mass = 1000f, IsKinematic = true });
        go.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 4), Center = new Vector3(0, 0.75f, 0) });
        var wheel = new GameObject("Wheel", World);
        wheel.Transform.SetParent(go.Transform, false);
        wheel.AddComponent(new SphereCollider { Radius = 0.3f });
        return go;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A part of <paramref name="car"/> at a local position.</summary>
    public GameObject Part(GameObject car, string name, Vector3 local)
    {
        var part = new GameObject(name, World);
        part.Transform.SetParent(car.Transform, false);
        part.Transform.LocalPosition = local;
        return part;
    }

    /// <summary>Active copies of <paramref name="template"/> in the world (their objects carry a <see cref="CopyProbe"/>).</summary>
    public List<GameObject> Copies(ObjectTemplate template) =>
        World.FindObjectsOfType<CopyProbe>().Select(p => p.GameObject).Where(g => g.Template == template).ToList();

    public void Dispose() => Ctx.Dispose();
}
