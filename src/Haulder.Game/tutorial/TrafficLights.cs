namespace Haulder.Game.Tutorial;

/// <summary>
/// Lights whose sequence waits: the animation is off when the lights are made and comes on after
/// <see cref="LightSequenceDelay"/> seconds of game time, once the scene has settled.
/// </summary>
public sealed class TrafficLights : Component
{
    public float LightSequenceDelay = 1f;
    /// <summary>The light sequence (an animator or any behaviour); the object's animator when not set.</summary>
    public Component? Animation;

    private bool _playing;

    public bool IsPlaying => _playing && (Animation == null || Animation.Enabled);

    protected override void Awake()
    {
        Animation ??= GetComponent<Animator>();
        if (Animation != null) Animation.Enabled = false;
        Invoke(nameof(StartSequence), LightSequenceDelay);
    }

    public void StartSequence()
    {
        _playing = true;
        if (Animation != null) Animation.Enabled = true;
    }
}
