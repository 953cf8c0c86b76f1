using System.Numerics;

namespace Haulder.Game.WorldItems.Props;

/// <summary>The run's floating reward texts: copies of <see cref="Template"/> from the recycler, each living 2 s and rising 3 units.</summary>
public sealed class RewardEffects : Component, IRewardEffects
{
    public const float Period = 2f;
    public const float Distance = 3f;

    public ObjectTemplate? Template;
    /// <summary>Idle copies the pool keeps: a chain of kills shows several texts at once.</summary>
    public int IdleCopies = 8;

    private PoolSize _pool;

    /// <summary>The text made last (tests and tools).</summary>
    public RewardEffect? Last { get; private set; }

    public void Spawn(Vector3 position, string text, Color color, float scale)
    {
        var template = Template;
        if (template == null) return;
        var go = template.Reuse(position, Quaternion.Identity);
        _pool.AtLeast(template, IdleCopies);
        var effect = go.GetComponent<RewardEffect>();
        if (effect == null)
        {
            Log.Warn($"Reward text: {template.Name} has no RewardEffect; put back.");
            go.Recycle();
            return;
        }
        effect.Value = text;
        effect.Scale = scale;
        effect.Color = color;
        effect.Period = Period;
        effect.Distance = Distance;
        effect.Play();
        Last = effect;
    }
}
