namespace Haulder.Game.Pursuers;

/// <summary>Decides whom a computer-driven car follows and what its sensors treat as an obstacle.</summary>
public abstract class FollowStrategy : Component
{
    public abstract GameObject? FindTarget(AutoDriver autoDriver);
    public abstract bool ShouldAvoid(GameObject obj);
}

/// <summary>Police: always the player car, and everything else is an obstacle, so they drive into the player.</summary>
public sealed class CopFollowStrategy : FollowStrategy
{
    public const string PlayerTag = "Player";

    /// <summary>Set to chase something other than the run's player car (test grounds).</summary>
    public GameObject? Target;

    public override GameObject? FindTarget(AutoDriver autoDriver)
    {
        if (Target.Alive()) return Target;
        var g = RunState.Controller(World);
        if (g != null && g.Player.Alive()) return g.Player;
        return World.FindWithTag(PlayerTag);
    }

    public override bool ShouldAvoid(GameObject obj) => obj.Tag != PlayerTag;
}
