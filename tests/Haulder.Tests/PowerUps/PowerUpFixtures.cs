using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.PowerUps;

namespace Haulder.Tests.PowerUps;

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
    public void Reuse() => Reuses++;
    public void Recycle() => Recycles++;
}

/// <summary>A world with a recycler as the runs have it, and a few helpers to step it.</summary>
internal sealed class PowerUpWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly World World = new();
    public readonly ObjectRecycler Recycler;
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public PowerUpWorld()
    {
        Log.LineWritten += OnLine;
        var go = new GameObject("Recycler", World);
        Recycler = go.AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false, DefaultMaxInstances = -1 });
    }

    private void OnLine(LogLevel level, string text) => Lines.Add((level, text));

    public bool Logged(string text) => Lines.Exists(l => l.Text.Contains(text, StringComparison.Ordinal));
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

    /// <summary>A stand-in for the player's car: a body with a collider, facing <paramref name="yaw"/> degrees.</summary>
    public GameObject Car(Vector3 position, float yaw = 0f)
    {
        var go = new GameObject("Car", World) { Tag = "Player" };
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        go.AddComponent(new Rigidbody { Mass = 1000f, IsKinematic = true });
        go.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 4), Center = new Vector3(0, 0.75f, 0) });
        return go;
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        World.Clear();
    }
}
