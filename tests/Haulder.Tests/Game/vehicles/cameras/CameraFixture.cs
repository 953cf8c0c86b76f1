/*
 * Builds the scene the camera tests share: a main-camera object with the run camera's components,
 * and a car that the test moves by hand. The constructor steps the world once, so the components
 * have had a frame before the test acts, but it sets no target; that is left to the test.
 * Disposing resets the static Screen, so a size reported in one test does not reach the next.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Vehicles.Cameras;

/// <summary>A car that can be dead or alive for the camera.</summary>
internal sealed class FollowableCar : Component, ICameraFollowable
{
    public bool Alive = true;
    public bool CanFollow() => Alive;
}

/// <summary>A world with an orthographic camera (size 10, pitch 60) carrying the run camera's components, and a car.</summary>
internal sealed class CameraFixture : IDisposable
{
    public const float Step = 0.02f;
    public const float Size = 10f;
    public static readonly Vector3 Offset = new(0f, 20f, -12f);

    /// <summary>
    /// Made by a field initialiser, so it exists before the constructor body creates objects that
    /// name no world.
    /// </summary>
    public readonly World World = new();
    public readonly Camera Camera;
    public readonly CameraController Controller;
    public readonly CloseUpCameraController CloseUp;
    public readonly GameObject Car;
    public readonly FollowableCar Followable;

    public CameraFixture(bool keepCameraSize = false, bool shake = false, string name = "Camera")
    {
        Screen.Reset();
        var go = new GameObject(name) { Tag = Camera.MainCameraTag };
        go.Transform.Rotation = MathUtil.FromEuler(60f, 0f, 0f);
        Camera = go.AddComponent(new Camera { Orthographic = true, OrthographicSize = Size });
        CloseUp = go.AddComponent<CloseUpCameraController>();
        if (shake) go.AddComponent<CameraShake>();
        Controller = go.AddComponent(new CameraController { Offset = Offset, KeepCameraSize = keepCameraSize });
        Car = new GameObject("Car");
        Followable = Car.AddComponent<FollowableCar>();
        World.Step(Step);
    }

    public Transform Cam => Camera.Transform;

    public void Frames(int count, float dt = Step)
    {
        for (int i = 0; i < count; i++) World.Step(dt);
    }

    /// <summary>
    /// Rounds because a quotient a hair under a whole number would lose a frame in the cast. With a
    /// step of 0.3, 10 s becomes 33 frames, or 9.9 s.
    /// </summary>
    public void Seconds(float seconds, float dt = Step) => Frames((int)MathF.Round(seconds / dt), dt);

    public void Dispose() => Screen.Reset();
}
