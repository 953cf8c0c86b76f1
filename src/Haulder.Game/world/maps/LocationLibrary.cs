namespace Haulder.Game.WorldItems.Maps;

/// <summary>A location as loaded: always a playable map and properties, plus what went wrong on the way.</summary>
public sealed class LocationLoadResult
{
    public string Name { get; }
    public LocationMap Map { get; }
    public LocationProperties Properties { get; }
    public IReadOnlyList<MapProblem> Problems { get; }
    /// <summary>True when the location's own map could not be used and the built-in one was loaded instead.</summary>
    public bool UsedFallbackMap { get; }
    public bool IsClean => Problems.Count == 0;

    internal LocationLoadResult(string name, LocationMap map, LocationProperties properties, List<MapProblem> problems, bool usedFallback)
    {
        Name = name;
        Map = map;
        Properties = properties;
        Problems = problems;
        UsedFallbackMap = usedFallback;
    }
}

/// <summary>
/// Loads locations from <c>&lt;Name&gt;.map</c> and <c>&lt;Name&gt;.json</c> in the content folder.
/// A missing or broken map (any error) is logged and replaced by a small built-in map so the run
/// can still start; broken properties are logged and defaults are used for what could not be read.
/// </summary>
public static class LocationLibrary
{
    /// <summary>The shipped locations in catalogue order; their names are the stems of remote keys and leaderboards.</summary>
    public static readonly IReadOnlyList<string> ShippedLocations = ["Park", "Neighborhood", "City"];

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "locations");

    /// <summary>A plain loop of streets with everything a run needs, used when a location's map is unusable.</summary>
    public const string FallbackMapText = """
        ; Built-in stand-in location.
        map:
        ############
        #P.........#
        #.11.22.33.#
        #.11.22.33.#
        #....$.C...#
        #.44.55.66.#
        #.44.55.66.#
        #D...F....C#
        ############
        """;

    private static LocationMap? _fallback;

    public static LocationMap FallbackMap => _fallback ??= LocationMapParser.Parse(FallbackMapText, "fallback").Map
        ?? throw new InvalidOperationException("The built-in fallback map does not parse.");

    public static IReadOnlyList<LocationLoadResult> LoadShipped(string? folder = null)
    {
        var list = new List<LocationLoadResult>(ShippedLocations.Count);
        foreach (var name in ShippedLocations) list.Add(Load(name, folder));
        return list;
    }

    public static LocationLoadResult Load(string name, string? folder = null, MapValidationOptions? options = null)
    {
        folder ??= DefaultFolder;
        var problems = new List<MapProblem>();
        int shippedIndex = IndexOf(name);
        var properties = LocationProperties.CreateDefault(name, shippedIndex >= 0 ? shippedIndex + 1 : 0);

        string jsonPath = Path.Combine(folder, name + ".json");
        if (TryRead(jsonPath, name + ".json", problems, out var json)) problems.AddRange(LocationPropertiesReader.Apply(json, properties, name + ".json"));

        LocationMap? map = null;
        string mapPath = Path.Combine(folder, name + ".map");
        if (TryRead(mapPath, name + ".map", problems, out var text))
        {
            var parsed = LocationMapParser.Parse(text, name + ".map");
            problems.AddRange(parsed.Problems);
            if (parsed.Map != null)
            {
                var found = LocationMapValidator.Validate(parsed.Map, options);
                problems.AddRange(found);
                if (!found.Exists(p => p.IsError)) map = parsed.Map;
            }
        }

        foreach (var p in problems)
        {
            if (p.IsError) Log.Error("Location " + name + ": " + p);
            else Log.Warn("Location " + name + ": " + p);
        }
        if (map == null) Log.Error($"Location {name}: its map cannot be used; playing the built-in stand-in map.");
        return new LocationLoadResult(name, map ?? FallbackMap, properties, problems, map == null);
    }

    /// <summary>The shipped position of a location (its name in any case), or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < ShippedLocations.Count; i++)
            if (string.Equals(ShippedLocations[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private static bool TryRead(string path, string source, List<MapProblem> problems, out string text)
    {
        text = "";
        try
        {
            if (!File.Exists(path))
            {
                problems.Add(MapProblem.Error(source, 0, 0, "file not found: " + path));
                return false;
            }
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e)
        {
            problems.Add(MapProblem.Error(source, 0, 0, "could not read " + path + ": " + e.Message));
            return false;
        }
    }
}
