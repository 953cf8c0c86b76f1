/*
 * Plays one seeded City run with the autopilot driving and a partner car placed 9 m behind the
 * player, then judges the partner by distance and by the police health its gun takes. The loop
 * compares each police car's health before and after every frame, and recognises gun hits because
 * the gun's damage is set to an unusual figure. The run must last nearly the full minute with the
 * partner alive, or the samples would prove little.
 */
using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Content.Partner;
using Haulder.Game.Pool;
using Haulder.Game.Profile;
using Haulder.Game.Pursuers;
using Haulder.Game.Pursuers.Partner;
using Haulder.Game.Run;
using Haulder.Game.Vehicles;
using Haulder.Tests.Screens;
using Xunit.Abstractions;

namespace Haulder.Tests.Partner;

/// <summary>A partner in a real City run with police, beside a player car the autopilot drives.</summary>
public class PartnerRunTests
{
    private readonly ITestOutputHelper _out;
    public PartnerRunTests(ITestOutputHelper output) => _out = output;

    // A round's damage no crash would give, so police health lost to the partner's gun can be told apart.
    private const float RoundDamage = 7.25f;

    [Theory]
    [InlineData(1234)]
    [InlineData(7)]
    public void InACityRun_ThePartnerKeepsUpWithTheAutopilotFor60s_AndHurtsThePolice(int seed)
    {
        const float Seconds = 60f;
        GameRandom.Seed(seed);
        // This switch is static and outlives the test's game, so the finally block turns it off
        // even when an assertion throws; otherwise later tests would start with it on.
        Haulder.Game.Autopilot.Autopilot.SwitchedOn = true;
        try
        {
            using var g = new ScreenGame(locations: true);
            PrefsManager.Instance.SetSelectedCarIndex(2); // the Muscle Car, among the quickest
            PrefsManager.Instance.SetSelectedLocationIndex(3);
            g.World.Scenes.LoadSceneNow("City");
            g.Frame(2);
            var gc = GameController.Instance!;
            // Up to 300 frames are allowed for the run to start; the loop leaves as soon as it
            // does.
            for (int i = 0; i < 300 && gc.IsStopped(); i++) g.Frame();
            Assert.False(gc.IsStopped(), "the autopilot did not start the run");
            var player = gc.Player!.GetComponent<PlayerController>()!;
            // The partner is on trial, not the driver: the player car neither wears out nor gets busted.
            player.Health = 1_000_000;
            player.ResetHealth();
            player.BustedMode = BustedModes.Stop;
            player.GetComponent<StopDetector>()!.StoppedTimeThreshold = float.MaxValue;

            var pt = player.Transform;
            var at = pt.Position - pt.Forward * 9f + new Vector3(0, 0.05f, 0);
            PartnerTemplates.ShowUpEffect.Reuse(at, pt.Rotation);
            var car = PartnerTemplates.Partner.Reuse(at, pt.Rotation);
            var partner = car.GetComponent<PartnerController>()!;
            var gun = car.GetComponentInChildren<AutoCarWeapon>()!;
            gun.ShotDamage = RoundDamage;

            var health = new Dictionary<CopController, float>();
            int frames = (int)(Seconds * 60), samples = 0, close = 0, rounds = 0;
            float farthest = 0, lost = 0;
            for (int f = 0; f < frames && !gc.IsStopped() && !partner.IsDead; f++)
            {
                var cops = CopsContainer.Instance!.GetAliveCops();
                // A car seen for the first time gets its baseline before the frame, so damage
                // taken in that very frame is counted.
                foreach (var c in cops) if (!health.ContainsKey(c)) health[c] = c.CurrentHealth;
                g.Frame();
                foreach (var c in cops)
                {
                    // A dead or inactive car counts as zero health, so whatever it had left is
                    // added to the loss. If the same object returns with full health, the drop is
                    // negative and is skipped, while the stored baseline moves up to the new
                    // value.
                    float now = c.IsDead() || !c.GameObject.ActiveSelf ? 0f : c.CurrentHealth;
                    float drop = health[c] - now;
                    health[c] = now;
                    if (drop <= 0) continue;
                    lost += drop;
                    // Only whole multiples of the round damage count: a drop of 14.5 is two
                    // rounds, while 10 rounds to one but is 2.75 off and is ignored. A last hit on
                    // a car with 5 health left is therefore not counted either.
                    float n = MathF.Round(drop / RoundDamage);
                    if (n >= 1 && MathF.Abs(drop - n * RoundDamage) < 1e-3f) rounds += (int)n;
                }
                // Sampling begins after 300 frames and repeats every 30, so a full 3600-frame run
                // gives 110 samples, of which 77 must be within 40 m.
                if (f % 30 == 0 && f >= 300)
                {
                    float d = Vector3.Distance(car.Transform.Position, pt.Position);
                    farthest = MathF.Max(farthest, d);
                    samples++;
                    if (d <= 40f) close++;
                }
            }
            var status = gc.GetLevelStatus()!;
            _out.WriteLine($"seed {seed}: {status.ElapsedTime:F1} s played, partner {(partner.IsDead ? "ended" : "alive")} with {partner.CurrentHealth:F0} health; " +
                $"within 40 m in {close} of {samples} samples, farthest {farthest:F0} m; {gun.ShotsFired} rounds fired, {rounds} hit police; police health lost {lost:F0}");
            Assert.True(status.ElapsedTime >= Seconds - 1f, $"the run ended after {status.ElapsedTime:F1} s ({status.EndReason})");
            Assert.False(partner.IsDead, "the partner did not last the minute");
            Assert.True(close >= samples * 0.7f, $"the partner was within 40 m of the player in only {close} of {samples} samples");
            Assert.True(rounds > 0, $"none of {gun.ShotsFired} rounds hurt a police car");
        }
        finally { Haulder.Game.Autopilot.Autopilot.SwitchedOn = false; }
    }
}
