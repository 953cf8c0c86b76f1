using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>
/// The flash of an explosion: a glowing ball that fades out quickly and, for the bigger bursts, a
/// flat ring that races out to the burst's reach and fades (from above it shows what the blast
/// caught); replayed on every reuse.
/// </summary>
public sealed class BombLight : Component, IRecyclable
{
    /// <summary>The ring takes this much longer than the ball to fade.</summary>
    public const float RingTimeFactor = 1.6f;

    public float FadeSeconds = 0.35f;
    public Color Glow = new(1f, 0.72f, 0.28f, 0.85f);
    /// <summary>The glowing ball.</summary>
    public MeshRenderer? Ball;
    /// <summary>The ring (a flat mesh of radius 1); none for the small sparks.</summary>
    public MeshRenderer? Ring;
    /// <summary>How far the ring reaches, metres: the burst's radius.</summary>
    public float RingRadius = 5f;
    public Color RingColor = new(1f, 0.9f, 0.6f, 0.8f);

    private Material? _ballMaterial, _ringMaterial;
    private float _age;
    private readonly List<ParticleSystem> _particles = new(2);

    protected override void Awake()
    {
        // Their own copies: a fade must not dim every other flash on screen.
        _ballMaterial = OwnMaterial(Ball);
        _ringMaterial = OwnMaterial(Ring);
        GameObject.GetComponentsInChildren(true, _particles);
        Restart();
    }

    private static Material? OwnMaterial(MeshRenderer? renderer)
    {
        if (renderer == null) return null;
        var own = renderer.Material.Clone(renderer.Material.Name);
        renderer.Material = own;
        return own;
    }

    void IRecyclable.Reuse() => Restart();
    void IRecyclable.Recycle() { }

    private void Restart()
    {
        _age = 0f;
        Apply();
        // A burst plays by itself only when first made; a reused flash starts it again.
        for (int i = 0; i < _particles.Count; i++)
        {
            _particles[i].Stop(true);
            _particles[i].Play();
        }
    }

    protected override void Update()
    {
        if (_age > FadeSeconds * RingTimeFactor) return;
        _age += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_ballMaterial != null)
        {
            float k = 1f - Math.Clamp(_age / FadeSeconds, 0f, 1f);
            _ballMaterial.Color = Glow.WithAlpha(Glow.A * k);
            Ball!.Enabled = k > 0.01f;
        }
        if (_ringMaterial != null)
        {
            float t = Math.Clamp(_age / (FadeSeconds * RingTimeFactor), 0f, 1f);
            // Out fast, then slowing to its reach, thinning away as it goes.
            float reach = RingRadius * (1f - (1f - t) * (1f - t) * 0.8f);
            Ring!.Transform.LocalScale = new Vector3(reach, 1f, reach);
            _ringMaterial.Color = RingColor.WithAlpha(RingColor.A * (1f - t));
            Ring.Enabled = t < 0.99f;
        }
    }
}
