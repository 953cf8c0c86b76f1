/*
 * Checks how a car-mounted weapon aims, fires and returns to rest. Each test takes a weapon from
 * its template inside a fresh WeaponRig, calls Shoot with the player as shooter and a Marker as
 * target or none, then steps time and reads ShotsFired, LastShot and the pivot's state. Two firing
 * styles are covered: the gun shoots at once and turns afterwards, while the launcher waits until
 * its pivot is on the target.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Weapons;

public class CarWeaponTests
{
    /// <summary>
    /// Gets a position but no collider, so it serves purely as a point to aim at.
    /// </summary>
    private static GameObject Marker(WeaponRig rig, Vector3 at)
    {
        var go = new GameObject("Target", rig.World);
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// Zero means that the pivot points straight at the target. It measures from the pivot, not the
    /// muzzle.
    /// </summary>
    private static float AngleToward(CarWeapon w, Vector3 point)
    {
        var pivot = w.GunPivot!;
        return MathUtil.Angle(pivot.Forward, point - pivot.Position);
    }

    [Fact]
    public void AGun_FiresAtOnce_TurnsOntoTheTarget_AndSwingsBackToRestASecondLater()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -20f));
        var gun = WeaponTemplates.Gun.Reuse(new Vector3(0, 1.5f, 0), Quaternion.Identity).GetComponent<CarWeapon>()!;
        var target = Marker(rig, new Vector3(30f, 1.7f, 30f));
        gun.Shoot(rig.Player, target);
        // No frame has run since Shoot, so the round left before the pivot began to turn.
        Assert.Equal(1, gun.ShotsFired);
        var shot = gun.LastShot!.GetComponent<ForciblyPropelled>()!;
        Assert.Same(target, shot.GetTarget());
        Assert.Equal(gun.ShootingSource!.Position, shot.Transform.Position);

        Assert.True(rig.Until(() => !gun.IsRotating, 2f));
        Assert.True(AngleToward(gun, target.Transform.Position) < 1.5f);
        rig.Seconds(0.5f);
        Assert.False(gun.IsReturning);
        // This wait has to come first: the gun is already still on its target, so waiting only for
        // IsRotating to clear would succeed before the return had begun.
        Assert.True(rig.Until(() => gun.IsReturning, 1f));
        Assert.True(rig.Until(() => !gun.IsRotating, 2f));
        Assert.Equal(Quaternion.Identity, gun.GunPivot!.LocalRotation);
        Assert.Equal(1, gun.ShotsFired);
    }

    /// <summary>
    /// A launcher that fires on lock, asked again before its pivot reached the first target,
    /// fires the first round at once (at the first target) and then turns to the second.
    /// </summary>
    [Fact]
    public void ALauncherFiringOnLock_AskedAgainBeforeTheLock_FiresTheFirstShotAtOnce()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -20f));
        var launcher = WeaponTemplates.MissileLauncher.Reuse(new Vector3(0, 1.5f, 0), Quaternion.Identity).GetComponent<CarWeapon>()!;
        Assert.True(launcher.ShootOnLock);
        var first = Marker(rig, new Vector3(30f, 1.5f, 20f));
        var second = Marker(rig, new Vector3(-30f, 1.5f, 20f));

        launcher.Shoot(rig.Player, first);
        // Two frames are too few for the pivot to reach the first target, so that shot is still
        // pending when the second request arrives.
        rig.Frames(2);
        Assert.Equal(0, launcher.ShotsFired);
        launcher.Shoot(rig.Player, second);
        Assert.Equal(1, launcher.ShotsFired);
        Assert.Same(first, launcher.LastShot!.GetComponent<ForciblyPropelled>()!.GetTarget());

        Assert.True(rig.Until(() => launcher.ShotsFired == 2, 3f));
        Assert.Same(second, launcher.LastShot!.GetComponent<ForciblyPropelled>()!.GetTarget());
        Assert.True(AngleToward(launcher, second.Transform.Position) < 1.5f);
        // Time enough for a stray third round, had the early shot stayed queued.
        rig.Seconds(2.5f);
        Assert.Equal(2, launcher.ShotsFired);
    }

    [Fact]
    public void WithNoTarget_TheGunFiresStraightAhead_AndAReuseSetsItBackToRest()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -20f));
        var go = WeaponTemplates.Shotgun.Reuse(new Vector3(0, 1.5f, 0), MathUtil.FromEuler(0, 90f, 0));
        var gun = go.GetComponent<CarWeapon>()!;
        // The weapon is mounted facing +X and this target lies along +Z, so five frames are sure
        // to catch the pivot away from rest.
        gun.Shoot(rig.Player, Marker(rig, new Vector3(0, 1.5f, 40f)));
        rig.Frames(5);
        Assert.NotEqual(Quaternion.Identity, gun.GunPivot!.LocalRotation);
        go.Recycle();
        go = WeaponTemplates.Shotgun.Reuse(new Vector3(0, 1.5f, 0), MathUtil.FromEuler(0, 90f, 0));
        // Without the same instance back from the pool, the rest checks below would only describe
        // a new weapon.
        Assert.Same(gun, go.GetComponent<CarWeapon>());
        Assert.Equal(Quaternion.Identity, gun.GunPivot!.LocalRotation);
        Assert.False(gun.IsRotating);

        gun.Shoot(rig.Player, null);
        var shot = gun.LastShot!.GetComponent<ForciblyPropelled>()!;
        Assert.Null(shot.GetTarget());
        // The mount's quarter turn makes its forward +X, which tells firing along the weapon apart
        // from firing along the world's +Z.
        Assert.True(Vector3.Dot(shot.Transform.Forward, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void TheMountedWeapons_HaveTheirParts()
    {
        foreach (var template in new[] { WeaponTemplates.Gun, WeaponTemplates.MachineGun, WeaponTemplates.Shotgun, WeaponTemplates.MissileLauncher })
        {
            using var rig = new WeaponRig(withController: false);
            var go = template.Reuse();
            var w = go.GetComponent<CarWeapon>()!;
            Assert.Equal(WeaponTemplates.PivotName, w.GunPivot!.GameObject.Name);
            Assert.True(w.ShootingSource!.IsChildOf(w.GunPivot));
            Assert.NotNull(w.MuzzleFlash!.GetComponentInChildren<ParticleSystem>(true));
            Assert.NotNull(w.BulletTemplate!.Instantiate().GetComponent<IAmmo>());
        }
        using var r = new WeaponRig(withController: false);
        var mg = WeaponTemplates.MachineGun.Reuse();
        // The path is looked up from the pivot, so the stand has to be below it and turns with the
        // gun.
        var stand = mg.GetComponent<CarWeapon>()!.GunPivot!.Find("Body/" + WeaponTemplates.MachineGunStandName);
        Assert.NotNull(stand);
    }
}
