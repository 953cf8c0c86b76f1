using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;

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

    private int touches;
    private PoolSize _burstPool;

    public int Touches => touches;

    protected override void Awake() => touches = 0;

    public void Reuse() => touches = 0;

    public void Recycle() { }

    protected override void OnTriggerEnter(Collider other)
    {
        if (touches >= TouchesBeforeDestroy) return;
        if (!other.CompareTag("Player") && !other.CompareTag("Cop")) return;
        touches++;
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
        if (touches >= TouchesBeforeDestroy) GameObject.Recycle();
    }
}
