using System.Numerics;
using Xunit.Abstractions;

namespace Haulder.Tests.Game.Pursuers.Partner;

/// <summary>Partners in real City runs with police, beside a player car the autopilot drives.</summary>
public class PartnerRunTests
{
    private readonly ITestOutputHelper _out;
    public PartnerRunTests(ITestOutputHelper output) => _out = output;

    private const float Minute = 60f;
    // A round's damage no crash would give, so police health lost to the partner's gun can be told apart.
    private const float RoundDamage = 7.25f;

    private sealed record Outcome(int Seed, float Played, bool Lasted, int Close, int Samples, float Farthest, int Fired, int Hits, int CatchUps, int Routed);

    /// <summary>
    /// A run is chaotic: the smallest change to the game sends a seed's run another way, and one run
    /// meets few of the situations a partner must handle. So twelve seeds are judged together: at
    /// least half the partners last the minute, they come back when they fall behind, and their rounds
    /// hurt police.
    /// </summary>
    [Fact]
    public void InCityRuns_PartnersComeBackToTheAutopilotThroughAMinute_AndHurtThePolice()
    {
        var outcomes = new List<Outcome>();
        for (int seed = 1; seed <= 12; seed++) outcomes.Add(PlayAMinute(seed));
        int judged = 0, lasted = 0, close = 0, samples = 0, hits = 0, catchUps = 0;
        foreach (var o in outcomes)
        {
            _out.WriteLine($"seed {o.Seed}: {o.Played:F1} s, partner {(o.Lasted ? "lasted" : "ended")}; within 40 m in {o.Close} of {o.Samples} samples, farthest {o.Farthest:F0} m, {o.CatchUps} catch-ups, longest road route {o.Routed} cells; {o.Fired} rounds fired, {o.Hits} hurt police");
            // A run that ended under the partner (the player car drove into water, say) says nothing about it.
            if (o.Played < Minute - 1f && o.Lasted) continue;
            judged++;
            if (o.Lasted) lasted++;
            close += o.Close;
            samples += o.Samples;
            hits += o.Hits;
            catchUps += o.CatchUps;
        }
        // Bars a partner that never came back (it would be far off most of the time) or that kept
        // vanishing, with room for the spread of chaotic runs (about 1 in 12 goes in a puff, and the
        // share within 40 m runs from a third to all of a run).
        Assert.True(judged >= 2, $"only {judged} runs lasted long enough to judge their partner");
        Assert.True(lasted * 2 >= judged, $"only {lasted} of {judged} partners lasted the minute");
        // Back beside the player after falling far behind, more than once over the runs, and near it
        // for a good share of the time. Driving the roads back, the twelve runs together are near a
        // third of the time (0.32 to 0.35 over builds that differ in the last bits of a ray's
        // distance, with eight or nine catch-ups; six runs swung from 0.35 to 0.24 on such a change);
        // a partner that goes off and never comes back is near a fifth of the time or less, with no
        // catch-up.
        Assert.True(catchUps >= 2 && close >= samples * 0.3f,
            $"partners were within 40 m of the player in only {close} of {samples} samples, with {catchUps} catch-ups");
        Assert.True(hits > 0, "no round hurt a police car");
    }

