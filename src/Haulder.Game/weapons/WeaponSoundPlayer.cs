namespace Haulder.Game.Weapons;

/// <summary>A pooled one-shot sound at a point: shots, bangs, clanks and screams come often, so their players are reused.</summary>
public sealed class WeaponSoundPlayer : Component, IRecyclable
{
    public static readonly ObjectTemplate Template = Templates.Register("Weapon.SoundPlayer", go =>
        go.AddComponent(new WeaponSoundPlayer()));

    private AudioSource _source = null!;

    /// <summary>The clip played last (tests read it).</summary>
    public AudioClip? LastClip { get; private set; }

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? GameObject.AddComponent(new AudioSource { PlayOnAwake = false, SpatialBlend = 1f, MinDistance = 6f });
    }

    public void Play(AudioClip clip, float volume, float pitch)
    {
        LastClip = clip;
        _source.Clip = clip;
        _source.Volume = volume;
        _source.Pitch = pitch;
        var manager = AudioManager.Instance;
        if (manager.Alive() && ReferenceEquals(manager!.World, World)) _source.OutputAudioMixerGroup = manager.Mixer.FindGroup("Sfx");
        _source.Play();
        GameObject.Recycle(clip.Length / MathF.Max(_source.Pitch, 0.05f) + 0.1f);
    }

    void IRecyclable.Reuse() { }

    void IRecyclable.Recycle() => _source.Stop();
}
