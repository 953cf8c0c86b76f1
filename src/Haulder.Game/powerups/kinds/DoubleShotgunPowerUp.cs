using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.Weapons;
using Haulder.Game.WorldItems;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>Two stacked shotguns: the lower fires at once, the upper a moment later at whoever is nearest then.</summary>
public class DoubleShotgunPowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    public const float LineOfFireRadius = 0.25f;
    /// <summary>How far above the lower shotgun the upper one sits, along the world's up axis.</summary>
    public const float UpperLift = 0.25f;
    public const float MinUpperDelay = 0.1f, MaxUpperDelay = 0.5f;

    [JsonIgnore] public ObjectTemplate? ShotgunTemplate;

    [JsonIgnore] public CarWeapon? LowerShotgun { get; private set; }
    [JsonIgnore] public CarWeapon? UpperShotgun { get; private set; }

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    public override void Initialize(GameObject? player, Transform target)
    {
        ReturnShotguns();
        LowerShotgun = KindSupport.MountWeapon(ShotgunTemplate, target, default, Name);
        UpperShotgun = KindSupport.MountWeapon(ShotgunTemplate, target, new Vector3(0, UpperLift, 0), Name);
    }

    public override void Activate(GameObject player)
    {
        if (LowerShotgun.Alive()) StartCoroutine(FireLater(LowerShotgun!, player, 0f));
        if (UpperShotgun.Alive()) StartCoroutine(FireLater(UpperShotgun!, player, GameRandom.Range(MinUpperDelay, MaxUpperDelay)));
    }

    private static IEnumerator FireLater(CarWeapon shotgun, GameObject player, float delay)
    {
        // Even the lower one waits a frame, so the pair always fires in order.
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        if (!shotgun.Alive()) yield break;
        shotgun.Shoot(player, KindSupport.FindTarget(shotgun, LineOfFireRadius, 0f));
    }

    public virtual void Reuse() { }

    public virtual void Recycle() => ReturnShotguns();

    private void ReturnShotguns()
    {
        if (LowerShotgun.Alive()) KindSupport.Return(LowerShotgun!.GameObject);
        if (UpperShotgun.Alive()) KindSupport.Return(UpperShotgun!.GameObject);
        LowerShotgun = UpperShotgun = null;
    }
}
