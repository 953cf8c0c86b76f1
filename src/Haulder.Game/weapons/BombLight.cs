using Haulder.Engine;
using Haulder.Game.Pool;

namespace Haulder.Game.Weapons;

/// <summary>The flash of an explosion: a glowing ball that fades out quickly, replayed on every reuse.</summary>
public sealed class BombLight : Component, IRecyclable
{
    public float FadeSeconds = 0.35f;
    public Color Glow = new(1f, 0.72f, 0.28f, 0.85f);

    private MeshRenderer? _renderer;
    private Material? _material;
    private float _age;
    private readonly List<ParticleSystem> _particles = new(2);

    protected override void Awake()
    {
        _renderer = GetComponentInChildren<MeshRenderer>(true);
        if (_renderer != null)
        {
            // Its own copy: the fade must not dim every other flash on screen.
            _material = _renderer.Material.Clone("BombLight");
            _renderer.Material = _material;
        }
        GameObject.GetComponentsInChildren(true, _particles);
        Restart();
    }

    void IRecyclable.Reuse() => Restart();
    void IRecyclable.Recycle() { }

    private void Restart()
    {
        _age = 0f;
        Apply(1f);
        // A burst plays by itself only when first made; a reused flash starts it again.
        for (int i = 0; i < _particles.Count; i++)
        {
            _particles[i].Stop(true);
            _particles[i].Play();
        }
    }

    protected override void Update()
    {
        if (_age > FadeSeconds) return;
        _age += Time.DeltaTime;
        Apply(1f - Math.Clamp(_age / FadeSeconds, 0f, 1f));
    }

    private void Apply(float k)
    {
        if (_material == null) return;
        _material.Color = Glow.WithAlpha(Glow.A * k);
        _material.EmissionColor = new Color(Glow.R * k, Glow.G * k, Glow.B * k);
        if (_renderer != null) _renderer.Enabled = k > 0.01f;
    }
}
