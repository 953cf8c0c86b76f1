/*
 * Runs grenades, impact grenades, cocktails, their fire and the fire shield in a simulated world
 * and checks when they go off, whom they hurt and how they come back from their pools. A test
 * builds a WeaponRig, takes its object from a WeaponTemplates template, lets the rig step the
 * world in frames of 1/60 s, then reads flags, positions and recorded damage. The asserts are tied
 * to the steps made before them, so moving a call to Seconds or Frames changes what the later
 * lines check. The reuse tests need the rig's recycler, which hands the spent instance out again.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Weapons;

public class ThrownTests
{
    [Fact]
    public void ATimedGrenade_BurstsAfterItsDelay_AndHurtsThePlayersOwnCarInRange()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(2f, 0, 0));
        var grenade = WeaponTemplates.Grenade.Reuse(new Vector3(0, 0.5f, 0), Quaternion.Identity).GetComponent<Grenade>()!;
        // Seconds rounds to whole frames, so this stops 6 frames short of the delay and the 0.2 s
        // below ends 6 frames past it: the burst is pinned to that window without depending on one
        // exact frame.
        rig.Seconds(grenade.Delay - 0.1f);
        Assert.False(grenade.Exploded);
        Assert.Equal(0f, rig.PlayerDamage.Total);
        rig.Seconds(0.2f);
        Assert.True(grenade.Exploded);
        Assert.False(grenade.GameObject.ActiveSelf);
        // The expected damage is worked out from where the grenade lay when it burst, not from
        // where it was placed, since it may have dropped or rolled meanwhile. Its transform can
        // still be read after it is switched off.
        float expected = grenade.Damage * Explosion.GetImpact(grenade.Radius, Vector3.Distance(grenade.Transform.Position, rig.Player.Transform.Position));
        // Guards the comparison below: with the car at the edge of the blast both sides could be
        // near zero and agree without proving anything.
        Assert.True(expected > 50f);
        Assert.Equal(expected, rig.PlayerDamage.Total, 2);

        // Handed out again, it waits its whole delay once more.
        var again = WeaponTemplates.Grenade.Reuse(new Vector3(0, 0.5f, 0), Quaternion.Identity).GetComponent<Grenade>()!;
        // The same instance must come back, otherwise the cleared flag and the full delay checked
        // below would say nothing about reuse.
        Assert.Same(grenade, again);
        Assert.False(again.Exploded);
        rig.Seconds(again.Delay - 0.1f);
        Assert.False(again.Exploded);
    }

    [Fact]
    public void AnImpactGrenade_IsThrownAlongItsForward_AndBurstsOnItsFirstCollision()
    {
        // The player's box is 4 m long, so at z = -3 its front ends at z = -1 and the grenade,
        // starting at z = 0, is clear of the car that throws it.
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -3f));
        // A negative pitch aims upwards, so the grenade flies in an arc before it meets the
        // ground.
        var go = WeaponTemplates.ImpactGrenade.Reuse(new Vector3(0, 1.5f, 0), MathUtil.FromEuler(-20f, 0, 0));
        var grenade = go.GetComponent<ImpactGrenade>()!;
        grenade.Shoot(rig.Player, null);
        rig.Frames(2);
        Assert.True(go.GetComponent<Rigidbody>()!.Velocity.Z > 5f);
        Assert.True(rig.Until(() => grenade.Exploded, 3f));
        // Landing beyond 3 m shows that the throw carried it; a grenade merely dropped would burst
        // near z = 0.
        Assert.True(go.Transform.Position.Z > 3f, $"burst at {go.Transform.Position}");
    }

    /// <summary>
    /// Every thrown thing that has gone off and is handed out again starts its new use at rest and
    /// armed, and goes off once more: a flag left set would make a dud, a velocity left over would
    /// fling it from the hand that throws it.
    /// </summary>
    [Theory]
    [InlineData("Grenade")]
    [InlineData("ImpactGrenade")]
    [InlineData("MolotovCocktail")]
    public void AThrownThing_HandedOutAgain_StartsAtRestAndArmed_AndGoesOffOnceMore(string kind)
    {
        // The car stands 30 m back, so that what goes off here is set off by the ground or by its
        // own delay.
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -30f));
        var template = kind switch
        {
            "Grenade" => WeaponTemplates.Grenade,
            "ImpactGrenade" => WeaponTemplates.ImpactGrenade,
            _ => WeaponTemplates.MolotovCocktail,
        };
        GameObject? first = null;
        // The first pass uses the object up and leaves it dirty; the second pass makes the same
        // checks on that very instance, so the start of the loop is where the reset is really
        // tested.
        for (int use = 0; use < 2; use++)
        {
            var go = template.Reuse(new Vector3(0, 1.5f, 0), Quaternion.Identity);
            if (first == null) first = go;
            else Assert.Same(first, go);
            Assert.Equal(Vector3.Zero, go.GetComponent<Rigidbody>()!.Velocity);
            Assert.False(GoneOff(go));

            // Going inactive is the sign that the object went back to its pool. The 4 s limit has
            // to cover the grenade's delay as well as the fall of the other two.
            Assert.True(rig.Until(() => !go.ActiveSelf, 4f), $"{kind} never went off");
            Assert.True(GoneOff(go));
            go.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -4f, 6f);   // as it was when it went back
        }
    }

    /// <summary>
    /// A missing component makes its ?. give null, which passes the question on to the next kind; a
    /// present component that has not gone off gives false, which ends the chain. An object with
    /// none of the three throws at the last step.
    /// </summary>
    private static bool GoneOff(GameObject go) =>
        go.GetComponent<Grenade>()?.Exploded ?? go.GetComponent<ImpactGrenade>()?.Exploded ?? go.GetComponent<MolotovCocktail>()!.Landed;

    /// <summary>
    /// A cocktail landing across the seam of two slabs touches both in the same physics step;
    /// in a scene without a recycler it lingers until the end of the frame, and still only one
    /// fire is lit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACocktail_LightsOneFire_EvenWhenItLandsOnTwoThingsAtOnce(bool withRecycler)
    {
        using var rig = new WeaponRig(withRecycler: withRecycler, playerAt: new Vector3(0, 0, -20f));
        // The slabs are 3 m wide and centred 1.5 m to either side, so they meet at x = 0 with
        // their tops at y = 1.1, half a metre below the cocktail.
        foreach (float x in new[] { -1.5f, 1.5f })
        {
            var slab = new GameObject("Slab", rig.World);
            slab.Transform.Position = new Vector3(x, 1f, 10f);
            slab.AddComponent(new BoxCollider { Size = new Vector3(3f, 0.2f, 3f) });
        }
        // The 90 degree roll lays the cocktail on its side along X, across the seam, so that it
        // reaches both slabs together.
        var cocktail = WeaponTemplates.MolotovCocktail.Reuse(new Vector3(0, 1.6f, 10f), MathUtil.FromEuler(0, 0, 90f)).GetComponent<MolotovCocktail>()!;
        Assert.True(rig.Until(() => cocktail.Landed, 2f));
        // Two more frames give a second fire the chance to appear before the fires are counted.
        rig.Frames(2);
        Assert.Single(rig.World.FindObjectsOfType<MolotovCocktailFire>());
    }

    [Fact]
    public void ACocktail_LandingOnThePlayersCar_LightsNothing()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, 0));
        var cocktail = WeaponTemplates.MolotovCocktail.Reuse(new Vector3(0, 2.2f, 0), Quaternion.Identity).GetComponent<MolotovCocktail>()!;
        rig.Seconds(1f);
        Assert.True(cocktail.GameObject.ActiveSelf);
        // The top of the car's box is at 0.8 + 0.6 = 1.4 m, so a height above 1.3 m means the
        // cocktail lies on the roof and has not slid off to the road, where it could land.
        Assert.True(cocktail.Transform.Position.Y > 1.3f, $"the cocktail is at {cocktail.Transform.Position}");
        Assert.False(cocktail.Landed);
        Assert.Empty(rig.World.FindObjectsOfType<MolotovCocktailFire>());
    }

    [Fact]
    public void TheFire_GrowsAndShrinks_BurnsCarsInIt_AndGoesBackToItsPool()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(40, 0, 0));
        var cop = rig.Cop(new Vector3(0, 0, 0), health: 1000f);
        var fire = WeaponTemplates.MolotovFire.Reuse(new Vector3(0, 0, 0), Quaternion.Identity).GetComponent<MolotovCocktailFire>()!;
        fire.Duration = 2f;
        fire.Radius = 3f;
        fire.DamagePerSecond = 50f;
        // The template has already handed the fire out with its own settings, so Reuse is called
        // again to start it afresh with the three values set above.
        fire.Reuse();
        rig.Seconds(1f);
        Assert.Equal(3f, fire.CurrentRadius, 1);
        // The burning pool on the road is as wide as the fire burns.
        Assert.Equal(fire.CurrentRadius, fire.Pool!.LocalScale.X, 2);
        // One second at 50 per second should leave 950. The range is 948 to 962: 2 either way for
        // rounding to steps, and 10 more above for up to 0.2 s in which the car is not yet
        // burning.
        Assert.InRange(cop.CurrentHealth, 1000f - 50f - 2f, 1000f - 50f + 2f + 50f * 0.2f);
        rig.Seconds(0.9f);
        Assert.True(fire.CurrentRadius < 0.6f);
        rig.Seconds(0.2f);
        Assert.False(fire.GameObject.ActiveSelf);
        // Taken once the fire is back in its pool; half a second later the health must be the
        // same, so an inactive fire does no more harm.
        float burnt = 1000f - cop.CurrentHealth;
        rig.Seconds(0.5f);
        Assert.Equal(1000f - burnt, cop.CurrentHealth);
        // Burning pays nothing.
        Assert.Equal(0, rig.Reputation);
    }

    [Fact]
    public void TheFiresTuning_ComesFromTheRemoteConfiguration_MemberByMember()
    {
        using var rig = new WeaponRig(withController: false);
        // The fire's settings are a JSON text inside a JSON string, hence the double escaping.
        // They must be in place before the fire is instantiated. Radius is left out on purpose, to
        // show that a missing member keeps the template's 3.5.
        rig.Ctx.StartConfig("{\"molotov_cocktail_fire_config\": \"{\\\"duration\\\": 9, \\\"damage_per_second\\\": 7}\"}");
        var fire = WeaponTemplates.MolotovFire.Instantiate().GetComponent<MolotovCocktailFire>()!;
        Assert.Equal(9f, fire.Duration);
        Assert.Equal(7f, fire.DamagePerSecond);
        Assert.Equal(3.5f, fire.Radius);
        Assert.Same(WeaponSounds.Scream, fire.ScreamSound);
    }

    [Fact]
    public void AFireShield_ActivatedAgainWhileOn_LastsForWhatWasLeftPlusTheNewPeriod_AndBurnsNearbyPoliceCars()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, 0));
        var near = rig.Cop(new Vector3(3f, 0, 0), health: 1000f);
        var far = rig.Cop(new Vector3(20f, 0, 0), health: 1000f);
        var shield = WeaponTemplates.FireShield.Reuse().GetComponent<FireShieldController>()!;
        Assert.False(shield.IsOn);
        shield.Activate(3f);
        Assert.True(shield.IsOn);
        rig.Seconds(1f);
        shield.Activate(2f);
        // Duration is the whole period counted from the first activation: 3 + 2 = 5 s, with 1 s of
        // it already spent. The shield is therefore still on at 1 + 3.8 = 4.8 s and off at 5.2 s.
        Assert.Equal(5f, shield.Duration);
        rig.Seconds(3.8f);
        Assert.True(shield.IsOn);
        rig.Seconds(0.4f);
        Assert.False(shield.IsOn);
        Assert.Equal(1000f, far.CurrentHealth);
        // Per physics step, not per second: about 5 s of 50 steps.
        Assert.InRange(1000f - near.CurrentHealth, shield.Damage * 240, shield.Damage * 255);
        Assert.Equal(rig.Player.Transform.Position, shield.Transform.Position);
    }

    [Fact]
    public void APoliceCarKilledByTheShield_IsPaidOnce()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, 0));
        var cop = rig.Cop(new Vector3(2f, 0, 0), health: 10f);
        var shield = WeaponTemplates.FireShield.Reuse().GetComponent<FireShieldController>()!;
        shield.Activate(2f);
        rig.Seconds(2.5f);
        Assert.True(cop.IsDead());
        Assert.Equal(1, rig.Reputation);
    }
}
