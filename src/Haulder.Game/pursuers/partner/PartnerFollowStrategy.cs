using Haulder.Engine;
using Haulder.Game.Vehicles;

namespace Haulder.Game.Pursuers.Partner;

/// <summary>
/// The partner: heads back to the player car only when it has fallen far behind, and treats every
/// body but a police car as an obstacle, so it steers round the player and the scenery and drives
/// straight into the police.
/// </summary>
public sealed class PartnerFollowStrategy : FollowStrategy
{
    public const string PlayerTag = "Player";
    public const string CopTag = "Cop";

    /// <summary>Metres; closer than this the partner roams on its own.</summary>
    public float MinDistanceBetweenPlayerAndPartner = 25f;

    /// <summary>Set to follow something other than the run's player car (test grounds).</summary>
    public GameObject? Target;

    public override GameObject? FindTarget(AutoDriver autoDriver)
    {
        var player = Player();
        if (player == null) return null;
        float min = MinDistanceBetweenPlayerAndPartner;
        var here = autoDriver != null ? autoDriver.Transform.Position : Transform.Position;
        return (player.Transform.Position - here).LengthSquared() > min * min ? player : null;
    }

    public override bool ShouldAvoid(GameObject obj) => obj.Tag != CopTag;

    private GameObject? Player()
    {
        if (Target.Alive()) return Target;
        var g = RunState.Controller(World);
        if (g != null && g.Player.Alive()) return g.Player;
        return World.FindWithTag(PlayerTag);
    }
}
