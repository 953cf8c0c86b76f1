/*
 * Applies JSON to live objects by reflection. Populate parses the text and hands its root object
 * to Pour, which looks each JSON name up in a cached map of the target's type and gives the match
 * to Apply. Apply either recurses into a nested object or has TryConvert build a value and then
 * sets it. TryConvert calls itself for elements, and Pour for objects inside them, so both paths
 * share the rules. A Pass travels through the whole run with the options and decides whether a
 * problem is logged, as in Populate, or kept to fail the read, as in TryRead.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Haulder.Engine.Json;

/// <summary>How one pour reads its text; every option is off by default.</summary>
public sealed record PourOptions
{
    /// <summary>What the text is called in log lines (a configuration key); the target's type name when unset.</summary>
    public string? Source { get; init; }
    /// <summary>Members that this type declares or inherits are never set: a component's engine members, say.</summary>
    public Type? ExceptMembersOf { get; init; }
    /// <summary>Numbers may also come as invariant-culture text ("0.5").</summary>
    public bool NumbersAsText { get; init; }
}

/// <summary>
/// Pours a JSON object onto an existing object, member by member, the way tuning is applied over
/// designer values: a JSON member sets the public field or settable property it names, matched by
/// its [JsonPropertyName], its snake_case name ("max_speed" for MaxSpeed), its exact name, or its
/// name ignoring case, in that order. Members the text does not name keep their values; a member
/// whose value has the wrong type is reported (Log.Warn, naming it) and skipped; JSON null leaves
/// a member as it is. Nested objects pour into the existing object of a member (a null one is
/// made first). Supported values: bool, whole and real numbers, string, enum (name in any case,
/// or number), DateTime (ISO 8601), Vector2/3/4, Color, Rect (object {x, y, …} or array), arrays,
/// lists, string-keyed dictionaries and plain objects; a real number too large for its member
/// counts as the wrong type. Everything is invariant-culture.
/// </summary>
public static class JsonPour
{
    /// <summary>
    /// Allows the same leniency as the options in JsonForms: trailing commas and comments.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses <paramref name="json"/> and pours it; false (with a warning) when it is not a JSON object.</summary>
    public static bool Populate(string? json, object target, PourOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Blank or null text returns false without a warning, unlike text that fails to parse.
        if (string.IsNullOrWhiteSpace(json)) return false;
        var pass = new Pass(options, target.GetType());
        JsonDocument doc;
        // The try covers only the parse, so an exception thrown during the pour, by a property
        // setter for instance, reaches the caller.
        try { doc = JsonDocument.Parse(json, DocOptions); }
        catch (JsonException e)
        {
            Log.Warn($"JSON for {pass.Name} could not be parsed ({e.Message}); nothing applied.");
            return false;
        }
        // The elements read from the document's memory, so it is disposed only after the pour has
        // finished.
        using (doc) return Populate(doc.RootElement, target, pass);
    }

    /// <summary>
    /// For a caller that already holds a parsed element; its document must stay undisposed until
    /// this returns.
    /// </summary>
    public static bool Populate(JsonElement element, object target, PourOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Populate(element, target, new Pass(options, target.GetType()));
    }

    /// <summary>
    /// True means that an object was poured, not that every member was accepted: refused members
    /// are only reported through the pass.
    /// </summary>
    private static bool Populate(JsonElement element, object target, Pass pass)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Log.Warn($"JSON for {pass.Name} is {Describe(element.ValueKind)}, not an object; nothing applied.");
            return false;
        }
        Pour(element, target, "", pass);
        return true;
    }

    /// <summary>
    /// Reads a whole JSON value (an array of settings objects, say) as a new <typeparamref name="T"/>
    /// by the pour's rules. Unlike a pour it is all or nothing: text that is not JSON, a value of
    /// the wrong shape or any member of the wrong type fails the read, and <paramref name="error"/>
    /// says why (nothing is logged). JSON null reads as null.
    /// </summary>
    public static bool TryRead<T>(string? json, out T? value, out string? error, PourOptions? options = null)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json)) { error = "there is no text"; return false; }
        var pass = new Pass(options, typeof(T)) { Collect = true };
        try
        {
            using var doc = JsonDocument.Parse(json, DocOptions);
            // The null root is answered before TryConvert, leaving value at its default with no
            // error.
            if (doc.RootElement.ValueKind == JsonValueKind.Null) { error = null; return true; }
            if (!TryConvert(doc.RootElement, typeof(T), null, "", pass, out var result, out error)) return false;
            // TryConvert can succeed although a member deeper down was refused, because Apply
            // reports to the pass and goes on. For [{"speed":"fast"}] with a float Speed, the
            // array converts, but FirstProblem holds: member "[0].speed": expected a number, got a
            // string. Without this check the read would succeed with Speed at its default.
            if (pass.FirstProblem != null) { error = pass.FirstProblem; return false; }
            // Assigned only after both checks, so a failed read leaves value at its default.
            value = (T?)result;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>One pour's options, and its first problem when problems are kept rather than logged.</summary>
    private sealed class Pass(PourOptions? options, Type root)
    {
        public readonly string Name = options?.Source ?? root.Name;
        public readonly Type? Except = options?.ExceptMembersOf;
        public readonly bool NumbersAsText = options?.NumbersAsText ?? false;
        /// <summary>Set for a read that is all or nothing.</summary>
        public bool Collect;
        /// <summary>
        /// Stays null while nothing has been refused; TryRead uses it as its second test for
        /// success.
        /// </summary>
        public string? FirstProblem;

        /// <summary>
        /// Keeps only the first problem when collecting, since the later ones would not change the
        /// outcome of the read. When logging, each problem gets its own line.
        /// </summary>
        public void Problem(string path, string error)
        {
            if (!Collect) Log.Warn($"JSON member \"{path}\" of {Name}: {error}; skipped.");
            else FirstProblem ??= $"member \"{path}\": {error}";
        }
    }

    /// <summary>"MaxSpeed" → "max_speed", "HTTPPort" → "http_port", "cash2x" stays; underscores stay.</summary>
    public static string ToSnakeCase(string name)
    {
        if (string.IsNullOrEmpty(name)) return name;
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c))
            {
                // A capital starts a new word after a lower-case letter or a digit: "Max2Speed"
                // gives "max2_speed".
                bool prevLowerOrDigit = i > 0 && (char.IsLower(name[i - 1]) || char.IsDigit(name[i - 1]));
                // The last capital of a run belongs to the next word if a lower-case letter
                // follows. In "HTTPPort" the second P has a capital before it and an o after it,
                // so the underscore goes in front of it; the capitals before it fail the test.
                bool acronymEnd = i > 0 && char.IsUpper(name[i - 1]) && i + 1 < name.Length && char.IsLower(name[i + 1]);
                if ((prevLowerOrDigit || acronymEnd) && sb.Length > 0 && sb[^1] != '_') sb.Append('_');
                sb.Append(char.ToLowerInvariant(c));
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    // ---- Members ------------------------------------------------------------------------

    private sealed class Member
    {
        public required string Name;
        public required Type Type;
        /// <summary>
        /// Returns a boxed copy for a struct member, so a change to the result has no effect until
        /// it is stored through Set.
        /// </summary>
        public required Func<object, object?> Get;
        /// <summary>
        /// Null for a readonly field and for a property without a public setter. Such a member can
        /// still be filled in place if it holds an object.
        /// </summary>
        public Action<object, object?>? Set;
    }

    /// <summary>
    /// Lookups try Exact first and then IgnoreCase. The second holds only the members' own names,
    /// so attribute and snake_case names need their exact case: "maxspeed" finds MaxSpeed,
    /// "MAX_SPEED" finds nothing.
    /// </summary>
    private sealed class TypeMap
    {
        public readonly Dictionary<string, Member> Exact = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Member> IgnoreCase = new(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The excluded type is part of the key because it changes which members a map holds. Threads
    /// that race may build the same map twice, but one is kept, and maps are only read once stored.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type type, Type? except), TypeMap> Maps = new();

    // A member counts as the excluded type's when that type or one of its bases declares it
    // (for an overriding property: where it was first declared).
    private static bool Excluded(Type declaring, Type? except) => except != null && declaring.IsAssignableFrom(except);

    /// <summary>
    /// Builds the name table by reflection on the first request for a type. The lambda is static
    /// and takes everything from the key, so the result cannot depend on anything the key leaves
    /// out.
    /// </summary>
    private static TypeMap MapOf(Type type, Type? except) => Maps.GetOrAdd((type, except), static key =>
    {
        var (t, except) = key;
        var members = new List<(Member m, string? jsonName)>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Members left out here are unknown to Pour, so text that names them is ignored
            // without a warning.
            if (f.IsDefined(typeof(JsonIgnoreAttribute)) || Excluded(f.DeclaringType!, except)) continue;
            var field = f;
            members.Add((new Member
            {
                Name = f.Name,
                Type = f.FieldType,
                Get = o => field.GetValue(o),
                Set = f.IsInitOnly || f.IsLiteral ? null : (o, v) => field.SetValue(o, v),
            }, f.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name));
        }
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers need arguments that JSON cannot give, and Apply reads the current value, so
            // a public getter is required.
            if (p.GetIndexParameters().Length != 0 || p.GetMethod is not { IsPublic: true } || p.IsDefined(typeof(JsonIgnoreAttribute))
                || Excluded(p.GetMethod.GetBaseDefinition().DeclaringType!, except)) continue;
            var prop = p;
            members.Add((new Member
            {
                Name = p.Name,
                Type = p.PropertyType,
                Get = o => prop.GetValue(o),
                Set = p.SetMethod is { IsPublic: true } ? (o, v) => prop.SetValue(o, v) : null,
            }, p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name));
        }
        // Each kind of name gets its own loop over all members; one combined loop would let an
        // early member's snake_case name take a key that a later member claims by attribute. With
        // a field speed and a property Rate marked "speed", the text "speed" sets Rate.
        var map = new TypeMap();
        // Priority: explicit JSON name, then snake_case, then the exact name; first claim wins.
        foreach (var (m, jn) in members) if (jn != null) map.Exact.TryAdd(jn, m);
        foreach (var (m, _) in members) map.Exact.TryAdd(ToSnakeCase(m.Name), m);
        foreach (var (m, _) in members) map.Exact.TryAdd(m.Name, m);
        foreach (var (m, _) in members) map.IgnoreCase.TryAdd(m.Name, m);
        return map;
    });

    /// <summary>
    /// Works on the runtime type, so members of a derived class are reached too. Names are applied
    /// in the order of the text, so setters run in that order and a repeated name ends with its
    /// last usable value.
    /// </summary>
    private static void Pour(JsonElement obj, object target, string path, Pass pass)
    {
        var map = MapOf(target.GetType(), pass.Except);
        foreach (var p in obj.EnumerateObject())
        {
            if (!map.Exact.TryGetValue(p.Name, out var m) && !map.IgnoreCase.TryGetValue(p.Name, out m))
                continue; // members that name nothing are allowed (newer content, other readers)
            // Builds the dotted path for messages from the names as the text spells them, such as
            // "engine.max_speed".
            string memberPath = path.Length == 0 ? p.Name : path + "." + p.Name;
            Apply(m, p.Value, target, memberPath, pass);
        }
    }

    /// <summary>
    /// Sets one member, or reports why not and leaves it as it was. Objects for pourable types are
    /// merged into the present value; everything else is converted first and replaces it.
    /// </summary>
    private static void Apply(Member m, JsonElement value, object target, string path, Pass pass)
    {
        if (value.ValueKind == JsonValueKind.Null) return;
        var type = m.Type;
        if (value.ValueKind == JsonValueKind.Object && IsPourable(type))
        {
            object? existing = m.Get(target);
            if (existing == null)
            {
                // A null member without a setter has nowhere to keep a new object, so it is
                // refused before one is made.
                if (m.Set == null || !TryCreate(type, out existing))
                {
                    pass.Problem(path, $"cannot make a {type.Name} to fill");
                    return;
                }
            }
            // The object is filled before it is stored, so a setter that receives a new object
            // sees it complete. An existing class instance is changed in place, and this works for
            // get-only properties as well.
            Pour(value, existing!, path, pass);
            // A struct was poured into a boxed copy; a new object has to be stored.
            if (type.IsValueType || !ReferenceEquals(existing, m.Get(target))) m.Set?.Invoke(target, existing);
            return;
        }
        if (m.Set == null)
        {
            pass.Problem(path, "the member cannot be set");
            return;
        }
        // Only value types pass their present value on, because TryVector needs it for missing
        // parts: {"y":5} over (1, 2) gives (1, 5).
        object? current = type.IsValueType ? m.Get(target) : null;
        if (TryConvert(value, type, current, path, pass, out var result, out var error)) m.Set(target, result);
        else pass.Problem(path, error!);
    }

    /// <summary>
    /// Tells whether a type is filled member by member. Types with a JSON form of their own must be
    /// refused here, or Apply would look for members to set inside them.
    /// </summary>
    private static bool IsPourable(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t.IsArray || IsSpecialStruct(t) || t == typeof(DateTime) || t == typeof(decimal)) return false;
        // Collections are therefore replaced as a whole, never merged.
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false;
        // A nullable struct goes through TryConvert instead, which makes a new struct, so its
        // unnamed members do not keep their present values.
        if (Nullable.GetUnderlyingType(t) != null) return false;
        return t.IsClass || t.IsValueType;
    }

    /// <summary>
    /// DateTimeOffset is listed to keep it from being poured; TryConvert handles it among the
    /// date-times, before the vector branch.
    /// </summary>
    private static bool IsSpecialStruct(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color) || t == typeof(Rect) || t == typeof(DateTimeOffset);

    private static bool TryCreate(Type t, out object? made)
    {
        made = null;
        if (t.IsAbstract || t.IsInterface) return false;
        // Structs skip this test because reflection finds no parameterless constructor on most of
        // them, yet Activator can still create them.
        if (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) == null) return false;
        made = Activator.CreateInstance(t);
        return made != null;
    }

    // ---- Values -------------------------------------------------------------------------

    /// <summary>Converts one JSON value to <paramref name="t"/>; <paramref name="current"/> fills vector components the text leaves out.</summary>
    private static bool TryConvert(JsonElement v, Type t, object? current, string path, Pass pass, out object? result, out string? error)
    {
        result = null;
        error = null;
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            // The unwrapped type is enough from here on, since a boxed int and a boxed int? are
            // the same object to reflection.
            t = under;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { result = v.GetBoolean(); return true; }
            return Fail(out error, "true or false", v);
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { result = v.GetString(); return true; }
            return Fail(out error, "a string", v);
        }
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                string s = v.GetString()!;
                // Enum.TryParse would also take digits, so the text "3" is turned away first,
                // while the JSON number 3 is accepted below.
                if (!IsNumberText(s) && Enum.TryParse(t, s, ignoreCase: true, out var e)) { result = e; return true; }
                error = $"\"{s}\" is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})";
                return false;
            }
            // The number is not compared with the declared names, so a value without a name is
            // accepted.
            if (v.ValueKind == JsonValueKind.Number && TryWhole(v, out long n)) { result = Enum.ToObject(t, n); return true; }
            return Fail(out error, $"a {t.Name} name or number", v);
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (v.ValueKind == JsonValueKind.String && pass.NumbersAsText) return TryRealText(v.GetString()!, t, out result, out error);
            if (v.ValueKind != JsonValueKind.Number) return Fail(out error, "a number", v);
            if (t == typeof(float)) result = v.GetSingle();
            else if (t == typeof(double)) result = v.GetDouble();
            else if (v.TryGetDecimal(out var d)) result = d;
            else return Fail(out error, "a decimal number", v);
            // A large number can read as infinity instead of throwing: 1e39 for a float ends as
            // "1e39 does not fit a Single".
            return Finite(result!, v.GetRawText(), out error);
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong))
        {
            long n;
            if (v.ValueKind == JsonValueKind.String && pass.NumbersAsText)
            {
                string s = v.GetString()!;
                if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) { error = $"\"{s}\" is not a whole number"; return false; }
            }
            else if (v.ValueKind != JsonValueKind.Number) return Fail(out error, "a whole number", v);
            else if (t == typeof(ulong) && v.TryGetUInt64(out ulong u)) { result = u; return true; }
            else if (!TryWhole(v, out n)) { error = $"{v.GetRawText()} is not a whole number"; return false; }
            // Whole numbers pass through a long, and the checked conversion finds those outside
            // the target's range: 300 for a byte overflows and is reported. The ulong case above
            // returns early because its upper half does not fit a long.
            try { result = Convert.ChangeType(n, t, CultureInfo.InvariantCulture); return true; }
            catch (OverflowException) { error = $"{n} does not fit a {t.Name}"; return false; }
        }
        if (t == typeof(DateTime) || t == typeof(DateTimeOffset))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                string s = v.GetString()!;
                if (t == typeof(DateTime) && JsonForms.TryParseDateTime(s, out var dt)) { result = dt; return true; }
                if (t == typeof(DateTimeOffset) && DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var dto)) { result = dto; return true; }
                error = $"\"{s}\" is not an ISO 8601 date-time";
                return false;
            }
            return Fail(out error, "an ISO 8601 date-time string", v);
        }
        if (IsSpecialStruct(t)) return TryVector(v, t, current, out result, out error);
        if (t.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array) return Fail(out error, "an array", v);
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // One bad element refuses the whole array, so a member never receives a
                // half-filled one and keeps its old array.
                if (!TryElement(item, et, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", pass, out var ev, out error)) return false;
                arr.SetValue(ev, i++);
            }
            result = arr;
            return true;
        }
        if (t.IsGenericType && IsListLike(t, out var listElement))
        {
            if (v.ValueKind != JsonValueKind.Array) return Fail(out error, "an array", v);
            // A List<T> can be assigned to each of the interfaces IsListLike accepts. It replaces
            // the member's list; nothing is appended to the old one.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(listElement))!;
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (!TryElement(item, listElement, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", pass, out var ev, out error)) return false;
                list.Add(ev);
                i++;
            }
            result = list;
            return true;
        }
        if (t.IsGenericType && IsStringDictionary(t, out var valueType))
        {
            if (v.ValueKind != JsonValueKind.Object) return Fail(out error, "an object", v);
            // Starts empty, so keys missing from the text disappear from the member, and a special
            // key comparer on the old dictionary is not carried over.
            var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
            foreach (var p in v.EnumerateObject())
            {
                if (!TryElement(p.Value, valueType, path + "." + p.Name, pass, out var ev, out error)) return false;
                // Keys are stored exactly as written, and the indexer lets a repeated key
                // overwrite the earlier one where Add would throw.
                dict[p.Name] = ev;
            }
            result = dict;
            return true;
        }
        // Reached for the root of a read, for elements and for nullable structs. It always makes a
        // new object, so unnamed members have that type's own defaults.
        if (IsPourable(t))
        {
            if (v.ValueKind != JsonValueKind.Object) return Fail(out error, "an object", v);
            if (!TryCreate(t, out var made)) { error = $"cannot make a {t.Name}"; return false; }
            // For a struct, made is a box, and reflection writes into that same box, so the
            // changes are present in the result.
            Pour(v, made!, path, pass);
            result = made;
            return true;
        }
        // Reached by types such as char or HashSet<T>, which are neither poured nor converted
        // above.
        error = $"values of type {t.Name} are not supported";
        return false;
    }

    /// <summary>
    /// Converts one entry of an array, list or dictionary, with no present value to fill gaps from.
    /// </summary>
    private static bool TryElement(JsonElement item, Type et, string path, Pass pass, out object? value, out string? error)
    {
        if (item.ValueKind == JsonValueKind.Null)
        {
            // A null entry must still take its place, unlike a null member, which is passed over:
            // [1,null,3] becomes 1, 0, 3 in an int array.
            value = et.IsValueType ? Activator.CreateInstance(et) : null;
            error = null;
            return true;
        }
        if (!TryConvert(item, et, null, path, pass, out value, out error))
        {
            // Each level adds its own prefix, so a bad inner value in a jagged array reads
            // "element rows[1]: element rows[1][0]: expected a whole number, got a string".
            error = $"element {path}: {error}";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Needs a generic type, since GetGenericTypeDefinition throws on others; TryConvert checks
    /// that first. Definitions are compared exactly, so a class derived from List&lt;T&gt; does not
    /// match.
    /// </summary>
    private static bool IsListLike(Type t, out Type element)
    {
        element = typeof(object);
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
        {
            element = t.GetGenericArguments()[0];
            return true;
        }
        return false;
    }

    /// <summary>
    /// Also needs a generic type. A dictionary with other keys returns false here and ends as an
    /// unsupported type.
    /// </summary>
    private static bool IsStringDictionary(Type t, out Type value)
    {
        value = typeof(object);
        var def = t.GetGenericTypeDefinition();
        if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            && t.GetGenericArguments()[0] == typeof(string))
        {
            value = t.GetGenericArguments()[1];
            return true;
        }
        return false;
    }

    private static bool TryRealText(string s, Type t, out object? result, out string? error)
    {
        // Allows a sign, an exponent and surrounding blanks but no thousands separators, so "1,5"
        // is refused rather than read as 15.
        const NumberStyles style = NumberStyles.Float;
        var c = CultureInfo.InvariantCulture;
        result = null;
        if (t == typeof(float) && float.TryParse(s, style, c, out float f)) result = f;
        else if (t == typeof(double) && double.TryParse(s, style, c, out double d)) result = d;
        else if (t == typeof(decimal) && decimal.TryParse(s, style, c, out decimal m)) result = m;
        // Text such as "NaN" parses successfully and is refused only by this check.
        if (result != null) return Finite(result, $"\"{s}\"", out error);
        error = $"\"{s}\" is not a number";
        return false;
    }

    // A number too large for its type reads as infinity (text may even say "NaN"): no tuning value means that.
    private static bool Finite(object value, string text, out string? error)
    {
        bool finite = value switch { float f => float.IsFinite(f), double d => double.IsFinite(d), _ => true };
        error = finite ? null : $"{text} does not fit a {value.GetType().Name}";
        return finite;
    }

    /// <summary>
    /// A C# name cannot begin with a digit or a sign, so no real enum name is caught by this.
    /// </summary>
    private static bool IsNumberText(string s) => s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-' || s[0] == '+');

    private static bool TryWhole(JsonElement v, out long n)
    {
        if (v.TryGetInt64(out n)) return true;
        // Accepts whole numbers written in another form, such as 3.0 or 1e3, which TryGetInt64
        // refuses; 2.5 fails the Floor comparison.
        if (v.TryGetDouble(out double d) && Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue) { n = (long)d; return true; }
        return false;
    }

    /// <summary>
    /// Returns false so that a caller can set the message and leave in one statement.
    /// </summary>
    private static bool Fail(out string error, string expected, JsonElement got)
    {
        error = $"expected {expected}, got {Describe(got.ValueKind)}";
        return false;
    }

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // Vectors, colours and rectangles: {"x":1,"y":2} (any case, missing parts keep the current
    // value) or [1, 2].
    private static readonly string[][] Components =
    {
        new[] { "x", "y", "z", "w" },
        new[] { "r", "g", "b", "a" },
        new[] { "x", "y", "width", "height" },
    };

    /// <summary>
    /// Works in a scratch buffer that starts from the present value, so an error part way through
    /// leaves the member untouched.
    /// </summary>
    private static bool TryVector(JsonElement v, Type t, object? current, out object? result, out string? error)
    {
        result = null;
        error = null;
        if (t == typeof(DateTimeOffset)) return Fail(out error!, "an ISO 8601 date-time string", v);
        // Also limits how many names count: a Vector2 looks only at x and y, and a "z" in its
        // object is ignored.
        int count = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
        string[] names = t == typeof(Color) ? Components[1] : t == typeof(Rect) ? Components[2] : Components[0];
        Span<float> c = stackalloc float[4];
        ReadCurrent(t, current, c);
        // With no colour to start from, a missing alpha means opaque; over an existing colour the
        // present alpha stays.
        if (t == typeof(Color) && current == null) c[3] = 1f;
        if (v.ValueKind == JsonValueKind.Array)
        {
            int len = v.GetArrayLength();
            // At least two numbers are required and the tail may be missing: [1, 0, 0] over a
            // colour with alpha 0.5 keeps 0.5, while [1] is refused.
            if (len < Math.Min(count, 2) || len > count) { error = $"expected an array of {count} numbers, got {len}"; return false; }
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) return Fail(out error!, "numbers in the array", item);
                c[i++] = item.GetSingle();
            }
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in v.EnumerateObject())
            {
                int idx = Array.FindIndex(names, 0, count, n => string.Equals(n, p.Name, StringComparison.OrdinalIgnoreCase));
                if (idx < 0) continue;
                if (p.Value.ValueKind != JsonValueKind.Number) { error = $"part \"{p.Name}\": expected a number, got {Describe(p.Value.ValueKind)}"; return false; }
                c[idx] = p.Value.GetSingle();
            }
        }
        else return Fail(out error!, $"a {t.Name} object or array", v);

        if (t == typeof(Vector2)) result = new Vector2(c[0], c[1]);
        else if (t == typeof(Vector3)) result = new Vector3(c[0], c[1], c[2]);
        else if (t == typeof(Vector4)) result = new Vector4(c[0], c[1], c[2], c[3]);
        else if (t == typeof(Color)) result = new Color(c[0], c[1], c[2], c[3]);
        else result = new Rect(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>
    /// Loads the present parts in the same order as the names in Components. A null matches no case
    /// and leaves the buffer as it was.
    /// </summary>
    private static void ReadCurrent(Type t, object? current, Span<float> c)
    {
        switch (current)
        {
            case Vector2 a: c[0] = a.X; c[1] = a.Y; break;
            case Vector3 a: c[0] = a.X; c[1] = a.Y; c[2] = a.Z; break;
            case Vector4 a: c[0] = a.X; c[1] = a.Y; c[2] = a.Z; c[3] = a.W; break;
            case Color a: c[0] = a.R; c[1] = a.G; c[2] = a.B; c[3] = a.A; break;
            case Rect a: c[0] = a.X; c[1] = a.Y; c[2] = a.Width; c[3] = a.Height; break;
        }
    }
}
