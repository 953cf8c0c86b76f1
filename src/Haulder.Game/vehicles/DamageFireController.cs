namespace Haulder.Game.Vehicles;

/// <summary>
/// Smoke over a damaged car: the child "Effect" is shown while the car is hurt, and its particles
/// start more opaque the lower the health, so the smoke thickens as the car falls apart.
/// </summary>
public sealed class DamageFireController : Component, IRecyclable
{
    public const string EffectName = "Effect";

    public GameObject? Effect;

    private ParticleSystem[] _particles = Array.Empty<ParticleSystem>();
    private bool _setUp;
    private float _ratio = 1f;
    private float _gradientRatio = -1f;
    private Gradient? _gradient;

    public float Ratio => _ratio;
    public bool IsSmoking => Effect != null && Effect.ActiveSelf;

    protected override void Awake()
    {
        SetUp();
        Set(1f);
    }

    void IRecyclable.Reuse() => Set(1f);
    void IRecyclable.Recycle() { }

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        Effect ??= GameObject.Find(EffectName);
        if (Effect == null)
        {
            Log.Warn($"Damage smoke of {Transform.Root.GameObject.Name} has no \"{EffectName}\" child; no smoke is shown.");
            return;
        }
        _particles = Effect.GetComponentsInChildren<ParticleSystem>(true);
        Effect.SetActive(false);
    }

    /// <summary>Shows the smoke for a health ratio below 1, as dense as 1 − <paramref name="healthRatio"/>.</summary>
    public void Set(float healthRatio)
    {
        if (!_setUp) SetUp();
        _ratio = healthRatio;
        if (Effect == null) return;
        bool on = healthRatio < 1f;
        Effect.SetActive(on);
        if (!on) return;
        float alpha = Math.Clamp(1f - healthRatio, 0f, 1f);
        if (_gradient == null || _gradientRatio != alpha)
        {
            // Each hit changes the density; the one gradient is recoloured, not made anew.
            _gradient ??= new Gradient((0f, Color.White.WithAlpha(alpha)), (1f, Color.White.WithAlpha(0f)));
            _gradient.SetColor(0, Color.White.WithAlpha(alpha));
            _gradientRatio = alpha;
        }
        for (int i = 0; i < _particles.Length; i++)
        {
            _particles[i].ColorOverLifetime = _gradient;
            if (!_particles[i].IsPlaying) _particles[i].Play();
        }
    }
}
