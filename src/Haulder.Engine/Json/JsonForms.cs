/*
 * Turns records into JSON text and back in two layouts, each held by an options object that
 * MakeOptions builds once. Both share the same converters; the engine layout adds a resolver whose
 * modifier cuts a type's contract down to its public fields. The vector-like converters derive
 * from one base that moves components through a small float buffer, so a subclass supplies the
 * names, the packing and the unpacking. Date-times go through FormatDateTime and TryParseDateTime,
 * and JsonPour uses the latter too. Bad input is treated in two ways: an unusable vector part is
 * logged and replaced, while an unreadable date-time throws.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Haulder.Engine.Json;

/// <summary>
/// The two stored forms of the game's records.
/// Engine form: public fields only, each named exactly as the field (any [JsonPropertyName] is
/// ignored), in declaration order: what an engine's own serializer writes.
/// Library form: public fields and properties under their [JsonPropertyName] (else their own
/// name), as a general JSON library writes them.
/// Both read members that are missing as the record's defaults, write vectors as {"x":…,"y":…},
/// date-times as ISO 8601 round-trip text, and use JSON numbers (round-trip exact, invariant).
/// </summary>
public static class JsonForms
{
    /// <summary>
    /// MakeOptions freezes the object before it is stored here, so it can be shared; changing a
    /// setting later throws InvalidOperationException.
    /// </summary>
    public static readonly JsonSerializerOptions EngineOptions = MakeOptions(engineForm: true);
    public static readonly JsonSerializerOptions LibraryOptions = MakeOptions(engineForm: false);

    private static JsonSerializerOptions MakeOptions(bool engineForm)
    {
        // Both forms need IncludeFields, because the serializer skips fields without it. The named
        // literals let a plain float or double member hold "NaN" or "Infinity" as text, but vector
        // parts go through their own converter, which refuses them. Member names are matched
        // case-sensitively here, unlike the part names of a vector.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            WriteIndented = false,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new RectConverter());
        o.Converters.Add(new DateTimeConverter());
        if (engineForm)
            o.TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsByOwnName } };
        // The library form has set no resolver, so the argument makes this call fill in the
        // reflection-based default; without it, freezing options that lack a resolver throws.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Runs on a type's contract while the resolver builds it, so the change holds for reading as
    /// well as writing.
    /// </summary>
    private static void FieldsByOwnName(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        // Walks backwards because RemoveAt shifts the later entries down; going forwards would
        // skip the entry after each removal.
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            // A property carries a PropertyInfo here and so falls to the removal. Resetting Name
            // undoes the attribute: a field Speed marked "spd" is written and read as "Speed".
            if (p.AttributeProvider is FieldInfo { IsPublic: true } f) p.Name = f.Name;
            else info.Properties.RemoveAt(i);
        }
    }

    /// <summary>
    /// The contract comes from the static T, so a derived record passed as its base writes only the
    /// base's members, unless T is object.
    /// </summary>
    public static string ToEngineJson<T>(T value) => JsonSerializer.Serialize(value, EngineOptions);
    /// <summary>
    /// Malformed text throws JsonException rather than returning null; null comes back for the JSON
    /// text null when T is a class.
    /// </summary>
    public static T? FromEngineJson<T>(string json) => JsonSerializer.Deserialize<T>(json, EngineOptions);
    public static string ToLibraryJson<T>(T value) => JsonSerializer.Serialize(value, LibraryOptions);
    public static T? FromLibraryJson<T>(string json) => JsonSerializer.Deserialize<T>(json, LibraryOptions);

    // ---- Date-times ------------------------------------------------------------------------

    /// <summary>
    /// ISO 8601 round-trip text: local times carry their offset (2024-05-01T10:20:30.1234567+02:00),
    /// UTC ones a Z, unspecified ones nothing (0001-01-01T00:00:00). Trailing zero fractions are left out.
    /// </summary>
    public static string FormatDateTime(DateTime value)
    {
        // The F specifiers drop trailing zeros: a fraction of 1200000 ticks comes out as ".12".
        string fraction = (value.Ticks % TimeSpan.TicksPerSecond) == 0 ? "" : ".FFFFFFF";
        // The quoted Z is a literal character; zzz prints the local zone's offset for that moment.
        // TryParseDateTime reads the Kind back from this suffix.
        string zone = value.Kind switch { DateTimeKind.Local => "zzz", DateTimeKind.Utc => "'Z'", _ => "" };
        return value.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss" + fraction + zone, CultureInfo.InvariantCulture);
    }

    /// <summary>Reads ISO 8601 text; an offset yields a local time, a Z a UTC time, none an unspecified one.</summary>
    public static bool TryParseDateTime(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed)) return false;
        // RoundtripKind keeps Utc for Z and Local for an offset (converted to this machine's zone).
        value = parsed;
        return true;
    }

    // ---- Converters --------------------------------------------------------------------------

    private sealed class DateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Throwing here fails the whole record, unlike a bad vector part, which falls back to
            // a default.
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("expected an ISO 8601 date-time string");
            return TryParseDateTime(reader.GetString(), out var v) ? v : throw new JsonException($"\"{reader.GetString()}\" is not an ISO 8601 date-time");
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(FormatDateTime(value));
    }

    /// <summary>
    /// Component i means the same thing in Names, Make and Parts, so the three must keep one order.
    /// The buffers hold four floats, which is the limit for the length of Names.
    /// </summary>
    private abstract class FloatsConverter<T> : JsonConverter<T>
    {
        protected abstract string[] Names { get; }
        protected abstract T Make(ReadOnlySpan<float> c);
        protected abstract void Parts(T value, Span<float> c);
        /// <summary>
        /// Sets the starting values of parts the text may leave out; an override is needed where
        /// such a part should not be zero.
        /// </summary>
        protected virtual void Defaults(Span<float> c) { }

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> c = stackalloc float[4];
            Defaults(c);
            var names = Names;
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                int i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // A shorter array is accepted and its missing tail keeps the starting values;
                    // a longer one throws and fails the record.
                    if (i >= names.Length) throw new JsonException("too many numbers");
                    c[i] = Component(ref reader, names[i], c[i]);
                    i++;
                }
                return Make(c);
            }
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object for {typeof(T).Name}");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!;
                reader.Read();
                int idx = Array.FindIndex(names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
                // The current c[idx] is the fallback, so for a repeated part the last usable value
                // wins: {"x":1,"x":"abc"} keeps 1.
                if (idx >= 0) c[idx] = Component(ref reader, names[idx], c[idx]);
                else reader.Skip();
            }
            return Make(c);
        }

        // One bad member ("NaN", Infinity, text) must not make the whole record unreadable: it
        // keeps its default, with a log line, and the rest of the record is read.
        private static float Component(ref Utf8JsonReader reader, string name, float fallback)
        {
            float value;
            bool read = reader.TokenType switch
            {
                JsonTokenType.Number => reader.TryGetSingle(out value),
                JsonTokenType.String => float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value),
                _ => Skip(ref reader, out value),
            };
            // The finite test is needed even after a successful read, since "NaN" parses as a
            // float and a number such as 1e39 can come back as infinity.
            if (read && float.IsFinite(value)) return value;
            Log.Warn($"{typeof(T).Name}: member \"{name}\" is not a finite number; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
            return fallback;
        }

        /// <summary>
        /// Consumes a nested object or array whole. Otherwise, in {"x":{"y":5},"y":2}, the caller's
        /// loop would take the inner y as its own and stop at the inner closing brace.
        /// </summary>
        private static bool Skip(ref Utf8JsonReader reader, out float value)
        {
            reader.Skip();
            value = 0;
            return false;
        }

        /// <summary>
        /// Always writes the object form with every part, though Read accepts arrays too.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            Span<float> c = stackalloc float[4];
            Parts(value, c);
            writer.WriteStartObject();
            var names = Names;
            for (int i = 0; i < names.Length; i++) writer.WriteNumber(names[i], c[i]);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector2Converter : FloatsConverter<Vector2>
    {
        private static readonly string[] N = { "x", "y" };
        protected override string[] Names => N;
        protected override Vector2 Make(ReadOnlySpan<float> c) => new(c[0], c[1]);
        protected override void Parts(Vector2 v, Span<float> c) { c[0] = v.X; c[1] = v.Y; }
    }

    private sealed class Vector3Converter : FloatsConverter<Vector3>
    {
        private static readonly string[] N = { "x", "y", "z" };
        protected override string[] Names => N;
        protected override Vector3 Make(ReadOnlySpan<float> c) => new(c[0], c[1], c[2]);
        protected override void Parts(Vector3 v, Span<float> c) { c[0] = v.X; c[1] = v.Y; c[2] = v.Z; }
    }

    private sealed class ColorConverter : FloatsConverter<Color>
    {
        private static readonly string[] N = { "r", "g", "b", "a" };
        protected override string[] Names => N;
        /// <summary>
        /// A colour without alpha is opaque: {"r":1} reads as (1, 0, 0, 1).
        /// </summary>
        protected override void Defaults(Span<float> c) => c[3] = 1f;
        protected override Color Make(ReadOnlySpan<float> c) => new(c[0], c[1], c[2], c[3]);
        protected override void Parts(Color v, Span<float> c) { c[0] = v.R; c[1] = v.G; c[2] = v.B; c[3] = v.A; }
    }

    private sealed class RectConverter : FloatsConverter<Rect>
    {
        private static readonly string[] N = { "x", "y", "width", "height" };
        protected override string[] Names => N;
        protected override Rect Make(ReadOnlySpan<float> c) => new(c[0], c[1], c[2], c[3]);
        protected override void Parts(Rect v, Span<float> c) { c[0] = v.X; c[1] = v.Y; c[2] = v.Width; c[3] = v.Height; }
    }
}
