using System.Diagnostics;
using System.Globalization;

namespace Haulder.Bench;

/// <summary>One balance run to play: where, with which car, from which seed, at which autopilot level.</summary>
public readonly record struct BalanceSetup(string Location, string Car, int Seed, AutopilotLevel Level);

/// <summary>How one balance run went: one line of the CSV.</summary>
public sealed class BalanceRow
{
    /// <summary>Whole minutes at which the police are counted: 0 to 10.</summary>
    public const int Minutes = 11;
    /// <summary>The end of a run the cap stopped.</summary>
    public const string Cap = "cap";
    public static readonly DamageSource[] Sources = Enum.GetValues<DamageSource>();

    public BalanceSetup Setup;
    /// <summary>Run clock at the end, seconds.</summary>
    public float Seconds;
    /// <summary>Busted, Exploded, Fuel, or <see cref="Cap"/>.</summary>
    public string End = Cap;
    /// <summary>What busted the car (Ram, Stop, Water); empty unless busted.</summary>
    public string BustCause = "";
    public int Cash, Reputation;
    /// <summary>Police cars alive at each whole minute of the run clock; null past the end.</summary>
    public readonly int?[] PoliceAtMinute = new int?[Minutes];
    /// <summary>Health lost to each <see cref="DamageSource"/>, by its value.</summary>
    public readonly float[] Damage = new float[Sources.Length];
    /// <summary>Run clock of the first contact with a police car; null: none.</summary>
    public float? FirstContact;
    /// <summary>The last police contact: impact value, player car's speed, police car's speed, bearing off the nose (degrees); null without one.</summary>
    public readonly float?[] LastContact = new float?[LastContactFields];
    public const int LastContactFields = 4;

    public bool Capped => End == Cap;

    /// <summary>The end with the bust cause: "Busted (Ram)", "Exploded", "cap".</summary>
    public string EndLabel => BustCause.Length > 0 ? $"{End} ({BustCause})" : End;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string CsvHeader() =>
        "location,car,seed,level,seconds,end,bust_cause,cash,reputation,"
        + string.Join(",", Enumerable.Range(0, Minutes).Select(m => $"police_min{m}")) + ","
        + string.Join(",", Sources.Select(s => "damage_" + s.ToString().ToLowerInvariant())) + ",first_contact_s"
        + ",last_contact_impact,last_contact_player_speed,last_contact_cop_speed,last_contact_bearing";

    public string ToCsv() => string.Join(",", new[]
        {
            Setup.Location, Setup.Car, Setup.Seed.ToString(Inv), Setup.Level.ToString(), Seconds.ToString("0.00", Inv), End, BustCause,
            Cash.ToString(Inv), Reputation.ToString(Inv),
        }
        .Concat(PoliceAtMinute.Select(n => n?.ToString(Inv) ?? ""))
        .Concat(Damage.Select(d => d.ToString("0.##", Inv)))
        .Append(FirstContact?.ToString("0.00", Inv) ?? "")
        .Concat(LastContact.Select(v => v?.ToString("0.#", Inv) ?? "")));

    /// <summary>Reads a line written by <see cref="ToCsv"/>; null when it is not one.</summary>
    public static BalanceRow? Parse(string line)
    {
        var f = line.Split(',');
        if (f.Length != 9 + Minutes + Sources.Length + 1 + LastContactFields
            || !int.TryParse(f[2], NumberStyles.Integer, Inv, out int seed)
            || !Enum.TryParse<AutopilotLevel>(f[3], out var level)
            || !float.TryParse(f[4], NumberStyles.Float, Inv, out float seconds)
            || !int.TryParse(f[7], NumberStyles.Integer, Inv, out int cash)
            || !int.TryParse(f[8], NumberStyles.Integer, Inv, out int reputation)) return null;
        var row = new BalanceRow
        {
            Setup = new BalanceSetup(f[0], f[1], seed, level), Seconds = seconds, End = f[5], BustCause = f[6],
            Cash = cash, Reputation = reputation,
        };
        for (int m = 0; m < Minutes; m++)
            row.PoliceAtMinute[m] = int.TryParse(f[9 + m], NumberStyles.Integer, Inv, out int n) ? n : null;
        for (int s = 0; s < Sources.Length; s++)
            row.Damage[s] = float.TryParse(f[9 + Minutes + s], NumberStyles.Float, Inv, out float d) ? d : 0f;
        int first = 9 + Minutes + Sources.Length;
        row.FirstContact = float.TryParse(f[first], NumberStyles.Float, Inv, out float c) ? c : null;
        for (int k = 0; k < LastContactFields; k++)
            row.LastContact[k] = float.TryParse(f[first + 1 + k], NumberStyles.Float, Inv, out float v) ? v : null;
        return row;
    }

