namespace Haulder.Game.Vehicles;

/// <summary>
/// The engine-noise synthesizer of the player car: a looping engine clip whose pitch follows the
/// engine speed and whose loudness follows the gas pedal. A gear change pulls the revs down for
/// a moment, so the shift is heard. The player car writes <see cref="GasPedal"/>, <see cref="RPM"/>
/// and <see cref="Shifting"/> every physics step; this component eases the sound towards them.
/// </summary>
public sealed class EngineSound : Component
{
    /// <summary>Revs at the top of a gear.</summary>
    public float MaxRPM = 6000f;
    public float IdleRPM = 900f;
    /// <summary>Loudness of the whole engine, 0..1 (the engine start plays at this volume too).</summary>
    public float MasterVolume = 0.55f;
    /// <summary>Clip pitch at idle and at <see cref="MaxRPM"/>.</summary>
    public float IdlePitch = 0.7f, MaxPitch = 2.1f;
    /// <summary>How fast the sound follows the revs and the pedal, 1/s.</summary>
    public float Response = 8f;
    /// <summary>Share of the loudness kept with the pedal up.</summary>
    public float OffThrottleVolume = 0.55f;

    public bool GasPedal;
    public float RPM;

    private bool _shifting;
    private float _shiftDip;
    private float _smoothedRatio, _smoothedGas;
    private AudioSource? _source;

    /// <summary>Set on a gear change: the revs dip, then recover.</summary>
    public bool Shifting
    {
        get => _shifting;
        set
        {
            if (value && !_shifting) _shiftDip = 1f;
            _shifting = value;
        }
    }

    public AudioSource? Source => _source;

    /// <summary>The pitch the loop plays at now (after easing).</summary>
    public float CurrentPitch => _source?.Pitch ?? 0f;

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? GameObject.AddComponent(new AudioSource { PlayOnAwake = false });
        _source.Clip ??= CarSounds.EngineLoop;
        _source.Loop = true;
        _source.PlayOnAwake = false;
        _source.Volume = 0;
    }

    /// <summary>Starts the loop (at idle).</summary>
    public void Play()
    {
        if (_source == null || !_source.IsActiveAndEnabled) return;
        _smoothedRatio = 0;
        _smoothedGas = 0;
        if (!_source.IsPlaying) _source.Play();
        Apply();
    }

    public void Stop() => _source?.Stop();

    protected override void Update()
    {
        if (_source == null || !_source.IsPlaying) return;
        float dt = Time.UnscaledDeltaTime;
        float k = 1f - MathF.Exp(-Response * dt);
        float max = MathF.Max(MaxRPM, 1f);
        // Above the top of a gear the engine sits on its limiter rather than climbing on.
        float ratio = Math.Clamp((RPM - IdleRPM) / MathF.Max(max - IdleRPM, 1f), 0f, 1.15f);
        _smoothedRatio += (ratio - _smoothedRatio) * k;
        _smoothedGas += ((GasPedal ? 1f : 0f) - _smoothedGas) * k;
        _shiftDip = MathF.Max(0f, _shiftDip - dt * 4f);
        Apply();
    }

    private void Apply()
    {
        if (_source == null) return;
        float ratio = MathF.Max(0f, _smoothedRatio - 0.25f * _shiftDip);
        _source.Pitch = IdlePitch + (MaxPitch - IdlePitch) * ratio;
        float loud = OffThrottleVolume + (1f - OffThrottleVolume) * _smoothedGas;
        _source.Volume = Math.Clamp(MasterVolume * loud * (0.6f + 0.4f * MathF.Min(ratio, 1f)), 0f, 1f);
    }
}
