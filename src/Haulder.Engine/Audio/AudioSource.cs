using System.Numerics;

namespace Haulder.Engine.Audio;

public enum AudioRolloffMode
{
    /// <summary>Full volume up to MinDistance, then MinDistance / distance (held from MaxDistance on).</summary>
    Logarithmic,
    /// <summary>Full volume up to MinDistance, falling linearly to silence at MaxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from an object: one main clip (Play, Stop, Pause, loop, time) and any number
/// of one-shots on top. Playback runs on real time, so sounds go on while the game is paused
/// (pause them through <see cref="AudioListener.Pause"/> or a mixer snapshot). Disabling the
/// source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    internal Voice Main;
    internal readonly List<Voice> OneShots = new(2);
    private bool _paused;
    private bool _registered;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    /// <summary>Playback speed factor (also raises the tone), 0.01 to 3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(float.IsNaN(value) ? 1 : value, 0.01f, 3f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts the main clip when the source becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0 = plain stereo sound, 1 = placed in the world (distance and pan).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0.01f, value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0.01f, value); }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }
    /// <summary>Keeps playing while the listener is paused (menu sounds over a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>A positioned one-shot's temporary object: put away for the next one once nothing plays any more.</summary>
    internal bool PointSound;

    /// <summary>The main clip is playing (one-shots do not count).</summary>
    public bool IsPlaying => Main.Active && !_paused;
    public bool IsPaused => Main.Active && _paused;
    /// <summary>The main clip or any one-shot is sounding.</summary>
    public bool IsSounding => (Main.Active && !_paused) || OneShots.Count > 0;

    /// <summary>Position of the main clip in seconds.</summary>
    public float Time
    {
        get => Main.Active ? Main.Time : 0f;
        set
        {
            if (!Main.Active || Main.Clip == null) return;
            Main.Time = Math.Clamp(value, 0f, Main.Clip.Length);
            // A backend cannot seek; restart the voice at the new place.
            var sys = System;
            sys.StopBackendVoice(ref Main);
            sys.StartBackendVoice(this, ref Main);
        }
    }

    public int TimeSamples => Main.Active && Main.Clip != null ? (int)(Main.Time * Main.Clip.SampleRate) : 0;

    private AudioSystem System => AudioSystem.For(World);

    protected override void OnEnable()
    {
        System.Register(this);
        _registered = true;
        if (PlayOnAwake && Clip != null && !Main.Active) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        StopOneShots();
        if (_registered) System.Unregister(this);
        _registered = false;
    }

    /// <summary>Starts the main clip from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warn($"AudioSource on {Name} cannot play: it is not active.");
            return;
        }
        var sys = System;
        sys.StopBackendVoice(ref Main);
        _paused = false;
        if (Clip == null) return;
        Main = new Voice { Clip = Clip, Time = 0, VolumeScale = 1, Active = true };
        sys.StartBackendVoice(this, ref Main);
    }

    public void Stop()
    {
        if (!Main.Active) return;
        System.StopBackendVoice(ref Main);
        Main = default;
        _paused = false;
    }

    public void Pause()
    {
        if (!Main.Active || _paused) return;
        _paused = true;
        System.PauseBackendVoice(ref Main, true);
    }

    public void UnPause()
    {
        if (!Main.Active || !_paused) return;
        _paused = false;
        System.PauseBackendVoice(ref Main, false);
    }

    /// <summary>Plays a clip once on top of whatever plays, at this source's settings times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warn($"AudioSource on {Name} cannot play a one-shot: it is not active.");
            return;
        }
        var v = new Voice { Clip = clip, Time = 0, VolumeScale = MathF.Max(0, volumeScale), Active = true, OneShot = true };
        System.StartBackendVoice(this, ref v);
        OneShots.Add(v);
    }

    internal void StopOneShots()
    {
        if (OneShots.Count == 0) return;
        var sys = System;
        for (int i = 0; i < OneShots.Count; i++)
        {
            var v = OneShots[i];
            sys.StopBackendVoice(ref v);
        }
        OneShots.Clear();
    }

    internal bool Paused => _paused;

    /// <summary>
    /// Plays a clip once at a point in the world from a temporary object, which is put away when
    /// the clip ends and taken again by a later call, so a sound that comes often (a tyre's pop)
    /// builds nothing once the world has played as many at once. The source is returned so the
    /// caller may change its pitch or group until the clip ends.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var source = AudioSystem.For(World.Current).TakePointSource(position);
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        return source;
    }

    /// <summary>A new positioned one-shot's object (<see cref="AudioSystem.TakePointSource"/>), active at <paramref name="position"/>.</summary>
    internal static AudioSource CreatePointSource(Vector3 position)
    {
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        return go.AddComponent(new AudioSource { SpatialBlend = 1f, PlayOnAwake = false, PointSound = true });
    }

    /// <summary>Back to what <see cref="CreatePointSource"/> makes, for a put-away one taken again.</summary>
    internal void ResetPointSettings()
    {
        Clip = null;
        _volume = 1f;
        _pitch = 1f;
        _spatialBlend = 1f;
        _minDistance = 1f;
        _maxDistance = 500f;
        RolloffMode = AudioRolloffMode.Logarithmic;
        OutputAudioMixerGroup = null;
        Loop = false;
        Mute = false;
        IgnoreListenerPause = false;
    }

    internal struct Voice
    {
        public AudioClip? Clip;
        public float Time;
        public float VolumeScale;
        public int Handle;
        public bool Active;
        public bool OneShot;
        public bool BackendPaused;
    }
}

/// <summary>The ears of the world: distance and pan are heard from the first active listener.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioSystem.For(World).AddListener(this);
    protected override void OnDisable() => AudioSystem.For(World).RemoveListener(this);

    /// <summary>Overall volume of the current world, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.For(World.Current).ListenerVolume;
        set => AudioSystem.For(World.Current).ListenerVolume = value;
    }

    /// <summary>Pauses every source that does not ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => AudioSystem.For(World.Current).ListenerPaused;
        set => AudioSystem.For(World.Current).ListenerPaused = value;
    }
}
