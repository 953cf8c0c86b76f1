/*
 * Pins down the rules of PowerUpsContainer: how uses are counted per kind, how fire rate, magazine
 * and reload gate them, and when the counts are written to the profile. The kinds are bare
 * TestKind objects, and time moves only when At sets the game clock, without stepping a frame. A
 * use is a CanShoot query followed by Remove, which takes one from the stock and counts against
 * the magazine. CanShoot is more than a query: asked about a spent magazine, it starts the reload.
 */
namespace Haulder.Tests.Game.PowerUps;

public class PowerUpsContainerTests : IDisposable
{
    private readonly GameTestContext _ctx = new();
    private World World => _ctx.World;

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Takes an absolute game time, not a step, and no component is updated by it.
    /// </summary>
    private void At(float gameTime) => World.Time.GameTime = gameTime;

    [Fact]
    public void AnInfiniteKind_IsHeldOnce_NeverUsedUp_ButStillGatedByItsFireRateAndMagazine()
    {
        var (go, gun) = TestKind.Make(World, "Gun", k => { k.Infinite = true; k.FireRate = 0.25f; k.AmountBeforeReload = 2; k.ReloadTime = 1f; });
        var c = new PowerUpsContainer();
        c.Add(go);
        c.Add(go);
        Assert.Equal(1, c.GetTypeCount("Gun"));

        At(1f);
        Assert.True(c.CanShoot(gun));
        // Remove returns false because nothing leaves the stock, yet the use still counts for the
        // gates: 0.1 s later is within the fire rate of 0.25, 0.5 s later is not.
        Assert.False(c.Remove(gun));
        At(1.1f);
        Assert.False(c.CanShoot(gun)); // fire rate
        At(1.5f);
        Assert.True(c.CanShoot(gun));
        Assert.False(c.Remove(gun));
        // Half a second has passed since the last use, so the fire rate no longer blocks and the
        // refusal comes from the magazine.
        At(2f);
        Assert.False(c.CanShoot(gun)); // magazine of two spent: the reload starts
        Assert.Equal(0f, c.GetMagazinePercentageLeft(gun), 3);

        Assert.Equal(1, c.GetTypeCount("Gun"));
        // Uses of an infinite kind are not counted as shots.
        Assert.Equal(0, c.TotalShots);
    }

    [Fact]
    public void UsesAreANumber_SoAHugeStockIsHeld_AndItsCountStopsAtTheLargestInt()
    {
        var (go, missile) = TestKind.Make(World, "Missile", k => k.FireRate = 0f);
        var c = new PowerUpsContainer();
        c.Add(go, 0);
        Assert.Empty(c.Names); // nothing added, no kind listed
        c.Add(go, int.MaxValue - 1); // one entry per use would be gigabytes
        // The plain sum would pass the largest int by four and wrap to a negative number. The
        // count stops at the limit instead, and the next use is taken off that capped value.
        c.Add(go, 5);
        Assert.Equal(int.MaxValue, c.GetTypeCount("Missile"));
        Assert.True(c.Remove(missile));
        Assert.Equal(int.MaxValue - 1, c.GetTypeCount("Missile"));
        Assert.Equal(1, c.TotalShots);
    }

    [Theory]
    [InlineData(1.25f, false)]   // exactly the fire rate later: not yet
    [InlineData(1.2501f, true)]
    [InlineData(1.1f, false)]
    public void ASecondUse_IsAllowedOnlyOnceMoreThanTheFireRateHasPassed(float second, bool allowed)
    {
        // 0.25 and 1.25 are exact in binary, so the first row tests the strict comparison itself
        // and not a rounding error.
        var (go, kind) = TestKind.Make(World, "Grenade", k => k.FireRate = 0.25f);
        var c = new PowerUpsContainer();
        c.Add(go);
        c.Add(go);
        At(1f);
        Assert.True(c.CanShoot(kind));
        Assert.True(c.Remove(kind));
        At(second);
        Assert.Equal(allowed, c.CanShoot(kind));
    }

    [Fact]
    public void ASpentMagazine_StartsItsReloadAtTheNextQuery_PlaysTheSoundOnce_AndRefillsAfterTheReloadTime()
    {
        var audio = AudioManager.Ensure(World);
        var played = new List<AudioClip>();
        audio.OneShotPlayed += played.Add;
        var click = new AudioClip("Click", new float[10], 1, 22050);
        var (go, kind) = TestKind.Make(World, "Missile", k => { k.FireRate = 0.1f; k.AmountBeforeReload = 3; k.ReloadTime = 2f; k.ReloadSound = click; });
        var c = new PowerUpsContainer();
        for (int i = 0; i < 10; i++) c.Add(go);

        float t = 1f;
        // Uses fall at 1, 1.5 and 2 s, each well past the fire rate of 0.1, so the third one
        // empties the magazine.
        for (int i = 0; i < 3; i++, t += 0.5f)
        {
            At(t);
            Assert.True(c.CanShoot(kind));
            c.Remove(kind);
        }
        Assert.Equal(0f, c.GetMagazinePercentageLeft(kind), 3);

        // The reload runs from this query at 3 s, not from the last use at 2 s. At 4 s it is
        // therefore half done, at 4.99 s still running and at 5 s over.
        At(3f);
        Assert.False(c.CanShoot(kind));      // starts the reload
        At(4f);
        Assert.False(c.CanShoot(kind));
        Assert.Equal(0.5f, c.GetReloadPercentage(kind), 3);
        At(4.99f);
        Assert.False(c.CanShoot(kind));
        Assert.Single(played, click);

        // Exactly the reload time is enough here, whereas the fire rate has to be exceeded. Once
        // finished, the reload percentage drops back to 0 instead of staying at 1.
        At(5f);
        Assert.True(c.CanShoot(kind));       // two seconds after the reload started
        Assert.Equal(1f, c.GetMagazinePercentageLeft(kind), 3);
        Assert.Equal(0f, c.GetReloadPercentage(kind));
        Assert.Single(played);
    }

