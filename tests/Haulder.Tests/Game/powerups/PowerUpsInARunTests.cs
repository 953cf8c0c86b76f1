/*
 * Plays a real run headlessly, uses each mounted kind once and checks the stock, the shot total
 * and the log. Order matters: the profile is filled before the host is made, 240 frames bring the
 * run to Playing, the kinds are used together, and another 360 frames let their effects play out.
 * Car registrations are static, so they are cleared both before the run and in the finally block
 * to keep them from reaching other tests.
 */
namespace Haulder.Tests.Game.PowerUps;

public class PowerUpsInARunTests
{
    [Theory]
    [InlineData("Van", "Park")]
    [InlineData("Muscle Car", "City")]
    public void EveryMountedKind_CanBeUsedInARealRun_WithoutAFault(string car, string location)
    {
        using var ctx = new GameTestContext();
        CarsManager.ClearRegistrations();
        try
        {
            // A profile that has played before: its stock is there from the first frame.
            Haulder.Game.Profile.PrefsManager.Instance.UpdatePowerUpStatus(Haulder.Game.Profile.PrefsManager.DefaultPowerUpCounts
                .Select(c => new Haulder.Game.Profile.PowerUpStatus(c.Name, c.Amount)).ToArray());
            foreach (var name in Haulder.Game.Content.PowerUps.PowerUpTemplates.Names)
                Haulder.Game.Profile.PrefsManager.Instance.GetMissionsStatus().SetPowerUpHintShown(name);
            var options = new GameOptions { Scene = location, Car = car };
            var host = new HeadlessHost(new HaulderGame(options), options.Setup());
            host.StepFrames(60 * 4);
            var gc = GameController.Instance!;
            var status = gc.GetLevelStatus()!;
            Assert.Equal(LevelStatus.State.Playing, status.CurrentState);
            var player = gc.Player!;
            var playerCar = player.GetComponent<PlayerController>()!;
            // The power-ups are on trial, not the car: its own grenade or a police ram must not end the run.
            playerCar.Health = 1_000_000;
            playerCar.ResetHealth();
            playerCar.BustedMode = BustedModes.Stop;
            var kinds = playerCar.GetPowerUpsConfig();
            // Seven consumables plus the roof gun make eight; the van has no roof gun.
            Assert.Equal(8 - (car == "Van" ? 1 : 0), kinds.Count);

            // Starting amounts differ between kinds, so each is compared with its own count from
            // before.
            var before = kinds.ToDictionary(k => k.GetName(), k => status.PowerUps.GetTypeCount(k.GetName()));
            foreach (var kind in kinds)
            {
                Assert.True(status.PowerUps.CanShoot(kind), $"{kind.GetName()} cannot be used at the start of a run");
                // Activate produces the effect but does not touch the stock, so the use has to be
                // taken here. Leaving this out would break the counts below.
                status.PowerUps.Remove(kind);
                kind.Activate(player);
            }
            host.StepFrames(60 * 6);

            foreach (var kind in kinds)
                Assert.True(before[kind.GetName()] - (kind.IsInfinite() ? 0 : 1) == status.PowerUps.GetTypeCount(kind.GetName()),
                    $"{kind.GetName()}: {before[kind.GetName()]} before, {status.PowerUps.GetTypeCount(kind.GetName())} after one use\n" + string.Join("\n", ctx.Log.Lines.Select(l => l.Text)));
            Assert.Equal(kinds.Count(k => !k.IsInfinite()), status.PowerUps.TotalShots);
            // The Partner object must still be there after the extra frames, and only one of it.
            Assert.Single(host.World.FindGameObjectsWithTag("Partner"));
            Assert.DoesNotContain(ctx.Log.Lines, l => l.Level == LogLevel.Error || l.Text.Contains("Exception", StringComparison.Ordinal));
        }
        finally { CarsManager.ClearRegistrations(); }
    }
}
