namespace Haulder.Game.WorldItems.Props;

/// <summary>Leaves drifting down from the trees; plays again each time it is handed out.</summary>
public sealed class FallingLeaves : Component, IRecyclable
{
    public ParticleSystem? Particles;

    protected override void Awake() => Particles ??= GetComponentInChildren<ParticleSystem>(true);

    public void Reuse() => Particles?.Play();

    public void Recycle() => Particles?.Stop(clear: true);
}
