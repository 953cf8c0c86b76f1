using System.Numerics;

namespace Haulder.Tests.Game.Weapons;

public class PoliceWeaponTests
{
    /// <summary>The armed kind's roof gun is a CarWeapon: its bullets burst in explosions that hurt the player by the kind's shot damage.</summary>
    [Fact]
    public void TheArmedPoliceKind_FiresTheGamesBullets_WhoseBurstsHurtThePlayer()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, 16f));
        var car = PoliceTemplates.Get(PoliceTemplates.Gunner).Reuse(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        car.GetComponent<CopFollowStrategy>()!.Target = rig.Player;
        car.GetComponent<AutoDriver>()!.Enabled = false;
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        var gun = car.GetComponentInChildren<CarWeapon>()!;
        Assert.Same(WeaponTemplates.CopBullet, gun.BulletTemplate);

        Assert.True(rig.Until(() => rig.PlayerDamage.Hits.Count >= 2, 3f), $"{gun.ShotsFired} shots, {rig.PlayerDamage.Hits.Count} hits");
        Assert.All(rig.PlayerDamage.Hits, h => Assert.Equal(PoliceTemplates.Gunner.ShotDamage, h, 3));
        Assert.Empty(rig.World.FindObjectsOfType<CopShot>());
        // The police car's own shots never burst on it.
        Assert.Equal(PoliceTemplates.Gunner.Health, car.GetComponent<CopController>()!.CurrentHealth);
        // No camera kick for the police's shots; their bursts still shake a little.
        Assert.DoesNotContain(1f, rig.Camera.Shakes);
    }

    /// <summary>
    /// A police round bursting by the player's car, next to a barrel the car has just let go, costs
    /// the car the round's damage and no more: it neither sets the barrel off nor pushes it.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -1.2f)]     // on the barrel
    [InlineData(1.3f, -2.3f)]     // on the road by the barrel, behind the car
    [InlineData(0.7f, -1.5f)]     // on the car, by the barrel
    public void APoliceRoundBurstingByThePlayersCar_CostsItTheRoundsDamageAndNoMore(float x, float z)
    {
        using var rig = new WeaponRig(playerAt: Vector3.Zero);
        var barrel = Haulder.Game.Content.Props.PropTemplates.Barrel.Reuse(new Vector3(1.5f, 0.05f, -1.2f), Quaternion.Identity)
            .GetComponent<Haulder.Game.WorldItems.Props.Barrel>()!;
        var gunner = rig.Cop(new Vector3(0, 0, 30f));
        rig.Seconds(0.5f);
        Assert.True(barrel.TouchedGround);
        var lying = barrel.Transform.Position;

        // Straight down from above, so nothing else is in its way.
        var round = WeaponTemplates.CopBullet.Reuse(new Vector3(x, 6f, z), MathUtil.FromEuler(90f, 0, 0)).GetComponent<ForciblyPropelled>()!;
        round.Damage = PoliceTemplates.Gunner.ShotDamage;
        round.Shoot(gunner.GameObject, null);
        Assert.True(rig.Until(() => round.Exploded, 1f), $"the round is at {round.Transform.Position}");
        rig.Seconds(0.5f);

        Assert.False(barrel.IsExploded);
        Assert.True(Vector3.Distance(lying, barrel.Transform.Position) < 0.05f, $"the barrel was pushed to {barrel.Transform.Position}");
        Assert.InRange(rig.PlayerDamage.Total, 0f, PoliceTemplates.Gunner.ShotDamage);
    }
}