    [Fact]
    public void UsingTheLastEntry_EmptiesTheMagazineCount_SoAKindPickedUpAgainStartsFull()
    {
        var (go, kind) = TestKind.Make(World, "Barrel", k => { k.FireRate = 0.1f; k.AmountBeforeReload = 3; k.ReloadTime = 5f; });
        var c = new PowerUpsContainer();
        c.Add(go);
        c.Add(go);
        At(1f); c.Remove(kind);
        Assert.Equal(2f / 3f, c.GetMagazinePercentageLeft(kind), 3);
        // Two uses of a magazine of three would leave a third, but running out of stock resets it
        // to full.
        At(2f); c.Remove(kind);
        Assert.Equal(1f, c.GetMagazinePercentageLeft(kind), 3);

        c.Add(go);
        At(3f);
        Assert.True(c.CanShoot(kind));
        Assert.True(c.Remove(kind));
        // The shot total carries on when a kind runs out and is added again.
        Assert.Equal(3, c.TotalShots);
    }

    [Fact]
    public void AKindWithoutFireRate_IgnoresItsMagazineAndReload()
    {
        var (go, kind) = TestKind.Make(World, "Partner", k => { k.FireRate = 0f; k.AmountBeforeReload = 1; k.ReloadTime = 100f; });
        var c = new PowerUpsContainer();
        for (int i = 0; i < 5; i++) c.Add(go);
        At(1f);
        // All five uses happen at the same game time. With a magazine of one and a reload of 100
        // s, the second would be refused if a fire rate of zero did not switch both off.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(c.CanShoot(kind));
            Assert.True(c.Remove(kind));
        }
        Assert.False(c.CanShoot(kind)); // none left
        Assert.Equal(0f, c.GetReloadPercentage(kind));
    }

    [Fact]
    public void QueriesAboutAKindNotHeld_AnswerSafely()
    {
        var (_, kind) = TestKind.Make(World, "Fire Shield", k => k.AmountBeforeReload = 4);
        var c = new PowerUpsContainer();
        Assert.False(c.CanShoot(kind));
        Assert.False(c.Remove(kind));
        // A kind that was never added reads as having a full magazine and no reload under way,
        // although it cannot be used.
        Assert.Equal(0f, c.GetReloadPercentage(kind));
        Assert.Equal(1f, c.GetMagazinePercentageLeft(kind));
        Assert.Equal(0, c.GetTypeCount("Fire Shield"));
        Assert.Equal(0, c.TotalShots);
    }

    [Fact]
    public void Persist_WritesNothingUntilACountChanges_ThenEveryKindIncludingInfiniteOnesAsOne()
    {
        var (grenade, g) = TestKind.Make(World, "Grenade");
        var (gunGo, _) = TestKind.Make(World, "Gun", k => k.Infinite = true);
        // The stored 9 and the hint flag are there to be damaged: a needless write would change
        // the amount, and a careless one would lose the flag.
        PrefsManager.Instance.UpdatePowerUpStatus(new[] { new PowerUpStatus("Grenade", 9) });
        PrefsManager.Instance.GetMissionsStatus().SetPowerUpHintShown("Grenade");
        var c = new PowerUpsContainer();
        c.Persist();
        Assert.DoesNotContain(_ctx.Log.Lines, l => l.Text == "Saved power ups status.");
        Assert.Equal(9, Stored("Grenade")!.Amount);

        c.Add(grenade);
        c.Add(grenade);
        c.Add(gunGo);
        c.Persist();
        // The container's count replaces the stored amount, so this is 2 and not 11, while the
        // hint flag of the entry survives.
        Assert.Equal(2, Stored("Grenade")!.Amount);
        Assert.True(Stored("Grenade")!.HintShown);
        Assert.Equal(1, Stored("Gun")!.Amount);

        // The log line stands for a write. With no change since the last call its count must stay
        // the same, and the Remove below makes the next Persist write again.
        int saves = _ctx.Log.Lines.Count(l => l.Text == "Saved power ups status.");
        c.Persist();
        Assert.Equal(saves, _ctx.Log.Lines.Count(l => l.Text == "Saved power ups status."));
        At(1f);
        c.Remove(g);
        c.Persist();
        Assert.Equal(1, Stored("Grenade")!.Amount);
    }

    private static PowerUpStatus? Stored(string name) => PrefsManager.Instance.GetPowerUpStatus().FirstOrDefault(p => p.Name == name);
}
