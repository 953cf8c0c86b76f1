/*
 * Tests the gunner's weapon from firing to hit. Both tests take a gunner from the pool, give it a
 * target straight ahead, and hold it still by disabling its driver and making its body kinematic.
 * Time is then stepped, and the weapon's shot count or the damage received is compared with the
 * expected rhythm.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Pursuers;

public class PoliceGunTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheArmedKind_FiresAMagazineThenReloads_ButNotThroughAWall(bool wall)
    {
        using var rig = new PoliceRig();
        var target = rig.Target(new Vector3(0, 0, 18f));
        if (wall)
        {
            var w = new GameObject("Wall", rig.World) { Layer = GameLayers.Obstacle };
            w.Transform.Position = new Vector3(0, 1.5f, 12f);
            w.AddComponent(new BoxCollider { Size = new Vector3(8f, 3f, 0.5f) });
        }
        var car = PoliceTemplates.Get(PoliceTemplates.Gunner).Reuse(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        car.GetComponent<CopFollowStrategy>()!.Target = target;
        var weapon = car.GetComponentInChildren<AutoCarWeapon>()!;
        // Parked, so only the gun's line of sight decides (a driving car would go round the wall).
        car.GetComponent<AutoDriver>()!.Enabled = false;
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        // Five shots 0.3 s apart take 1.2 s and the reload lasts until about 3.2 s, so 2.2 s falls
        // inside it. The further 1.2 s below reaches 3.4 s, just past the reload.
        rig.Seconds(2.2f);
        if (wall)
        {
            Assert.Equal(0, weapon.ShotsFired);
            return;
        }
        // Five shots 0.3 s apart, then a two-second reload.
        Assert.Equal(PoliceTemplates.Gunner.AmountBeforeReload, weapon.ShotsFired);
        Assert.True(weapon.Reloading);
        rig.Seconds(1.2f);
        Assert.True(weapon.ShotsFired > PoliceTemplates.Gunner.AmountBeforeReload, "no shots after the reload");
    }

    [Fact]
    public void ShotsHitTheTargetThroughIHitTarget_AndGoBackToThePool()
    {
        using var rig = new PoliceRig();
        var target = rig.Target(new Vector3(0, 0, 12f));
        // Sits on the target's own object and adds up the damage, so any total above zero proves
        // that a shot found it through the interface.
        var hits = target.AddComponent(new CountingTarget());
        var car = PoliceTemplates.Get(PoliceTemplates.Gunner).Reuse(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        car.GetComponent<CopFollowStrategy>()!.Target = target;
        car.GetComponent<AutoDriver>()!.Enabled = false;
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        rig.Seconds(1.0f);
        Assert.True(hits.Damage > 0, "no shot reached the target");
        rig.Seconds(3f);
        // Passing true includes inactive, pooled shots. A shot fails here if it is still flying
        // and active more than 60 m from the origin, where the gun stands.
        foreach (var shot in rig.World.FindObjectsOfType<CopShot>(true)) Assert.False(shot.Flying && shot.GameObject.ActiveSelf && shot.Transform.Position.Length() > 60f);
    }

    private sealed class CountingTarget : Component, Haulder.Game.Shared.IHitTarget
    {
        public float Damage;
        public void Hit(float damage) => Damage += damage;
    }
}
