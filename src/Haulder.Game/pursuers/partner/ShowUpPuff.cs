namespace Haulder.Game.Pursuers.Partner;

/// <summary>
/// A burst of smoke with a soft pop where the partner arrives. It plays on its first frame after
/// each use, so whoever takes it from the recycler only places it and hands it back later.
/// </summary>
public sealed class ShowUpPuff : Component, IRecyclable
{
    public AudioClip? Sound;
    /// <summary>Game seconds until it goes back to the pool by itself; 0 or less: whoever placed it returns it.</summary>
    public float Lifetime = 2f;

    private AudioSource? _source;
    private ParticleSystem[] _particles = Array.Empty<ParticleSystem>();
    private bool _pending;

    /// <summary>Times it has played (tests read it).</summary>
    public int Plays { get; private set; }

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>();
        _particles = GameObject.GetComponentsInChildren<ParticleSystem>(true);
        BeginUse();
    }

    void IRecyclable.Reuse() => BeginUse();
    void IRecyclable.Recycle() { }

    private void BeginUse()
    {
        _pending = true;
        for (int i = 0; i < _particles.Length; i++) _particles[i].Stop(clear: true);
    }

    protected override void Update()
    {
        if (!_pending) return;
        _pending = false;
        Plays++;
        for (int i = 0; i < _particles.Length; i++) _particles[i].Play();
        if (Sound != null && _source != null && _source.IsActiveAndEnabled) _source.PlayOneShot(Sound);
        if (Lifetime > 0) ObjectRecyclerExtension.Recycle(GameObject, Lifetime);
    }
}
