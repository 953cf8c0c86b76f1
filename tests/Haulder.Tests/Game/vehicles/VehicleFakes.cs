using System.Numerics;

namespace Haulder.Tests.Game.Vehicles;

/// <summary>A control mode whose answers the test sets.</summary>
internal sealed class FakeControlMode : ControlModeBase
{
    public float Brake, Steering;
    public int Resets, Initializations;
    public IReadOnlyList<string>? LastResetProperties;
    public override string Id => "fake";
    public override string Name => "Fake";
    public override string Description => "Set by the test";
    public override bool IsSupported() => true;
    public override float GetBrakeForce() => Brake;
    public override float GetSteeringAngle() => Steering;
    public override void Initialize() { Initializations++; base.Initialize(); }
    /// <summary>
    /// The base Reset is not called, unlike in Initialize. ToArray takes a snapshot, so a caller
    /// that changes its list afterwards does not alter what the test sees.
    /// </summary>
    public override void Reset(IReadOnlyList<string> resetProperties) { Resets++; LastResetProperties = resetProperties.ToArray(); }

    /// <summary>A control-mode controller in the world with this mode active.</summary>
    public static FakeControlMode Install(World world)
    {
        var go = new GameObject("Controls", world);
        var mode = go.AddComponent(new FakeControlMode());
        // The same instance is both the one listed mode and the active one, so no stored choice
        // has to be made first.
        go.AddComponent(new ControlModeController { ControlModes = { mode }, Active = mode });
        return mode;
    }
}

internal sealed class FakePile : Component, ICashPile
{
    public int Amount;
    public int Money => Amount;
    public static FakePile Make(World world, int money, Vector3 at = default)
    {
        var go = new GameObject("Pile", world);
        // The pile is placed before its component is added, so the component never sits at the
        // origin.
        go.Transform.Position = at;
        return go.AddComponent(new FakePile { Amount = money });
    }
}

internal sealed class FakeTank : Component, IFuelTank
{
    /// <summary>
    /// Passed on as Fuel without a clamp, so a test can set values outside 0 to 100 too.
    /// </summary>
    public float Percent = 20;
    public float Fuel => Percent;
}

internal sealed class RecordingAudio : IRunAudio
{
    public readonly List<(object Clip, float Volume)> Played = new();
    /// <summary>
    /// Leaves no trace, so Played holds one-shot sounds only.
    /// </summary>
    public void TransitionToGamePlayMusic() { }
    public void PlayOneShot(object clip, float volume) => Played.Add((clip, volume));
}

internal sealed class RecordingHudEffects : Component, ICarHudEffects
{
    public readonly List<float> Glass = new();
    public readonly List<(Color Color, float Duration, OverlayTypes Type)> Overlays = new();
    public void SetBrokenGlassOpacity(float opacity) => Glass.Add(opacity);
    public void PlayOverlay(Color color, float duration, OverlayTypes type) => Overlays.Add((color, duration, type));
}

internal sealed class RecordingCaptures : Component, IScreenCaptureRequests
{
    public readonly List<(ScreenCaptureTypes Type, float Priority, float Delay)> Requests = new();
    public void Capture(ScreenCaptureTypes type, float priority, float delay) => Requests.Add((type, priority, delay));
}

/// <summary>A main camera that records shakes and follow requests.</summary>
internal sealed class RecordingCamera : Component, ICameraShake, IRunCamera
{
    public readonly List<float> Shakes = new();
    public readonly List<(GameObject? Target, bool Immediately)> Follows = new();
    public readonly List<(float In, float Size, float Out)> CloseUps = new();
    /// <summary>
    /// Only the magnitude is kept; a test cannot assert on roughness, fades or influences through
    /// this recorder.
    /// </summary>
    public void ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 positionInfluence, Vector3 rotationInfluence) => Shakes.Add(magnitude);
    public void Follow(GameObject? target, bool immediately) => Follows.Add((target, immediately));
    public void CloseUp(float zoomInDuration, float sizeFactor, float zoomOutDuration) => CloseUps.Add((zoomInDuration, sizeFactor, zoomOutDuration));
    public void StopCloseUp() { }

    public static RecordingCamera Install(World world)
    {
        var go = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        return go.AddComponent<RecordingCamera>();
    }
}

/// <summary>A police car stand-in: a box tagged "Cop" (its wheels would be "CopWheel").</summary>
internal static class FakeCop
{
    /// <summary>
    /// The object's name stays "Cop" whatever tag is passed, so only the tag tells a wheel from a
    /// body.
    /// </summary>
    public static GameObject Make(World world, Vector3 at, string tag = "Cop")
    {
        var go = new GameObject("Cop", world) { Tag = tag };
        go.Transform.Position = at;
        return go;
    }
}