    /// <summary>
    /// Far off round the blocks and facing away, a partner drives the roads back to a parked
    /// player car: it turns, takes the route and ends beside the player.
    /// </summary>
    [Fact]
    public void FarOffAndFacingAway_APartnerDrivesTheRoadsBackToTheParkedPlayer()
    {
        GameRandom.Seed(11);
        using var g = ScreenGame.StartRun("City", options: new GameOptions { AutopilotOn = true, Police = false });
        var gc = Playing(g);
        // From here the player car stands still, and standing still busts nobody.
        gc.GetComponent<Haulder.Game.Autopilot.Autopilot>()!.Active = false;
        var player = NeverBusted(gc);
        g.Seconds(2f);

        var map = Haulder.Game.WorldItems.LocationMapHolder.Find(g.World)!;
        Assert.True(map.TryGetCell(player.Transform.Position, out var home));
        Assert.True(map.Roads.NearestDrivable(ref home));
        var dist = map.Roads.DistancesFrom(home);
        // A road cell 10 to 16 cells away by road and as near as may be in a straight line
        // (blocks between, so straight at the player runs into them), with the way back behind it.
        int cols = map.Roads.Columns, start = -1;
        float best = 0f;
        for (int i = 0; i < dist.Length; i++)
        {
            if (dist[i] < 10 || dist[i] > 16) continue;
            float straight = MathF.Sqrt(MathF.Pow(i % cols - home.Column, 2) + MathF.Pow(i / cols - home.Row, 2));
            if (dist[i] / straight > best) { best = dist[i] / straight; start = i; }
        }
        Assert.True(start >= 0);
        var from = new Haulder.Game.WorldItems.Maps.GridPoint(start % cols, start / cols);
        var route = new List<Haulder.Game.WorldItems.Maps.GridPoint>();
        Assert.True(map.Roads.FindRoute(from, home, route));
        var back = map.CellCenter(route[1]) - map.CellCenter(from);
        var at = map.CellCenter(from) + new Vector3(0, 0.05f, 0);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-back.X, -back.Z));
        var car = PartnerTemplates.Partner.Reuse(at, facing);
        var partner = car.GetComponent<PartnerController>()!;
        var follow = car.GetComponent<PartnerFollowStrategy>()!;

        float took = -1f;
        int routed = 0;
        for (int f = 0; f < 40 * 60 && !partner.IsDead; f++)
        {
            g.Frame();
            routed = Math.Max(routed, follow.Route.Count);
            if (Vector3.Distance(car.Transform.Position, player.Transform.Position) < 20f) { took = f / 60f; break; }
        }
        _out.WriteLine($"{dist[start]} cells by road, {best:F1} times the straight line: back beside the player after {took:F1} s; longest route {routed} cells");
        Assert.True(routed > 3, "the partner never took a road route");
        Assert.InRange(took, 0f, 40f);
    }

    /// <summary>A City run started by the autopilot (which must be switched on).</summary>
    private static GameController Playing(ScreenGame g)
    {
        Assert.True(g.UntilPlaying(), "the autopilot did not start the run");
        return GameController.Instance!;
    }

    /// <summary>The run's car, which neither contact nor standing still can get busted.</summary>
    private static PlayerController NeverBusted(GameController gc)
    {
        var player = gc.Player!.GetComponent<PlayerController>()!;
        player.BustedMode = BustedModes.Stop;
        player.GetComponent<StopDetector>()!.StoppedTimeThreshold = float.MaxValue;
        return player;
    }

    private Outcome PlayAMinute(int seed)
    {
        GameRandom.Seed(seed);
        using var g = ScreenGame.StartRun("City", car: 2, options: new GameOptions { AutopilotOn = true }); // the Muscle Car, among the quickest
        var gc = Playing(g);
        // The partner is on trial, not the driver: the player car neither wears out nor gets busted.
        var player = NeverBusted(gc);
        player.Health = 1_000_000;
        player.ResetHealth();

        var pt = player.Transform;
        var at = pt.Position - pt.Forward * 9f + new Vector3(0, 0.05f, 0);
        PartnerTemplates.ShowUpEffect.Reuse(at, pt.Rotation);
        var car = PartnerTemplates.Partner.Reuse(at, pt.Rotation);
        var partner = car.GetComponent<PartnerController>()!;
        var gun = car.GetComponentInChildren<AutoCarWeapon>()!;
        gun.ShotDamage = RoundDamage;

        var health = new Dictionary<CopController, float>();
        int frames = (int)(Minute * 60), samples = 0, close = 0, hits = 0, catchUps = 0;
        float farthest = 0;
        bool away = false;
        int routed = 0;
        var follow = car.GetComponent<PartnerFollowStrategy>()!;
        for (int f = 0; f < frames && !gc.IsStopped() && !partner.IsDead; f++)
        {
            var cops = CopsContainer.Instance!.GetAliveCops();
            foreach (var c in cops) if (!health.ContainsKey(c)) health[c] = c.CurrentHealth;
            g.Frame();
            routed = Math.Max(routed, follow.Route.Count);
            foreach (var c in cops)
            {
                float now = c.IsDead() || !c.GameObject.ActiveSelf ? 0f : c.CurrentHealth;
                float drop = health[c] - now;
                health[c] = now;
                float n = MathF.Round(drop / RoundDamage);
                if (n >= 1 && MathF.Abs(drop - n * RoundDamage) < 1e-3f) hits += (int)n;
            }
            if (f % 30 == 0 && f >= 300)
            {
                float d = Vector3.Distance(car.Transform.Position, pt.Position);
                farthest = MathF.Max(farthest, d);
                samples++;
                if (d <= 40f) close++;
                // Fallen well behind, then back beside the player: it followed.
                if (d > 40f) away = true;
                else if (away && d < 25f) { away = false; catchUps++; }
            }
        }
        var played = gc.GetLevelStatus()!.ElapsedTime;
        return new Outcome(seed, played, !partner.IsDead, close, samples, farthest, gun.ShotsFired, hits, catchUps, routed);
    }
}
