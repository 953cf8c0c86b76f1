namespace Haulder.Game.Vehicles;

/// <summary>
/// Slow motion for a spectacular moment: the game's time scale drops to a target and eases back
/// (on real time) over the duration, the effects' pitch glides with it, the mixer moves to its
/// slow-down snapshot and the camera closes in. One per scene.
/// While something else has frozen the game (a pause or a pop-up sets the time scale to 0), slow
/// motion holds where it is and writes no time scale, so it never un-pauses the game; it carries
/// on when the game is unfrozen.
/// </summary>
public sealed class SlowdownController : Component
{
    public const string SlowDownSnapshot = "GamePlaySlowDown";
    public const string NormalSnapshot = "GamePlayMusicOnly";
    public const float SnapshotSeconds = 0.125f;


    /// <summary>The scene's slow motion (the first one made in the current world).</summary>
    public static SlowdownController? Instance => Singleton<SlowdownController>.Current;

    public string PitchParameter = "SfxPitch";
    public ISfxMixer? Mixer;
    public IRunCamera? CloseUpCamera;

    private float _originalTimeScale = 1f, _originalPitch = 1f;
    private bool _hasPitch;
    private float _duration, _targetSlowdown, _pitchDuration, _targetPitch;
    private float _elapsedTime;
    private bool _running;
    private bool _readOriginals;
    private float _written = float.NaN;

    public bool IsRunning => _running;
    public float OriginalTimeScale => _originalTimeScale;
    public float ElapsedTime => _elapsedTime;

    protected override void Awake()
    {
        Singleton<SlowdownController>.Claim(this);
    }

    protected override void OnDestroy()
    {
        Singleton<SlowdownController>.Release(this);
    }

    protected override void OnEnable()
    {
        if (_readOriginals) return;
        _readOriginals = true;
        Mixer ??= VehicleSeams.Find<ISfxMixer>(World);
        _originalTimeScale = Time.TimeScale;
        if (_originalTimeScale <= 0)
        {
            // Made while the game was frozen: the speed to come back to is the normal one.
            Log.Warn("Slow motion became active while the game was frozen; it will return to time scale 1.");
            _originalTimeScale = 1f;
        }
        _hasPitch = Mixer != null && Mixer.TryGetParameter(PitchParameter, out _originalPitch);
        if (!_hasPitch) _originalPitch = 1f;
        End();
    }

    protected override void OnDisable() => End();

    /// <summary>Slows the game to <paramref name="targetSlowdown"/> and eases it back over <paramref name="duration"/> real seconds.</summary>
    public void Slowdown(float duration, float targetSlowdown, float pitchDuration, float targetPitch)
    {
        if (_running) End();
        this._duration = duration;
        this._targetSlowdown = targetSlowdown;
        this._pitchDuration = pitchDuration;
        this._targetPitch = targetPitch;
        _elapsedTime = 0;
        _running = true;
        Mixer?.TransitionToSnapshot(SlowDownSnapshot, SnapshotSeconds);
        FindCamera()?.CloseUp(duration * 0.5f, 0.7f, 0.125f);
        if (!FrozenByOthers()) Write(targetSlowdown);
    }

    protected override void Update()
    {
        if (!_running) return;
        if (FrozenByOthers()) return;
        _elapsedTime += Time.UnscaledDeltaTime;
        float t = MathF.Min(_elapsedTime, _duration);
        Write(_duration > 0 ? TweenFunctions.EaseInCirc(t, _targetSlowdown, _originalTimeScale, _duration) : _originalTimeScale);
        if (_hasPitch && _pitchDuration > 0 && _elapsedTime <= _pitchDuration)
            Mixer!.SetParameter(PitchParameter, _originalPitch + _elapsedTime * (_targetPitch - _originalPitch) / _pitchDuration);
        if (_elapsedTime >= _duration) End();
    }

    private void End()
    {
        if (_running) Mixer?.TransitionToSnapshot(NormalSnapshot, SnapshotSeconds);
        bool frozen = FrozenByOthers();
        _running = false;
        _elapsedTime = 0;
        if (_hasPitch) Mixer!.SetParameter(PitchParameter, _originalPitch);
        // The pause that froze the game restores its own time scale when it ends.
        if (!frozen) Time.TimeScale = _originalTimeScale;
        _written = float.NaN;
    }

    /// <summary>Time stands still and slow motion did not stop it.</summary>
    private bool FrozenByOthers() => Time.TimeScale == 0 && _written != 0;

    private void Write(float scale)
    {
        Time.TimeScale = scale;
        _written = Time.TimeScale;
    }

    private IRunCamera? FindCamera()
    {
        if (CloseUpCamera != null) return CloseUpCamera;
        var main = Camera.Main;
        return main?.GameObject.GetComponent<IRunCamera>() ?? RunState.Controller(World)?.RunCamera ?? VehicleSeams.Find<IRunCamera>(World);
    }
}
