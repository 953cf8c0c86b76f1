namespace Haulder.Game.Run;

/// <summary>
/// The record of one run: clock, cash and reputation earned, state, end reason, revivals,
/// multiplier and the power-ups that can be fired. Made by the game controller at every scene
/// reset; never stored.
/// </summary>
public sealed class LevelStatus
{
    public enum State { Ready = 0, Playing = 1, Paused = 2, Lose = 3 }

    public enum GameOverReason { Busted = 0, Exploded = 1, Fuel = 2 }

    /// <summary>Default of the revival limit ("gameplay_max_revivals").</summary>
    public const int MaxRevivals = 3;

    public float ElapsedTime;
    public int Cash;
    public int Reputation;
    public State CurrentState = State.Ready;
    public GameOverReason EndReason;
    public int Revived;
    public readonly WorldProperties properties;
    public PowerUpsContainer PowerUps = new();
    public int MoneyMultiplier = 1;

    public LevelStatus(WorldProperties properties, IPlayerCar? playerController)
    {
        this.properties = properties ?? throw new ArgumentNullException(nameof(properties));
        LoadPowerUps(playerController);
    }

    private void LoadPowerUps(IPlayerCar? player)
    {
        PowerUps = new PowerUpsContainer();
        var active = player?.ActivePowerUps;
        if (active == null || active.Count == 0) return;
        try
        {
            var byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            foreach (var template in active)
            {
                var p = template.GetComponent<IPowerUp>();
                if (p == null) continue;
                p.LoadConfig();
                if (p.IsInfinite()) PowerUps.Add(template);
                byName.TryAdd(p.GetName(), template);
            }
            var stored = PrefsManager.Instance.GetPowerUpStatus();
            if (stored == null) return;
            foreach (var status in stored)
            {
                if (status == null || !byName.TryGetValue(status.Name, out var template)) continue;
                if (template.GetComponent<IPowerUp>()!.IsInfinite()) continue;
                PowerUps.Add(template, status.Amount);
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to load power ups status. Error: {0}", e.Message));
        }
    }

    // ---- Multiplier schedule ------------------------------------------------------------------

    /// <summary>truncate(log2(t / I + 1)) + 1 in single precision: 1 below I, 2 from I, 3 from 3·I, 4 from 7·I…</summary>
    public int GetCashMultiplication(WorldProperties properties)
    {
        float interval = properties.GetCashMultiplierInterval();
        float t = ElapsedTime > 0 ? ElapsedTime : 0;
        float level = MathF.Log2(t / interval + 1f);
        return level >= 30f ? 31 : (int)level + 1;
    }

    /// <summary>Whole seconds of the current multiplier's level: 2^(m−1)·I.</summary>
    public int GetSecondsFromMultiplier()
    {
        int m = Math.Clamp(MoneyMultiplier, 1, 31);
        double seconds = Math.Pow(2, m - 1) * properties.GetCashMultiplierInterval();
        return seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

    /// <summary>Fill of the multiplier bar: (t mod I) / I, restarting every interval.</summary>
    public float GetNormalizedTimeToNextMultiplier()
    {
        float interval = properties.GetCashMultiplierInterval();
        float t = ElapsedTime > 0 ? ElapsedTime : 0;
        return (t % interval) / interval;
    }

    // ---- Texts --------------------------------------------------------------------------------------

    public string getFormattedTime() => StringFormatters.GetFormattedTime(ElapsedTime, true);
    public static string getFormattedTime(float elapsedTime, bool includeMilliseconds) => StringFormatters.GetFormattedTime(elapsedTime, includeMilliseconds);
    public static string getFormattedMoney(int money) => StringFormatters.getFormattedMoney(money);
    public static string GetFormattedNumber(int number) => StringFormatters.GetFormattedNumber(number);
    public static string GetFormattedReputation(int reputation) => StringFormatters.GetFormattedReputation(reputation);

    // ---- Records and revivals ------------------------------------------------------------------

    /// <summary>Longer than the stored best time, strictly.</summary>
    public bool IsNewTimeRecord() => ElapsedTime > PrefsManager.Instance.GetBestTime();

    public bool CanRevive() => Revived < ConfigManager.Get("gameplay_max_revivals", MaxRevivals);
}
