using System.Numerics;

namespace Haulder.Game.Vehicles;

/// <summary>
/// The effect of a car blowing up (or a puff of smoke when <see cref="Impulse"/> is 0). Whoever
/// spawns it sets <see cref="Impulse"/> right after taking it from the recycler; it plays in its
/// first frame after that: a crash or puff sound, and with an impulse its particles and a flash.
/// </summary>
public sealed class CarExplosion : Component, IRecyclable
{
    public const string FlashName = "Flash";

    public AudioClip? CrashSound, SmallCrashSound, PoofSound;
    /// <summary>0: only the puff's sound; above 0.5 the big crash; between, the small one.</summary>
    public float Impulse;
    /// <summary>How long the flash takes to shrink away, seconds.</summary>
    public float FlashTime = 0.25f;

    private AudioSource? _source;
    private ParticleSystem[] _particles = Array.Empty<ParticleSystem>();
    private Transform? _flash;
    private Vector3 _flashScale = Vector3.One;
    private bool _pending;
    private float _flashAge = float.PositiveInfinity;

    /// <summary>Times it has played (tests and the benchmark read it).</summary>
    public int Plays { get; private set; }

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>();
        _particles = GameObject.GetComponentsInChildren<ParticleSystem>(true);
        _flash = GameObject.Find(FlashName)?.Transform;
        if (_flash != null)
        {
            _flashScale = _flash.LocalScale;
            _flash.GameObject.SetActive(false);
        }
        BeginUse();
    }

    void IRecyclable.Reuse() => BeginUse();
    void IRecyclable.Recycle() { }

    private void BeginUse()
    {
        Impulse = 0;
        _pending = true;
        for (int i = 0; i < _particles.Length; i++) _particles[i].Stop(clear: true);
    }

    protected override void Update()
    {
        if (_pending)
        {
            _pending = false;
            Play();
        }
        if (_flash != null && _flashAge < FlashTime)
        {
            _flashAge += Time.DeltaTime;
            float k = Math.Clamp(1f - _flashAge / MathF.Max(FlashTime, 1e-3f), 0f, 1f);
            _flash.LocalScale = _flashScale * (0.4f + 0.6f * k) * k;
            if (k <= 0) _flash.GameObject.SetActive(false);
        }
    }

    private void Play()
    {
        Plays++;
        var clip = Impulse == 0 ? PoofSound : Impulse > 0.5f ? CrashSound : SmallCrashSound;
        if (_source == null || clip == null)
            Log.Warn($"Explosion effect {Name} (impulse {Impulse.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}) has no sound to play.");
        else if (_source.IsActiveAndEnabled) _source.PlayOneShot(clip);
        if (Impulse <= 0) return;
        for (int i = 0; i < _particles.Length; i++) _particles[i].Play();
        if (_flash != null)
        {
            _flashAge = 0;
            _flash.LocalScale = _flashScale;
            _flash.GameObject.SetActive(true);
        }
    }
}
