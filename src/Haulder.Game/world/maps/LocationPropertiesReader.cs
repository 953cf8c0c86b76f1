/*
 * Fills a settings object from JSON text and collects what was wrong with the text as a list of
 * problems. Apply parses the document, hands every root member to ApplyMember in file order, then
 * runs CheckConsistency over the result. The typed readers Text, Bool, Int and Float check one
 * value each, add a warning when it does not fit and return false, so that the caller leaves its
 * field as it was. A Context carries the source name and the shared problem list through these
 * calls. ReadCopTemplates is also a public entry that works without a settings object, and
 * LocationFieldRanges holds the limits for the numeric run fields.
 */
using System.Globalization;
using System.Text.Json;

namespace Haulder.Game.WorldItems.Maps;

/// <summary>
/// Pours a location's JSON onto a <see cref="LocationProperties"/>: members present set their
/// field, absent ones leave it alone, a member of the wrong type or out of range is reported and
/// skipped, unknown members are reported. Never throws.
/// </summary>
public static class LocationPropertiesReader
{
    /// <summary>
    /// Lets hand-written files keep comments and a comma after the last member; without this either
    /// one would make the parse fail and none of the file would be applied.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Changes the target in place and returns the problems found, an empty list when there are
    /// none. When a member occurs twice, both are applied in turn, so for a plain field the last
    /// valid value stays.
    /// </summary>
    public static List<MapProblem> Apply(string json, LocationProperties target, string source = "properties")
    {
        var problems = new List<MapProblem>();
        try
        {
            // The whole text is parsed before the first field is written, so a syntax error
            // anywhere leaves the target untouched. The elements belong to this document and must
            // not be used after it is disposed.
            using var doc = JsonDocument.Parse(json, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add(MapProblem.Error(source, 0, 0, "the properties must be a JSON object"));
                return problems;
            }
            var ctx = new Context(source, problems);
            foreach (var m in doc.RootElement.EnumerateObject()) ApplyMember(m, target, ctx);
            // Has to follow the loop: minimum_cops and maximum_cops may come in either order, so a
            // check made while reading could compare a new value with an old one.
            CheckConsistency(target, ctx);
        }
        catch (JsonException e)
        {
            problems.Add(MapProblem.Error(source, (int)(e.LineNumber ?? -1) + 1, (int)(e.BytePositionInLine ?? -1) + 1, "not valid JSON: " + FirstSentence(e.Message)));
        }
        catch (Exception e)
        {
            // Catches what is not a syntax error, such as a null text. Members applied before the
            // exception stay applied, and the consistency check may not have run.
            problems.Add(MapProblem.Error(source, 0, 0, "could not read the properties: " + e.Message));
        }
        return problems;
    }

