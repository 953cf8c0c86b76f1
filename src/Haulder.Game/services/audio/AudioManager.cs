using System.Numerics;

namespace Haulder.Game.Services.Audio;

/// <summary>
/// Music and sound effects for the whole game: one looping music source (menu music, or the
/// selected location's), one-shot and positioned effects, the sound and music switches of the
/// profile, and the mixer snapshots ("Normal", "Paused", "Muted"). Process-wide: the first one
/// registers and survives scene loads, later copies remove themselves.
/// </summary>
public sealed class AudioManager : Component, IRunAudio
{
    public const float TransitionSeconds = 0.5f;

    public static AudioManager? Instance => Singleton<AudioManager>.Current;

    public AudioMixer Mixer { get; } = AudioMixer.CreateStandard("HaulderMixer");
    public AudioMixerSnapshot Normal { get; private set; } = null!;
    public AudioMixerSnapshot Paused { get; private set; } = null!;
    public AudioClip ButtonSound => GameSounds.ButtonClick;
    /// <summary>The clip the music source plays now (none before the first transition).</summary>
    public AudioClip? CurrentMusic => _music?.Clip;
    public string CurrentSnapshot => Mixer.TargetSnapshot.Name;

    private AudioSource? _music;
    private AudioSource? _effects;
    private bool _registered;

    /// <summary>The live manager, made (and kept across loads) on first use.</summary>
    public static AudioManager Ensure(World world)
    {
        return Singleton<AudioManager>.In(world) ?? new GameObject("AudioManager", world).AddComponent<AudioManager>();
    }

    protected override void Awake()
    {
        if (!Singleton<AudioManager>.ClaimForProcess(this)) return;
        _registered = true;
        Normal = Mixer.DefaultSnapshot;
        Paused = Mixer.AddSnapshot("Paused").SetVolume("Music", -12f).SetVolume("Sfx", -80f);
        AudioSystem.For(World).AddMixer(Mixer);
        _music = GameObject.AddComponent(new AudioSource { Loop = true, PlayOnAwake = false, Volume = 0.6f, OutputAudioMixerGroup = Mixer.FindGroup("Music") });
        _effects = GameObject.AddComponent(new AudioSource { PlayOnAwake = false, OutputAudioMixerGroup = Mixer.FindGroup("Sfx") });
        var prefs = PrefsManager.Instance;
        prefs.AudioStatusChanged += OnSwitches;
        prefs.MusicStatusChanged += OnSwitches;
        // A progress reset puts both settings back on: the mixer must follow.
        prefs.PreferencesReset += OnSwitches;
        ApplySwitches();
    }

    protected override void OnDestroy()
    {
        if (!_registered) return;
        var prefs = PrefsManager.Instance;
        prefs.AudioStatusChanged -= OnSwitches;
        prefs.MusicStatusChanged -= OnSwitches;
        prefs.PreferencesReset -= OnSwitches;
        Singleton<AudioManager>.Release(this);
    }

    private void OnSwitches(object? sender, EventArgs e) => ApplySwitches();

    /// <summary>Sound off silences the effects, music off the music, through the mixer's exposed volumes.</summary>
    public void ApplySwitches()
    {
        var prefs = PrefsManager.Instance;
        Mixer.SetFloat("SfxVolume", prefs.GetAudioStatus() ? 0f : AudioMixer.MinDb);
        Mixer.SetFloat("MusicVolume", prefs.GetMusicStatus() ? 0f : AudioMixer.MinDb);
    }

    public void TransitionToIntroMusic() => PlayMusic(GameSounds.MenuMusic, 0.55f);

    public void TransitionToGamePlayMusic()
    {
        var game = GameController.Instance;
        var props = game.Alive() && game!.World == World ? game.GetProperties()
            : LevelManager.Instance.Alive() ? LevelManager.Instance!.GetLocationProperties() : null;
        PlayMusic(GameSounds.LocationMusic(props?.Location ?? ""), props?.BackgroundVolume ?? 0.75f);
    }

    /// <summary>The pause snapshot: effects silent, music lowered.</summary>
    public void TransitionToPaused() => Paused.TransitionTo(TransitionSeconds);

    private void PlayMusic(AudioClip clip, float volume)
    {
        Normal.TransitionTo(TransitionSeconds);
        if (_music == null) return;
        _music.Volume = Math.Clamp(volume, 0f, 1f) * 0.7f;
        if (_music.Clip == clip && _music.IsPlaying) return;
        _music.Clip = clip;
        _music.Play();
    }

    /// <summary>Every one-shot played through the manager (tests and tools listen).</summary>
    public event Action<AudioClip>? OneShotPlayed;

    public void PlayOneShot(object clip, float volume)
    {
        if (clip is AudioClip c)
        {
            _effects?.PlayOneShot(c, volume);
            OneShotPlayed?.Invoke(c);
        }
        else if (clip != null) Log.Warn($"Not a sound clip: {clip}");
    }

    /// <summary>A sound at a place in the world (fades with distance from the listener).</summary>
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume, float pitch = 1f)
    {
        var s = AudioSource.PlayClipAtPoint(clip, position, volume);
        if (s == null) return;
        s.Pitch = pitch;
        s.OutputAudioMixerGroup = Mixer.FindGroup("Sfx");
    }

    /// <summary>A one-shot through the live manager, if any.</summary>
    public static void Play(object? clip, float volume = 1f)
    {
        if (clip != null && Instance.Alive()) Instance!.PlayOneShot(clip, volume);
    }
}
