using System.Numerics;

namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// A pile of leaves a car drives through: each time the player's car or a police car enters it,
/// the leaves burst up with a rustle; after <see cref="TouchesBeforeDestroy"/> bursts the pile is
/// used up and goes back to the recycler.
/// </summary>
public sealed class LeavesEffect : Component, IRecyclable
{
    public const float EffectSeconds = 3f;
    private static readonly Quaternion BurstRotation = MathUtil.FromEuler(-90f, 0f, 0f);

    public int TouchesBeforeDestroy = 3;
    public ObjectTemplate? EffectTemplate;
    public List<AudioClip> Clips = new();

    private int _touches;
    private PoolSize _burstPool;

    public int Touches => _touches;

    protected override void Awake() => _touches = 0;

    public void Reuse() => _touches = 0;

    public void Recycle() { }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_touches >= TouchesBeforeDestroy) return;
        if (!other.CompareTag("Player") && !other.CompareTag("Cop")) return;
        _touches++;
        if (EffectTemplate != null)
        {
            var effect = EffectTemplate.Reuse(Transform.Position, BurstRotation);
            _burstPool.AtLeast(EffectTemplate, 4);
            var sound = effect.GetComponentInChildren<AudioSource>();
            if (sound != null && Clips.Count > 0)
            {
                sound.Clip = Clips[GameRandom.Range(0, Clips.Count)];
                sound.Play();
            }
            effect.Recycle(EffectSeconds);
        }
        if (_touches >= TouchesBeforeDestroy) GameObject.Recycle();
    }
}