    /// <summary>
    /// Cuts the message after its first full stop followed by a space, which drops the position the
    /// JSON library appends in its own 0-based counting.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i < 0 ? message : message[..(i + 1)];
    }

    private sealed record Context(string Source, List<MapProblem> Problems)
    {
        /// <summary>
        /// Warnings carry position 0, 0 because a parsed element no longer knows its line; the
        /// member name in the message has to lead the reader to the spot.
        /// </summary>
        public void Warn(string message) => Problems.Add(MapProblem.Warning(Source, 0, 0, message));
    }

    /// <summary>
    /// Names are matched exactly, case included. A field is assigned only when its reader returns
    /// true, since the out value after a failure is not meant for use.
    /// </summary>
    private static void ApplyMember(JsonProperty m, LocationProperties p, Context ctx)
    {
        switch (m.Name)
        {
            case "location": if (Text(m, ctx, out var location)) p.Location = location; break;
            case "index": if (Int(m, ctx, 0, int.MaxValue, out int index)) p.Index = index; break;
            case "enabled": if (Bool(m, ctx, out bool enabled)) p.Enabled = enabled; break;
            case "background_music": if (Text(m, ctx, out var music)) p.BackgroundMusic = music; break;
            case "background_volume": if (Float(m, ctx, LocationFieldRanges.BackgroundVolume, out float volume)) p.BackgroundVolume = volume; break;
            case "cash_multiplier_interval": if (Int(m, ctx, LocationFieldRanges.CashMultiplierInterval, out int cmi)) p.CashMultiplierInterval = cmi; break;
            case "minimum_cops": if (Int(m, ctx, LocationFieldRanges.Cops, out int minCops)) p.MinimumCops = minCops; break;
            case "maximum_cops": if (Int(m, ctx, LocationFieldRanges.Cops, out int maxCops)) p.MaximumCops = maxCops; break;
            case "cop_level_increase_interval": if (Int(m, ctx, LocationFieldRanges.CopLevelIncreaseInterval, out int cli)) p.CopLevelIncreaseInterval = cli; break;
            case "cop_increase_rate": if (Float(m, ctx, LocationFieldRanges.CopIncreaseRate, out float cir)) p.CopIncreaseRate = cir; break;
            case "cop_speed_increase_rate": if (Float(m, ctx, LocationFieldRanges.CopSpeedIncreaseRate, out float csr)) p.CopSpeedIncreaseRate = csr; break;
            case "barrier_spawning_interval": if (Int(m, ctx, LocationFieldRanges.BarrierSpawningInterval, out int bsi)) p.BarrierSpawningInterval = bsi; break;
            case "maximum_cop_speed": if (Float(m, ctx, LocationFieldRanges.MaximumCopSpeed, out float mcs)) p.MaximumCopSpeed = mcs; break;
            // A usable list replaces the current one as a whole, with no merging by template; null
            // keeps the current list.
            case "cop_templates": if (ReadCopTemplates(m.Value, ctx.Source, ctx.Problems) is { } kinds) p.CopTemplates = kinds; break;
            case "spawning": ReadSpawning(m, p, ctx); break;
            default: ctx.Warn($"unknown member \"{m.Name}\" ignored"); break;
        }
    }

    /// <summary>
    /// A "cop_templates" array (of the location file, or of a remote location setting): its usable
    /// entries, or null when it has none. Problems are reported to <paramref name="problems"/>.
    /// </summary>
    public static List<CopKindWeight>? ReadCopTemplates(JsonElement value, string source, List<MapProblem> problems)
    {
        var ctx = new Context(source, problems);
        if (value.ValueKind != JsonValueKind.Array) { ctx.Warn("cop_templates must be an array of {template, probability, max_count}; kept the current list"); return null; }
        var list = new List<CopKindWeight>();
        int n = 0;
        foreach (var item in value.EnumerateArray())
        {
            // Counted before any check, so the number in a warning is the entry's place in the
            // array, starting at 1, skipped entries included.
            n++;
            if (item.ValueKind != JsonValueKind.Object) { ctx.Warn($"cop_templates entry {n} is not an object; skipped"); continue; }
            string template = "";
            float probability = 0f;
            int maxCount = 0;
            // One bad member drops the entire entry. The &= operator still calls the reader when
            // ok is already false, so a second bad member in the entry is reported too.
            bool ok = true;
            foreach (var f in item.EnumerateObject())
            {
                switch (f.Name)
                {
                    case "template": ok &= Text(f, ctx, out template); break;
                    case "probability": ok &= Float(f, ctx, 0f, 100f, out probability); break;
                    case "max_count": ok &= Int(f, ctx, 0, 1000, out maxCount); break;
                    default: ctx.Warn($"unknown member \"{f.Name}\" in cop_templates entry {n} ignored"); break;
                }
            }
            if (template.Length == 0) { ctx.Warn($"cop_templates entry {n} has no template; skipped"); continue; }
            // An entry without a probability gets here with 0 and is kept.
            if (ok) list.Add(new CopKindWeight(template, probability, maxCount));
        }
        if (list.Count == 0) { ctx.Warn("cop_templates has no usable entry; kept the current list"); return null; }
        float sum = 0f;
        foreach (var k in list) sum += k.Probability;
        // The sum covers kept entries only, so dropping one can cause this warning. Entries of 60
        // and 30 give 90 and are warned about, yet the list is still returned; the tolerance
        // absorbs float rounding.
        if (MathF.Abs(sum - 100f) > 0.01f)
            ctx.Warn(string.Create(CultureInfo.InvariantCulture, $"cop_templates probabilities add up to {sum:0.##}, not 100: some draws will pick no police car"));
        return list;
    }

    private static void ReadSpawning(JsonProperty m, LocationProperties p, Context ctx)
    {
        if (m.Value.ValueKind != JsonValueKind.Object) { ctx.Warn("spawning must be an object keyed by target kind"); return; }
        foreach (var kindMember in m.Value.EnumerateObject())
        {
            if (!LocationProperties.SpawningMembers.TryGetValue(kindMember.Name, out var kind))
            {
                ctx.Warn($"unknown spawning kind \"{kindMember.Name}\" ignored; known: {string.Join(", ", LocationProperties.SpawningMembers.Keys)}");
                continue;
            }
            if (kindMember.Value.ValueKind != JsonValueKind.Object) { ctx.Warn($"spawning.{kindMember.Name} must be an object"); continue; }
            // A kind the target lacks gets fresh settings, stored at once so the fields read below
            // land in them. An existing kind is edited in place and keeps whatever the JSON leaves
            // out.
            if (!p.Spawning.TryGetValue(kind, out var s)) p.Spawning[kind] = s = new TargetSpawnSettings();
            foreach (var f in kindMember.Value.EnumerateObject())
            {
                switch (f.Name)
                {
                    case "items": ReadItems(f, s, ctx, kindMember.Name); break;
                    case "initial_probability": if (Float(f, ctx, 0f, 100f, out float ip)) s.InitialProbability = ip; break;
                    case "spawning_interval": if (Float(f, ctx, 0f, 100000f, out float si)) s.SpawningInterval = si; break;
                    case "next_probability": if (Float(f, ctx, 0f, 100f, out float np)) s.NextProbability = np; break;
                    case "min_distance_from_player": if (Float(f, ctx, 0f, 10000f, out float md)) s.MinDistanceFromPlayer = md; break;
                    case "interval_update_factor": if (Float(f, ctx, 0.01f, 10f, out float iu)) s.IntervalUpdateFactor = iu; break;
                    case "limit_spawning_interval": if (Bool(f, ctx, out bool limit)) s.LimitSpawningInterval = limit; break;
                    // Starts at -1, not 0, because zero or less is a valid setting here: the
                    // barrier stands until the run is reset.
                    case "clear_after": if (Float(f, ctx, -1f, 100000f, out float ca)) s.ClearAfter = ca; break;
                    default: ctx.Warn($"unknown member \"{f.Name}\" in spawning.{kindMember.Name} ignored"); break;
                }
            }
        }
    }

    private static void ReadItems(JsonProperty f, TargetSpawnSettings s, Context ctx, string kindName)
    {
        if (f.Value.ValueKind != JsonValueKind.Array) { ctx.Warn($"spawning.{kindName}.items must be an array of template names"); return; }
        var items = new List<string>();
        foreach (var e in f.Value.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } name) items.Add(name);
            else ctx.Warn($"spawning.{kindName}.items holds a value that is not a template name; skipped");
        }
        // Replaces the former names even when the array is empty, unlike cop_templates, where an
        // empty array keeps the current list.
        s.Items = items;
    }

    /// <summary>
    /// Compares the final values, whichever of them came from the JSON. With a minimum of 10
    /// already in the target, a file giving only maximum_cops 5 ends with 10 for both.
    /// </summary>
    private static void CheckConsistency(LocationProperties p, Context ctx)
    {
        if (p.MinimumCops > p.MaximumCops)
        {
            // Reported before the assignment below, which overwrites the maximum the message
            // quotes.
            ctx.Warn($"minimum_cops {p.MinimumCops} is above maximum_cops {p.MaximumCops}; using {p.MinimumCops} for both");
            p.MaximumCops = p.MinimumCops;
        }
    }

    // ---- typed members ----

    private static bool Text(JsonProperty m, Context ctx, out string value)
    {
        // Gives callers a non-null text even on failure; ReadCopTemplates relies on that when it
        // tests the length. An empty JSON string counts as success.
        value = "";
        if (m.Value.ValueKind == JsonValueKind.String) { value = m.Value.GetString() ?? ""; return true; }
        ctx.Warn($"{m.Name} must be a text; kept the current value");
        return false;
    }

    private static bool Bool(JsonProperty m, Context ctx, out bool value)
    {
        value = false;
        if (m.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = m.Value.GetBoolean(); return true; }
        ctx.Warn($"{m.Name} must be true or false; kept the current value");
        return false;
    }

    private static bool Int(JsonProperty m, Context ctx, (int Min, int Max) range, out int value) => Int(m, ctx, range.Min, range.Max, out value);
    private static bool Float(JsonProperty m, Context ctx, (float Min, float Max) range, out float value) => Float(m, ctx, range.Min, range.Max, out value);

    private static bool Int(JsonProperty m, Context ctx, int min, int max, out int value)
    {
        value = 0;
        // TryGetInt32 refuses fractions such as 2.5 and numbers beyond 32 bits. A whole number
        // outside the range stays in value although false is returned, so callers must test the
        // result first.
        if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out value) && value >= min && value <= max) return true;
        ctx.Warn(string.Create(CultureInfo.InvariantCulture, $"{m.Name} must be a whole number from {min} to {max}; kept the current value"));
        return false;
    }

    private static bool Float(JsonProperty m, Context ctx, float min, float max, out float value)
    {
        value = 0f;
        // The range is tested on the double, before narrowing, so a huge number is rejected
        // instead of turning into an infinite float.
        if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetDouble(out double d) && d >= min && d <= max) { value = (float)d; return true; }
        ctx.Warn(string.Create(CultureInfo.InvariantCulture, $"{m.Name} must be a number from {min} to {max}; kept the current value"));
        return false;
    }
}

/// <summary>
/// The ranges a location's run tuning may take, the same for the location files and for the
/// remote settings over them: outside them a run cannot play (100,000 police cars never finish
/// spawning; an interval of 0 divides by zero).
/// </summary>
public static class LocationFieldRanges
{
    /// <summary>
    /// Both ends of each range are allowed values. The tuple's element type decides whether the Int
    /// or the Float overload reads the member.
    /// </summary>
    public static readonly (float Min, float Max) BackgroundVolume = (0f, 1f);
    public static readonly (int Min, int Max) CashMultiplierInterval = (1, 100000);
    /// <summary>
    /// Applies to the minimum and the maximum separately; their order is settled by
    /// CheckConsistency.
    /// </summary>
    public static readonly (int Min, int Max) Cops = (0, 1000);
    public static readonly (int Min, int Max) CopLevelIncreaseInterval = (1, 100000);
    public static readonly (float Min, float Max) CopIncreaseRate = (0.01f, 100f);
    public static readonly (float Min, float Max) CopSpeedIncreaseRate = (0.01f, 100f);
    public static readonly (int Min, int Max) BarrierSpawningInterval = (1, 100000);
    public static readonly (float Min, float Max) MaximumCopSpeed = (0.1f, 1000f);
}
