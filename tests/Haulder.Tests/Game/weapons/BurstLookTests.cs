using System.Numerics;

namespace Haulder.Tests.Game.Weapons;

/// <summary>What the player reads from above: each kind bursts in a flash of its own, rings show the reach, and spent flashes draw nothing.</summary>
public class BurstLookTests
{
    private static ObjectTemplate FlashOf(ObjectTemplate burster) => burster.Instantiate().GetComponent<Explosion>()!.BombLightTemplate!;

    /// <summary>
    /// The big bursts ring out exactly as far as they hurt; the rounds spark without a ring, the
    /// police's apart from the player's; no two kinds share a flash.
    /// </summary>
    [Fact]
    public void EveryKindBurstsInItsOwnFlash_AndARingShowsHowFarABigBurstReaches()
    {
        using var rig = new WeaponRig(withController: false);
        var grenade = WeaponTemplates.Grenade.Instantiate().GetComponent<Grenade>()!;
        var missile = WeaponTemplates.Missile.Instantiate().GetComponent<ForciblyPropelled>()!;
        var barrel = PropTemplates.Barrel.Instantiate().GetComponent<Haulder.Game.WorldItems.Props.Barrel>()!;
        foreach (var (burster, reach) in new[] { (WeaponTemplates.Grenade, grenade.Radius), (WeaponTemplates.Missile, missile.Radius), (PropTemplates.Barrel, barrel.ExplosionRadius) })
        {
            var flash = FlashOf(burster).Instantiate().GetComponent<BombLight>()!;
            Assert.NotNull(flash.Ring);
            Assert.Equal(reach, flash.RingRadius);
        }
        var rounds = new[] { WeaponTemplates.Bullet, WeaponTemplates.MachineGunBullet, WeaponTemplates.ShotgunShell, WeaponTemplates.CopBullet };
        foreach (var round in rounds) Assert.Null(FlashOf(round).Instantiate().GetComponent<BombLight>()!.Ring);

        Assert.NotSame(FlashOf(WeaponTemplates.Bullet), FlashOf(WeaponTemplates.CopBullet));
        var kinds = new[] { WeaponTemplates.Grenade, WeaponTemplates.Missile, PropTemplates.Barrel, WeaponTemplates.Bullet, WeaponTemplates.CopBullet };
        Assert.Equal(kinds.Length, kinds.Select(FlashOf).Distinct().Count());
    }

    /// <summary>
    /// A flash is kept by the recycler for seconds after it fades: its ball and ring must stop
    /// drawing once faded, and light up again when the flash is reused.
    /// </summary>
    [Fact]
    public void ASpentFlash_DrawsNothing_UntilItIsReused()
    {
        using var rig = new WeaponRig(withController: false);
        var go = WeaponTemplates.GrenadeBlast.Reuse(Vector3.Zero, Quaternion.Identity);
        var flash = go.GetComponent<BombLight>()!;
        rig.Frames(2);
        Assert.True(flash.Ball!.Enabled && flash.Ring!.Enabled);
        float early = flash.Ring.Transform.LocalScale.X;

        rig.Seconds(flash.FadeSeconds * BombLight.RingTimeFactor + 0.1f);
        Assert.False(flash.Ball.Enabled);
        Assert.False(flash.Ring.Enabled);
        Assert.True(flash.Ring.Transform.LocalScale.X > early, "the ring did not race out");
        Assert.Equal(flash.RingRadius, flash.Ring.Transform.LocalScale.X, 1);

        go.Recycle();
        Assert.Same(go, WeaponTemplates.GrenadeBlast.Reuse(Vector3.Zero, Quaternion.Identity));
        Assert.True(flash.Ball.Enabled && flash.Ring.Enabled);
    }

    /// <summary>The grenade's warning light is on at the pull of the pin and blinks faster and faster as the fuse burns down.</summary>
    [Fact]
    public void ATimedGrenade_BlinksFasterAndFaster_UntilItBursts()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(30, 0, 0));
        var grenade = WeaponTemplates.Grenade.Reuse(new Vector3(0, 0.3f, 0), Quaternion.Identity).GetComponent<Grenade>()!;
        var light = grenade.Blink!;
        Assert.True(light.Enabled);

        int frames = (int)(grenade.Delay / WeaponRig.Frame) - 1;
        var changesByThird = new int[3];
        bool lit = light.Enabled;
        for (int f = 0; f < frames; f++)
        {
            rig.Frames(1);
            if (light.Enabled == lit) continue;
            lit = light.Enabled;
            changesByThird[f * 3 / frames]++;
        }
        Assert.False(grenade.Exploded);
        Assert.True(changesByThird[0] >= 2 && changesByThird[2] >= 2 * changesByThird[0], $"blinks by third of the fuse: {string.Join(", ", changesByThird)}");
    }
}
