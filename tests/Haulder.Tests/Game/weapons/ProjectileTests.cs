using System.Numerics;

namespace Haulder.Tests.Game.Weapons;

public class ProjectileTests
{
    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(0.25f, 11.5147f)]
    [InlineData(0.5f, 20f)]
    [InlineData(2f, 20f)]
    public void Speed_EasesInFromEight_AndCruisesFromTheEndOfTheAcceleration(float elapsed, float expected) =>
        Assert.Equal(expected, ForciblyPropelled.SpeedAt(elapsed, 20f, 0.5f), 3);

    private static ForciblyPropelled Fire(WeaponRig rig, ObjectTemplate template, Vector3 at, Quaternion rotation, GameObject shooter, GameObject? target = null)
    {
        var shot = template.Reuse(at, rotation).GetComponent<ForciblyPropelled>()!;
        shot.Shoot(shooter, target);
        return shot;
    }

    /// <summary>
    /// Fired from inside the shooter's own box, past a power-up box, a decoration and a trigger
    /// volume, the bullet bursts only on the police car, which takes the bullet's damage.
    /// </summary>
    [Fact]
    public void ABullet_FliesThroughItsShooterAndPickUps_AndBurstsOnThePoliceCar()
    {
        using var rig = new WeaponRig(playerAt: Vector3.Zero);
        var cop = rig.Cop(new Vector3(0, 0, 20f), health: 1000f);
        var box = Haulder.Game.Content.Pickups.PickupTemplates.PowerUpBox.Reuse(new Vector3(0, 0, 6f), Quaternion.Identity);
        var deco = new GameObject("Flowers", rig.World) { Tag = "Decoration" };
        deco.Transform.Position = new Vector3(0, 1f, 10f);
        deco.AddComponent(new BoxCollider { Size = new Vector3(3, 3, 0.5f) });
        var zone = new GameObject("Zone", rig.World);
        zone.Transform.Position = new Vector3(0, 1f, 13f);
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3, 3, 1f) });
        rig.Frames(1);

        var shot = Fire(rig, WeaponTemplates.Bullet, new Vector3(0, 1f, 0.5f), Quaternion.Identity, rig.Player);
        float damage = shot.Damage;
        Assert.True(rig.Until(() => shot.Exploded, 3f), $"the bullet is at {shot.Transform.Position}");
        Assert.True(shot.Transform.Position.Z > 16f, $"burst at {shot.Transform.Position}");
        Assert.Equal(1000f - damage, cop.CurrentHealth, 2);
        Assert.False(shot.GameObject.ActiveSelf);
        Assert.True(box.ActiveSelf);
        Assert.Equal(0f, rig.PlayerDamage.Total);
    }

    [Theory]
    [InlineData(0f)]     // straight on: 200 units of travel
    [InlineData(-20f)]   // climbing out of the height band
    [InlineData(20f)]    // diving under the ground's height band
    public void AShotThatHitsNothing_IsPutBack_AfterItsRangeOrOutsideTheHeightBand(float pitch)
    {
        using var rig = new WeaponRig(playerAt: new Vector3(50, 0, 0));
        // Fired from beyond the ground's edge, so the dive meets nothing on its way down.
        var shot = Fire(rig, WeaponTemplates.Bullet, new Vector3(-100, 3f, -250f), MathUtil.FromEuler(pitch, 0, 0), rig.Player);
        Assert.True(rig.Until(() => !shot.GameObject.ActiveSelf, 8f));
        var p = shot.Transform.Position;
        if (pitch == 0) Assert.InRange(p.Z, -51f, -48f);
        else Assert.True(MathF.Abs(p.Y) > 9.5f, $"put back at {p}");
        Assert.False(shot.Exploded);
    }

    [Fact]
    public void AHomingMissile_TurnsOntoItsTarget_AndFliesOnStraightWhenTheTargetGoesAway()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -30));
        var cop = rig.Cop(new Vector3(12f, 0, 15f), health: 1000f);
        rig.Frames(1);
        var missile = Fire(rig, WeaponTemplates.Missile, new Vector3(0, 1f, 0), Quaternion.Identity, rig.Player, cop.GameObject);
        Assert.Same(cop.GameObject, missile.GetTarget());
        Assert.True(rig.Until(() => missile.Exploded, 4f), $"missile at {missile.Transform.Position}");
        Assert.True(cop.CurrentHealth < 1000f, $"burst at {missile.Transform.Position}, cop health {cop.CurrentHealth}");

        var other = rig.Cop(new Vector3(-12f, 0, 15f), health: 1000f);
        rig.Frames(1);
        var second = Fire(rig, WeaponTemplates.Missile, new Vector3(0, 1f, 0), Quaternion.Identity, rig.Player, other.GameObject);
        rig.Frames(10);
        other.GameObject.Recycle();
        rig.Frames(1);
        Assert.Null(second.GetTarget());
        var heading = second.Transform.Forward;
        rig.Frames(20);
        Assert.True(Vector3.Dot(heading, second.Transform.Forward) > 0.999f, $"{heading} then {second.Transform.Forward}, at {second.Transform.Position}, burst {second.Exploded}");
    }

    /// <summary>
    /// A shot fired by a police car goes back to its pool, and so does the car, which is then sent
    /// out again. Handed out to the player, the shot must burst on that car, not fly through it
    /// as the car that fired it last; and a last shooter destroyed meanwhile is skipped quietly.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShotReusedByANewShooter_IgnoresOnlyTheNewOne(bool lastShooterDestroyed)
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -3f));
        var gunner = rig.Cop(new Vector3(0, 0, 12f), health: 1000f);
        rig.Frames(1);
        var shot = Fire(rig, WeaponTemplates.Bullet, new Vector3(0, 1f, 12f), Quaternion.Identity, gunner.GameObject);
        shot.GameObject.Recycle();
        if (lastShooterDestroyed)
        {
            GameObject.Destroy(gunner.GameObject);
            rig.Frames(1);
            gunner = rig.Cop(new Vector3(0, 0, 12f), health: 1000f);
        }
        else
        {
            gunner.GameObject.Recycle();
            Assert.Same(gunner, rig.Cop(new Vector3(0, 0, 12f), health: 1000f));
        }
        rig.Frames(1);

        var again = Fire(rig, WeaponTemplates.Bullet, new Vector3(0, 1f, 0), Quaternion.Identity, rig.Player);
        Assert.Same(shot, again);
        Assert.False(again.Exploded);
        Assert.True(rig.Until(() => again.Exploded, 2f), $"the shot flew on to {again.Transform.Position}");
        Assert.Equal(1000f - again.Damage, gunner.CurrentHealth, 2);
        Assert.False(rig.Ctx.Log.Has(LogLevel.Warning, "IgnoreCollision"), rig.Ctx.Log.All);
        Assert.False(rig.Ctx.Log.Has(LogLevel.Error, "Exception"), rig.Ctx.Log.All);
    }

    [Fact]
    public void TheSpeedOfAFlyingShot_FollowsTheEaseIn()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(40, 0, 0));
        var shot = WeaponTemplates.Missile.Reuse(new Vector3(0, 2f, -90f), Quaternion.Identity).GetComponent<ForciblyPropelled>()!;
        shot.Speed = 20f;
        shot.AccelerationDuration = 0.5f;
        shot.RotateToTarget = false;
        shot.Shoot(rig.Player, null);
        Assert.Equal(8f, shot.CurrentSpeed);
        rig.Seconds(0.6f);
        Assert.Equal(20f, shot.CurrentSpeed, 3);
    }

    /// <summary>
    /// A missile strikes a police car a few metres ahead of the car that fired it with its full
    /// damage, but bursts wide only once clear of its own car by its blast radius: point blank its
    /// own car is spared, and so is a second police car beside the first; farther out the blast
    /// reaches that one too.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(15f, true)]
    public void AMissile_BurstsWideOnlyOnceClearOfItsOwnCar(float gap, bool wide)
    {
        using var rig = new WeaponRig(playerAt: Vector3.Zero);
        // The stand-ins are 4 m long: the gap is from the player's front to the police car's back.
        var ahead = rig.Cop(new Vector3(0, 0, 2f + gap + 2f), health: 1000f);
        var beside = rig.Cop(new Vector3(2.5f, 0, 2f + gap + 2f), health: 1000f);
        rig.Frames(1);

        var missile = Fire(rig, WeaponTemplates.Missile, new Vector3(0, 1.5f, 0), Quaternion.Identity, rig.Player, ahead.GameObject);
        Assert.True(rig.Until(() => missile.Exploded, 3f), $"the missile is at {missile.Transform.Position}");

        Assert.Equal(1000f - missile.Damage, ahead.CurrentHealth, 2);
        Assert.Equal(wide, beside.CurrentHealth < 1000f);
        Assert.Equal(0f, rig.PlayerDamage.Total);
    }
}
