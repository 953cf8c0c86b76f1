using System.Numerics;

namespace Haulder.Game.Missions;

/// <summary>
/// The start screen's drive-in: the car rolls along its forward axis from <see cref="from"/> to
/// <see cref="to"/>, its nose settling from 25° to level with an overshoot, while its engine
/// sound falls from a rev to an idle. <see cref="Restart"/> plays it again.
/// </summary>
public sealed class IntroDrive : Component
{
    public float from = -6f, to = 0f;
    public float Duration = 3f;
    public float FromPitch = 2f, ToPitch = 1f;
    public float FromVolume = 0.2f, ToVolume = 0.8f;
    /// <summary>The engine sound; none plays nothing.</summary>
    public AudioSource? Sound;

    private float _elapsedTime;
    private bool _startSound;

    public float ElapsedTime => _elapsedTime;
    public bool Done => _elapsedTime >= Duration;

    protected override void OnEnable() => Restart();

    /// <summary>From the start again: at <see cref="from"/>, nose up, revving.</summary>
    public void Restart()
    {
        _elapsedTime = 0f;
        Pose();
        // Started on the next frame: when the car is switched on, its sound object may still be off.
        _startSound = Sound != null && Duration > 0f;
    }

    protected override void Update()
    {
        if (_startSound && Sound!.IsActiveAndEnabled)
        {
            _startSound = false;
            Sound.Play();
        }
        if (Done) return;
        _elapsedTime = Math.Min(_elapsedTime + Time.DeltaTime, Duration);
        Pose();
        if (Done) Sound?.Stop();
    }

    private void Pose()
    {
        float t = _elapsedTime, d = Duration;
        if (d <= 0f) { t = d = 1f; }
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, TweenFunctions.EaseOutCubic(t, from, to, d));
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(TweenFunctions.EaseOutBack(t, 25f, 0f, d, 2f), e.Y, e.Z);
        if (Sound != null)
        {
            Sound.Pitch = TweenFunctions.EaseOutCubic(t, FromPitch, ToPitch, d);
            Sound.Volume = TweenFunctions.EaseOutCubic(t, FromVolume, ToVolume, d);
        }
    }
}
