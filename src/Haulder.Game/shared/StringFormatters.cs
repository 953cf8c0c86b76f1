using System.Globalization;
using System.Text;

namespace Haulder.Game.Shared;

/// <summary>
/// Texts of times, money and reputation shown on every screen. Numbers are always written in the
/// invariant culture (1,234), whatever the player's locale.
/// </summary>
public static class StringFormatters
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Shared by every time text (capacity 8, "mm:ss.cc"); main thread only.</summary>
    private static readonly StringBuilder TimeBuffer = new(8);
    private static long _lastTimeKey = long.MinValue;
    private static string _lastTimeText = "";

    public static string getFormattedMoney(int money) => "$" + money.ToString("#,##0", Inv);
    public static string GetFormattedNumber(int number) => number.ToString("#,##0", Inv);
    public static string GetFormattedReputation(int reputation) => reputation.ToString("#,##0", Inv) + "RP";

    public static string GetNumberStringFormat() => "{0:N0}";
    public static string GetCurrencyStringFormat() => "${0:N0}";
    public static string GetReputationStringFormat() => "{0:N0}RP";

    /// <summary>A composite format (one of the three above) applied in the invariant culture.</summary>
    public static string Format(string compositeFormat, int value) => string.Format(Inv, compositeFormat, value);

    /// <summary>
    /// "mm:ss" or "mm:ss.cc" (hundredths, cut, not rounded). The seconds are first rounded to the
    /// nearest whole millisecond, halves away from zero, so 59.9996 s reads 01:00.00. Only the
    /// minutes of the hour are shown: 3 661 s reads 01:01.00. Negative or not-a-number times read
    /// as 0. Reuses one buffer, and the last text when the same time is asked again (the HUD asks
    /// every physics step).
    /// </summary>
    public static string GetFormattedTime(float elapsedTime, bool includeMilliseconds)
    {
        long ms = ToWholeMilliseconds(elapsedTime);
        int minutes = (int)(ms / 60000 % 60);
        int seconds = (int)(ms / 1000 % 60);
        int centis = (int)(ms % 1000) / 10;
        long key = ((minutes * 60L + seconds) * 100 + (includeMilliseconds ? centis : 0)) * 2 + (includeMilliseconds ? 1 : 0);
        if (key == _lastTimeKey) return _lastTimeText;

        var sb = TimeBuffer;
        sb.Clear();
        if (minutes <= 9) sb.Append('0');
        sb.Append(minutes);
        sb.Append(seconds < 10 ? ":0" : ":");
        sb.Append(seconds);
        if (includeMilliseconds)
        {
            sb.Append(centis < 10 ? ".0" : ".");
            sb.Append(centis);
        }
        _lastTimeKey = key;
        _lastTimeText = sb.ToString();
        return _lastTimeText;
    }

    /// <summary>Seconds to whole milliseconds, rounding halves away from zero (in double, so the float's value counts).</summary>
    public static long ToWholeMilliseconds(float seconds)
    {
        if (!(seconds > 0)) return 0;
        double ms = Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero);
        return ms >= long.MaxValue / 2 ? long.MaxValue / 2 : (long)ms;
    }
}
