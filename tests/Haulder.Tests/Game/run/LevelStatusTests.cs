/*
 * Checks the figures a run is scored by: the cash multiplier over time, the bar towards the next
 * one, the revival limit, time records and the power-up stock. Each test opens its own
 * GameTestContext, gets a status from Make, sets its fields by hand and reads the answer, so no
 * frame is stepped. Best times and stock pass through PrefsManager and the remote limit through
 * ConfigManager; both are process-wide, so the context has to exist before either is touched.
 */
namespace Haulder.Tests.Game.Run;

public class LevelStatusTests
{
    private static LevelStatus Make(GameTestContext ctx, int interval, FakeCar? car = null)
    {
        var props = new GameObject("Loc", ctx.World).AddComponent(new WorldProperties { Location = "Loc", CashMultiplierInterval = interval });
        return new LevelStatus(props, car);
    }

    /// <summary>
    /// With a 60 s interval the levels last 60, 120, 240, 480 and 960 s, so the multiplier rises at
    /// 60, 180, 420, 900 and 1860 s. A boundary already belongs to the higher level, hence the
    /// pairs just below and exactly on it.
    /// </summary>
    [Theory]
    [InlineData(0f, 60, 1)]
    [InlineData(59.9f, 60, 1)]
    [InlineData(60f, 60, 2)]
    [InlineData(179.9f, 60, 2)]
    [InlineData(180f, 60, 3)]
    [InlineData(419.9f, 60, 3)]
    [InlineData(420f, 60, 4)]
    [InlineData(900f, 60, 5)]
    [InlineData(1860f, 60, 6)]
    [InlineData(30f, 30, 2)]
    [InlineData(120f, 0, 2)]   // a broken interval falls back to 60 s instead of dividing by zero
    [InlineData(200f, -5, 3)]
    public void TheMultiplierDoublesItsLevelLength(float t, int interval, int expected)
    {
        using var ctx = new GameTestContext();
        var s = Make(ctx, interval);
        s.ElapsedTime = t;
        Assert.Equal(expected, s.GetCashMultiplication(s.properties));
        // The fill wraps to 0 on a boundary and never reports a full 1.
        Assert.InRange(s.GetNormalizedTimeToNextMultiplier(), 0f, 0.99999f);
    }

    [Fact]
    public void LevelLengthAndBarFill()
    {
        using var ctx = new GameTestContext();
        var s = Make(ctx, 60);
        // The length is 60 * 2^(m - 1). The lambda sets the multiplier before each read, so it
        // stays at 4 afterwards.
        Assert.Equal(new[] { 60, 120, 240, 480 }, Enumerable.Range(1, 4).Select(m => { s.MoneyMultiplier = m; return s.GetSecondsFromMultiplier(); }));
        s.ElapsedTime = 90;
        // The expected fills fit the remainder over the plain 60 s interval: 90 leaves 30, which
        // is 0.5, and 120 leaves 0.
        Assert.Equal(0.5f, s.GetNormalizedTimeToNextMultiplier());
        s.ElapsedTime = 120;
        Assert.Equal(0f, s.GetNormalizedTimeToNextMultiplier());
        s.properties.CashMultiplierInterval = 0;
        s.MoneyMultiplier = 2;
        Assert.Equal(120, s.GetSecondsFromMultiplier());
        Assert.True(ctx.Log.Has(LogLevel.Warning, "cash_multiplier_interval 0"));
    }

    [Fact]
    public void RevivalsStopAtTheLimit_AndTheLimitIsRemote()
    {
        using var ctx = new GameTestContext();
        var s = Make(ctx, 60);
        s.Revived = 2;
        Assert.True(s.CanRevive());
        s.Revived = 3;
        Assert.False(s.CanRevive()); // the fourth revival is refused
        // The status made before the configuration arrived gives the new answer, so the limit is
        // looked up on each call: 3 is refused under the default and allowed under 5.
        ctx.StartConfig("{\"gameplay_max_revivals\": 5}");
        Assert.True(s.CanRevive());
    }

    [Fact]
    public void ANewRecordIsStrictlyLongerThanTheStoredBest()
    {
        using var ctx = new GameTestContext();
        var s = Make(ctx, 60);
        // No time has elapsed, and zero is not longer than a missing best.
        Assert.False(s.IsNewTimeRecord());
        s.ElapsedTime = 0.01f;
        Assert.True(s.IsNewTimeRecord()); // no stored best yet
        PrefsManager.Instance.RecordBestTime(95.5f);
        s.ElapsedTime = 95.5f;
        Assert.False(s.IsNewTimeRecord());
        s.ElapsedTime = 95.51f;
        Assert.True(s.IsNewTimeRecord());
    }

    [Fact]
    public void PowerUpsComeFromTheStoredStock_OnlyForKindsTheCarCarries_InfiniteOnesOnce()
    {
        using var ctx = new GameTestContext();
        var grenade = FakePowerUp.Make(ctx.World, "Grenade");
        var gun = FakePowerUp.Make(ctx.World, "Machine Gun", infinite: true);
        var car = new GameObject("Car", ctx.World).AddComponent<FakeCar>();
        car.PowerUps.AddRange(new[] { grenade, gun });
        PrefsManager.Instance.UpdatePowerUpStatus(new[]
        {
            new PowerUpStatus("Grenade", 4), new PowerUpStatus("Machine Gun", 9), new PowerUpStatus("Missile", 2),
        });
        var s = Make(ctx, 60, car);
        Assert.Equal(4, s.PowerUps.GetTypeCount("Grenade"));
        Assert.Equal(1, s.PowerUps.GetTypeCount("Machine Gun"));
        Assert.Equal(0, s.PowerUps.GetTypeCount("Missile"));
        // Four grenades are held, yet the power-up's configuration is loaded once for the kind.
        Assert.Equal(1, grenade.GetComponent<FakePowerUp>()!.ConfigLoads);

        // Using one and persisting writes back every kind held, and keeps the one the car lacks.
        Assert.True(s.PowerUps.Remove(grenade.GetComponent<FakePowerUp>()!));
        // An infinite power-up is not used up: Remove returns false, the shot is not counted, and
        // its single copy is what Persist writes over the stored 9.
        Assert.False(s.PowerUps.Remove(gun.GetComponent<FakePowerUp>()!));
        Assert.Equal(1, s.PowerUps.TotalShots);
        s.PowerUps.Persist();
        var stock = PrefsManager.Instance.GetPowerUpStatus().ToDictionary(p => p.Name, p => p.Amount);
        Assert.Equal(3, stock["Grenade"]);
        Assert.Equal(1, stock["Machine Gun"]);
        Assert.Equal(2, stock["Missile"]);
        Assert.True(ctx.Log.Has("Saved power ups status."));
    }
}
