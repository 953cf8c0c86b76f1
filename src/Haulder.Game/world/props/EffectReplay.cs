namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// A one-off effect (a splash, a burst of leaves) that plays again each time the recycler hands it
/// out: its particle systems restart from empty and, when <see cref="PlaySound"/>, its sound plays.
/// A new copy plays through its systems' own play-on-awake.
/// </summary>
public sealed class EffectReplay : Component, IRecyclable
{
    public bool PlaySound = true;

    private readonly List<ParticleSystem> _systems = new();
    private AudioSource? _sound;

    protected override void Awake()
    {
        GameObject.GetComponentsInChildren(true, _systems);
        _sound = GetComponentInChildren<AudioSource>(true);
    }

    public void Reuse()
    {
        foreach (var s in _systems)
        {
            s.Stop(clear: true);
            s.Play();
        }
        if (PlaySound && _sound != null && _sound.Clip != null) _sound.Play();
    }

    public void Recycle()
    {
        foreach (var s in _systems) s.Stop(clear: true);
        _sound?.Stop();
    }
}
