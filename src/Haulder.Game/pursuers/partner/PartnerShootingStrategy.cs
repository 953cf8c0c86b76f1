namespace Haulder.Game.Pursuers.Partner;

/// <summary>
/// The partner's gun picks a police car ahead of the partner, in range, and not so close to the
/// player that a shot could go astray into the player's fight. The partner's own driving target
/// plays no part.
/// </summary>
public sealed class PartnerShootingStrategy : ShootingStrategy
{
    public float MaxShootingAngle = 45f;
    public float MaxShootingDistance = 25f;
    public float MinDistanceBetweenCopAndPlayer = 5f;

    private readonly List<Transform> _cops = new(32);

    public override GameObject? FindTarget(AutoShooter shooter, GameObject? followedObject)
    {
        var g = RunState.Controller(World);
        if (g == null) return null;
        IPoliceRegistry? police = CopsContainer.For(World);
        if (police == null) return null;
        var player = g.Player.Alive() ? g.Player : null;
        var from = shooter != null ? shooter.Transform.Position : Transform.Position;
        var here = Transform.Position;
        var forward = Transform.Forward;
        float minToPlayer2 = MinDistanceBetweenCopAndPlayer * MinDistanceBetweenCopAndPlayer;

        Transform? best = null;
        float bestDistance = float.MaxValue, bestAngle = float.MaxValue;
        _cops.Clear();
        police.GetAliveCops(_cops);
        for (int i = 0; i < _cops.Count; i++)
        {
            var cop = _cops[i];
            if (cop == null) continue;
            var at = cop.Position;
            if (player != null && (at - player.Transform.Position).LengthSquared() < minToPlayer2) continue;
            float d = (at - from).Length();
            float a = MathF.Abs(CopsContainer.SignedAngleLeft(forward, at - here));
            // A new best must beat the old one on both counts; the first car met keeps its place otherwise.
            if (d < MaxShootingDistance && a < MaxShootingAngle && d < bestDistance && a < bestAngle)
            {
                best = cop;
                bestDistance = d;
                bestAngle = a;
            }
        }
        _cops.Clear();
        return best?.GameObject;
    }
}
