namespace Haulder.Game.Shared;

/// <summary>Everything that explosions, fire and shots can damage: the player car, police cars, the partner car.</summary>
public interface IHitTarget
{
    /// <summary>Takes <paramref name="damage"/> health points.</summary>
    void Hit(float damage);
}
