using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Content.Police;
using Haulder.Game.Content.Weapons;
using Haulder.Game.Pool;
using Haulder.Game.Pursuers;
using Haulder.Game.Weapons;

namespace Haulder.Tests.Weapons;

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
}