    // ---- Playing -------------------------------------------------------------------------------

    /// <summary>
    /// Plays one run headless with the autopilot (power-ups and all) until it ends or the run clock
    /// reaches <paramref name="cap"/>. A process plays one run: the game keeps process-wide
    /// singletons, which a second run in the same process would find as the first left them.
    /// </summary>
    public static BalanceRow Play(BalanceSetup setup, float cap)
    {
        var row = new BalanceRow { Setup = setup };
        var options = new Haulder.Game.GameOptions
        {
            Scene = setup.Location,
            Car = setup.Car,
            Seed = setup.Seed,
            AutopilotOn = true,
            AutopilotLevel = setup.Level,
            AutopilotFiresPowerUps = true,
        };
        var host = new HeadlessHost(new Haulder.Game.HaulderGame(options), options.Setup());
        WaitForConfiguration();
        GameController? gc = null;
        for (int i = 0; i < 600 && (gc == null || gc.IsStopped()); i++)
        {
            host.Step();
            gc = GameController.Instance.Alive() ? GameController.Instance : null;
        }
        var car = gc?.Player?.GetComponent<PlayerController>();
        if (gc == null || car == null || gc.IsStopped()) { row.End = "no run"; return row; }
        var probe = car.GameObject.AddComponent<ContactProbe>();
        var status = gc.GetLevelStatus()!;
        var police = CopsContainer.For(host.World);
        int minute = 0;
        // The run clock stops while a first-use hint holds the game: bound the frames generously.
        int frames = host.FramesFor(cap * 2f + 60f);
        for (int i = 0; i < frames; i++)
        {
            for (; minute < Minutes && status.ElapsedTime >= minute * 60f; minute++)
                row.PoliceAtMinute[minute] = police?.GetTotalAliveCops() ?? 0;
            if (gc.IsStopped() || status.ElapsedTime >= cap) break;
            host.Step();
        }
        row.Seconds = MathF.Min(status.ElapsedTime, cap);
        if (gc.IsStopped())
        {
            row.End = status.EndReason.ToString();
            if (status.EndReason == LevelStatus.GameOverReason.Busted) row.BustCause = car.BustCause.ToString();
        }
        row.Cash = status.Cash;
        row.Reputation = status.Reputation;
        for (int s = 0; s < Sources.Length; s++) row.Damage[s] = car.DamageTaken(Sources[s]);
        row.FirstContact = probe.FirstCopTime;
        if (probe.FirstCopTime != null)
        {
            row.LastContact[0] = probe.LastCopImpact;
            row.LastContact[1] = probe.LastPlayerSpeed;
            row.LastContact[2] = probe.LastCopSpeed;
            row.LastContact[3] = probe.LastCopBearing;
        }
        return row;
    }

    /// <summary>
    /// Waits on the wall clock, without stepping, for the remote configuration (read on a worker
    /// thread): a run that waited in frames would start on a frame that depends on the machine's load.
    /// </summary>
    private static void WaitForConfiguration()
    {
        var watch = Stopwatch.StartNew();
        while (!ConfigManager.IsReady && watch.Elapsed.TotalSeconds < 30)
        {
            Thread.Sleep(1);
            MainThread.RunPending();
        }
    }
}
