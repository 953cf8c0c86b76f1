using System.Collections;
using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>Two stacked shotguns: the lower fires at once, the upper a moment later at whoever is nearest then.</summary>
public class DoubleShotgunPowerUp : MountedWeaponPowerUp
{
    public const float LineOfFireRadius = 0.25f;
    /// <summary>How far above the lower shotgun the upper one sits, along the world's up axis.</summary>
    public const float UpperLift = 0.25f;
    public const float MinUpperDelay = 0.1f, MaxUpperDelay = 0.5f;

    private const int Lower = 0, Upper = 1;

    [JsonIgnore] public ObjectTemplate? ShotgunTemplate;

    public DoubleShotgunPowerUp() : base(2, LineOfFireRadius) { }

    [JsonIgnore] public CarWeapon? LowerShotgun => Mounted(Lower);
    [JsonIgnore] public CarWeapon? UpperShotgun => Mounted(Upper);

    protected override ObjectTemplate? WeaponTemplate => ShotgunTemplate;
    protected override float Lift(int slot) => slot == Upper ? UpperLift : 0f;

    public override void Activate(GameObject player)
    {
        if (LowerShotgun.Alive()) StartCoroutine(FireLater(LowerShotgun!, player, 0f));
        if (UpperShotgun.Alive()) StartCoroutine(FireLater(UpperShotgun!, player, GameRandom.Range(MinUpperDelay, MaxUpperDelay)));
    }

    private IEnumerator FireLater(CarWeapon shotgun, GameObject player, float delay)
    {
        // Even the lower one waits a frame, so the pair always fires in order.
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        if (!shotgun.Alive()) yield break;
        Fire(shotgun, player);
    }
}
