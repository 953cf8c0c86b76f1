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

    [Theory]
    [InlineData(20261223)]
    [InlineData(7)]
    [InlineData(99)]
    [InlineData(1234)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void InACityRun_ThePartnerKeepsUpWithTheAutopilotFor60s_AndHurtsThePolice(int seed)
    {
        const float Seconds = 60f;
        GameRandom.Seed(seed);
        Haulder.Game.Autopilot.Autopilot.SwitchedOn = true;
        try
        {
            using var g = new ScreenGame(locations: true);
            PrefsManager.Instance.SetSelectedCarIndex(2); // the Muscle Car, among the quickest
            PrefsManager.Instance.SetSelectedLocationIndex(3);
            g.World.Scenes.LoadSceneNow("City");
            g.Frame(2);
            var gc = GameController.Instance!;
            for (int i = 0; i < 300 && gc.IsStopped(); i++) g.Frame();
            Assert.False(gc.IsStopped(), "the autopilot did not start the run");
            var player = gc.Player!.GetComponent<PlayerController>()!;
            // The partner is on trial here, not the driver: the player car neither wears out nor gets busted by a bump.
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

            var shots = new List<CopShot>();
            var flying = new Dictionary<CopShot, Vector3>();
            int frames = (int)(Seconds * 60), samples = 0, close = 0, hits = 0;
            float farthest = 0, lost = 0;
            var health = new Dictionary<CopController, float>();
            var trace = new System.Text.StringBuilder();
            for (int f = 0; f < frames && !gc.IsStopped() && !partner.IsDead; f++)
            {
                // Where each partner round in flight is before the frame; one that stops short of its life hit something.
                flying.Clear();
                shots.Clear();
                g.World.FindObjectsOfType(shots);
                foreach (var s in shots)
                    if (s.Flying && s.GameObject.Template == PartnerTemplates.Shot) flying[s] = s.Transform.Position;
                var cops = CopsContainer.Instance!.GetAliveCops();
                foreach (var c in cops) if (!health.ContainsKey(c)) health[c] = c.CurrentHealth;

                g.Frame();

                foreach (var (s, last) in flying)
                {
                    if (s.Flying) continue;
                    foreach (var c in cops)
                        if (Vector3.Distance(c.Transform.Position, last) < 6f) { hits++; break; }
                }
                foreach (var c in cops)
                {
                    float now = c.IsDead() || !c.GameObject.ActiveSelf ? 0f : c.CurrentHealth;
                    if (health.TryGetValue(c, out var before) && now < before) lost += before - now;
                    health[c] = now;
                }
                if (f % 10 == 0 && f >= 300)
                {
                    float d = Vector3.Distance(car.Transform.Position, pt.Position);
                    farthest = MathF.Max(farthest, d);
                    samples++;
                    if (d <= 40f) close++;
                    if (f % 20 == 0 && Environment.GetEnvironmentVariable("PDBG") == seed.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    {
                        var dr = car.GetComponent<AutoDriver>()!;
                        var near = Physics.OverlapSphere(car.Transform.Position + new Vector3(0, 0.9f, 0), 3.2f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
                        var names = string.Join(",", near.Select(c => c.GameObject.Name + "/" + c.GameObject.Layer + "/" + c.GameObject.Tag));
                        _out.WriteLine($"DBG t={f / 60} d={d:F0} v={dr.GetSpeed():F1} avoid={dr.Avoiding} rev={dr.Reversing} steer={dr.TargetSteerAngle:F0} fwd={car.Transform.Forward} near={names}");
                    }
                    if (f % 60 == 0) trace.Append(d.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
                }
            }
            var status = gc.GetLevelStatus()!;
            _out.WriteLine($"seed {seed}: {status.ElapsedTime:F1} s played ({status.CurrentState}), partner {(partner.IsDead ? "ended" : "alive")} with {partner.CurrentHealth:F0} health; " +
                $"within 40 m in {close} of {samples} samples, farthest {farthest:F0} m; {gun.ShotsFired} rounds, {hits} hits near police, police health lost {lost:F0}");
            _out.WriteLine("distance each second: " + trace);
            Assert.True(status.ElapsedTime >= Seconds - 1f, $"the run ended after {status.ElapsedTime:F1} s ({status.EndReason})");
            Assert.False(partner.IsDead, "the partner did not last the minute");
            Assert.True(close >= samples * 0.8f, $"the partner was within 40 m of the player in only {close} of {samples} samples");
            Assert.True(hits > 0, $"none of {gun.ShotsFired} rounds hit a police car");
        }
        finally { Haulder.Game.Autopilot.Autopilot.SwitchedOn = false; }
    }
}
