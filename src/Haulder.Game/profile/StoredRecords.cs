using System.Globalization;
using System.Text.Json;

namespace Haulder.Game.Profile;

internal enum RecordLoad { Missing, Loaded, Unreadable }

/// <summary>Reading and writing the profile's records in the settings store.</summary>
internal static class StoredRecords
{
    /// <summary>
    /// Reads a record's key. Missing or empty: <see cref="RecordLoad.Missing"/>. A text that does
    /// not parse is copied to a side key ("Key.Unreadable-yyyyMMddTHHmmssZ") so that the player's
    /// data survives the next save, and <see cref="RecordLoad.Unreadable"/> comes back with the error.
    /// </summary>
    public static RecordLoad Read<T>(string key, bool engineForm, out T? record, out string? error) where T : class
    {
        record = null;
        error = null;
        string text = PlayerPrefs.GetString(key, "");
        if (string.IsNullOrWhiteSpace(text)) return RecordLoad.Missing;
        try
        {
            record = engineForm ? JsonForms.FromEngineJson<T>(text) : JsonForms.FromLibraryJson<T>(text);
            if (record == null) throw new JsonException("the stored text is null");
            return RecordLoad.Loaded;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            error = e.Message;
            record = null;
            string aside = key + ".Unreadable-" + GameClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            PlayerPrefs.SetString(aside, text);
            Log.Warn($"The unreadable {key} text was kept under \"{aside}\".");
            return RecordLoad.Unreadable;
        }
    }

    public static void Write<T>(string key, T record, bool engineForm)
    {
        PlayerPrefs.SetString(key, engineForm ? JsonForms.ToEngineJson(record) : JsonForms.ToLibraryJson(record));
        PlayerPrefs.SaveSoon();
    }
}
