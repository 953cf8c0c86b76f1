using System.Globalization;

namespace Haulder.Game.Services.Audio;

/// <summary>
/// The graphics quality level and the brightness adjustment the player picks on the start
/// screen. Stored in the profile; the desktop host reads <see cref="Level"/> and
/// <see cref="Brightness"/> (and listens to <see cref="Changed"/>) to apply them.
/// </summary>
public static class QualityManager
{
    public static readonly string[] LevelNames = { "Low", "Medium", "High" };
    /// <summary>A desktop has the power for the best level; the profile's −1 means "not chosen yet".</summary>
    public const int DefaultLevel = 2;
    public const float MinBrightness = -1f;
    public const float MaxBrightness = 1f;

    public static event EventHandler? Changed;

    /// <summary>0 (Low) … 2 (High).</summary>
    public static int Level
    {
        get
        {
            int l = PrefsManager.Instance.GetQualityLevel();
            return l < 0 || l >= LevelNames.Length ? DefaultLevel : l;
        }
        set
        {
            int l = Math.Clamp(value, 0, LevelNames.Length - 1);
            if (l != value) Log.Warn($"Quality level {value} is out of range; using {l}.");
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Saving quality level {0}", l));
            PrefsManager.Instance.SetQualityLevel(l);
            Changed?.Invoke(null, EventArgs.Empty);
        }
    }

    /// <summary>
    /// A profile that never chose a level (a first launch, or after a progress reset) stores the
    /// default one, so the stored setting and the picture agree from then on.
    /// </summary>
    public static void StoreDefaultLevel()
    {
        if (PrefsManager.Instance.GetQualityLevel() >= 0) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Default quality level is {0}", DefaultLevel));
        Level = DefaultLevel;
    }

    /// <summary>−1 (darker) … +1 (brighter); 0 leaves the picture as it is (a lift of the colours).</summary>
    public static float Brightness
    {
        get
        {
            float b = PrefsManager.Instance.GetBrightnessLevel();
            return float.IsFinite(b) ? Math.Clamp(b, MinBrightness, MaxBrightness) : 0f;
        }
        set
        {
            float b = float.IsFinite(value) ? Math.Clamp(value, MinBrightness, MaxBrightness) : 0f;
            PrefsManager.Instance.SetBrightnessLevel(b);
            Changed?.Invoke(null, EventArgs.Empty);
        }
    }

    /// <summary>
    /// The player's anti-aliasing choice (4x multisampling on or off), null when not chosen; a
    /// window opens with it, so a change shows from the next start.
    /// </summary>
    public static bool? AntiAliasing
    {
        get
        {
            int v = PrefsManager.GetAntiAliasing();
            if (v is 0 or 1) return v == 1;
            if (v != -1) Log.Warn(string.Format(CultureInfo.InvariantCulture, "Stored anti-aliasing {0} is not 0 or 1; using the default.", v));
            return null;
        }
        set
        {
            PrefsManager.SetAntiAliasing(value switch { true => 1, false => 0, null => -1 });
            Changed?.Invoke(null, EventArgs.Empty);
        }
    }

    /// <summary>
    /// What a player who never chose gets: set by the window from its renderer (a software one
    /// draws 4x multisampling on the processor, too slow to be the default there).
    /// </summary>
    public static bool AntiAliasingDefault { get; set; } = true;

    /// <summary>The target frame rate of a level (the host's frame cap).</summary>
    public static int TargetFrameRate(int level) => level <= 0 ? 30 : 60;
}
