using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Haulder.Game.Profile;

internal enum RecordLoad { Missing, Loaded, Unreadable }

/// <summary>Reading and writing the profile's records in the settings store.</summary>
internal static class StoredRecords
{
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    // Each stored record in the form it is kept in, and the car skins.
    private static readonly (Type Type, bool EngineForm)[] Forms =
    {
        (typeof(MissionsStatus), true), (typeof(AdsStatus), true), (typeof(GameServicesStatus), true),
        (typeof(SkinsStatus), false), (typeof(DailyRewardStatus), false), (typeof(GamePlayMissionsStatus), false),
        (typeof(CarSkin), false),
    };

    /// <summary>
    /// Has a worker thread work out how the serializer reads and writes the records (reflection
    /// over every member, the first time a type is met), so the profile's first load does not.
    /// Nothing is read or written; a failure is logged and the load works it out itself.
    /// </summary>
    public static void PrepareFormsInBackground() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try
        {
            foreach (var (type, engineForm) in Forms) (engineForm ? JsonForms.EngineOptions : JsonForms.LibraryOptions).GetTypeInfo(type);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Warn($"Working out the stored records' forms in the background failed ({e.Message}); the profile's load does it.");
        }
    }, null);

    /// <summary>
    /// Reads a record's key. Missing or empty: <see cref="RecordLoad.Missing"/>. The record is read
    /// member by member: a member of the wrong type (or an array element of one) takes its default
    /// with a warning and the others keep their values; a member the record does not have is
    /// reported. A text that is not a JSON object is <see cref="RecordLoad.Unreadable"/>, with
    /// the error. Either way a text with a problem is copied to a side key
    /// ("Key.Unreadable-yyyyMMddTHHmmssZ"), so that the player's data survives the next save.
    /// </summary>
    public static RecordLoad Read<T>(string key, bool engineForm, out T? record, out string? error) where T : class
    {
        record = null;
        error = null;
        string text = PlayerPrefs.GetString(key, "");
        if (string.IsNullOrWhiteSpace(text)) return RecordLoad.Missing;
        var problems = new List<string>();
        try
        {
            record = ReadByMember<T>(text, engineForm ? JsonForms.EngineOptions : JsonForms.LibraryOptions, problems);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            error = e.Message;
            record = null;
            KeepAside(key, text);
            return RecordLoad.Unreadable;
        }
        if (problems.Count > 0)
        {
            foreach (var problem in problems) Log.Warn($"{key}: {problem}.");
            KeepAside(key, text);
        }
        return RecordLoad.Loaded;
    }

    private static void KeepAside(string key, string text)
    {
        string aside = key + ".Unreadable-" + GameClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(aside, text);
        Log.Warn($"The {key} text as stored was kept under \"{aside}\".");
    }

    private static T ReadByMember<T>(string text, JsonSerializerOptions options, List<string> problems) where T : class
    {
        using var doc = JsonDocument.Parse(text, DocOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the stored text is {doc.RootElement.ValueKind}, not an object");
        var info = options.GetTypeInfo(typeof(T));
        var record = (T)(info.CreateObject?.Invoke() ?? throw new NotSupportedException($"{typeof(T).Name} cannot be made empty"));
        var members = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
        foreach (var p in info.Properties) members.TryAdd(p.Name, p);
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            if (!members.TryGetValue(m.Name, out var member) || member.Set == null)
            {
                problems.Add($"unknown member \"{Clip(m.Name)}\" ignored");
                continue;
            }
            if (TryReadValue(m.Value, member.PropertyType, options, $"\"{m.Name}\"", problems, out var value))
                member.Set(record, value);
        }
        return record;
    }

    /// <summary>One member's value; an array is read element by element, so one bad element costs only itself.</summary>
    private static bool TryReadValue(JsonElement json, Type type, JsonSerializerOptions options, string what, List<string> problems, out object? value)
    {
        value = null;
        if (type.IsArray && json.ValueKind == JsonValueKind.Array)
        {
            var elementType = type.GetElementType()!;
            var items = new List<object?>();
            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                if (TryReadValue(item, elementType, options, $"{what}[{i}]", problems, out var v)) items.Add(v);
                i++;
            }
            var array = Array.CreateInstance(elementType, items.Count);
            for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            value = array;
            return true;
        }
        try
        {
            value = json.Deserialize(type, options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            problems.Add($"member {what} is {Describe(json)}, not a {Friendly(type)}; it keeps its default");
            return false;
        }
    }

    private static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "the number " + Clip(json.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    private static string Friendly(Type t) =>
        t == typeof(int) ? "whole number" : t == typeof(float) || t == typeof(double) ? "number" : t == typeof(bool) ? "boolean" : t == typeof(string) ? "text" : t.Name;

    private static string Clip(string text) => text.Length <= 60 ? text : text[..60] + "…";

    public static void Write<T>(string key, T record, bool engineForm)
    {
        PlayerPrefs.SetString(key, engineForm ? JsonForms.ToEngineJson(record) : JsonForms.ToLibraryJson(record));
        PlayerPrefs.SaveSoon();
    }
}
