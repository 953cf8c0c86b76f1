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

    /// <summary>
    /// m/s; the driver's top speed while close (no target), so the partner prowls near the player
    /// instead of racing off down whatever street it faces, and races only to catch up.
    /// 0 or less: always the driver's own top speed.
    /// </summary>
    public float CruiseSpeed = 6f;

    private bool following;
    private AutoDriver? _driver;
    private float _catchUpSpeed = -1f;

    /// <summary>Whether the last look-up sent the partner after the player.</summary>
    public bool Following => following;

    public override GameObject? FindTarget(AutoDriver autoDriver)
    {
        var player = Player();
        following = false;
        if (player == null) return null;
        float min = MinDistanceBetweenPlayerAndPartner;
        var here = autoDriver != null ? autoDriver.Transform.Position : Transform.Position;
        following = (player.Transform.Position - here).LengthSquared() > min * min;
        return following ? player : null;
    }

    protected override void FixedUpdate()
    {
        _driver ??= GetComponent<AutoDriver>();
        if (_driver == null) return;
        if (_catchUpSpeed < 0) _catchUpSpeed = _driver.MaxSpeed;
        _driver.MaxSpeed = following || CruiseSpeed <= 0 ? _catchUpSpeed : MathF.Min(CruiseSpeed, _catchUpSpeed);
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
