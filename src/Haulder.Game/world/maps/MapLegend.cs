/*
 * Turns the text lines of a map legend into entries keyed by symbol, and holds the standard set
 * that maps start from. The standard text goes through the same line parser that any legend line
 * uses: the comment is cut, the line is split into words, and the kind word picks a parser for
 * cells, ramps, buildings or targets. Parsers report bad input through a false result and an error
 * text, leaving the entry null. The standard legend is built once and shared, so a map's own
 * entries belong in a copy of it.
 */
using System.Globalization;

namespace Haulder.Game.WorldItems.Maps;

/// <summary>
/// What one legend symbol stands for. For a target, <see cref="Kind"/> is the ground under it;
/// when <see cref="GroundGiven"/> is false the parser takes the ground from the neighbours.
/// A null <see cref="Facing"/> means "along the road".
/// </summary>
public sealed record LegendEntry(char Symbol, CellKind Kind, TargetKind Target = TargetKind.None, int HeightClass = 0,
    Color? Color = null, Facing? Facing = null, bool GroundGiven = false);

/// <summary>
/// The symbols of a map. The kinds are fixed here; which character stands for which kind is the
/// designer's: a map's own legend lines add to the standard legend or rebind its symbols.
/// Entry syntax: <c>&lt;symbol&gt; &lt;kind&gt; [arguments]</c>, for example <c>3 building 3</c>,
/// <c>H building 1 #E8DCC0</c>, <c>&gt; player east</c>, <c>/ ramp north</c>, <c>c cash on grass</c>.
/// </summary>
public sealed class MapLegend
{
    /// <summary>The standard legend, written as a map header would write it.</summary>
    public const string StandardText = """
        #  wall        ; the border that closes the map
        .  road
        ,  path        ; park path, drivable
        =  plaza       ; paved square, drivable
        :  grass       ; open lawn, drivable
        %  garden      ; hedged garden inside a block, not drivable
        ~  water       ; busts the player
        *  tree
        1  building 1  ; a digit is a building of that height class
        2  building 2
        3  building 3
        4  building 4
        5  building 5
        6  building 6
        7  building 7
        8  building 8
        9  building 9
        P  player      ; player start, facing along the road
        C  cop         ; police spawn
        $  cash
        F  fuel
        B  power-up    ; power-up box
        D  drop-zone
        X  barrier     ; road barrier, placed across the road
        T  trash-can   ; stands on the pavement of the next block
        R  barrel      ; explosive barrel, on the pavement of the next block
        L  leaves      ; leaf pile, driven through
        """;

    /// <summary>
    /// Built on first use and then kept, so the same instance goes to later callers.
    /// </summary>
    private static MapLegend? _standard;
    private readonly Dictionary<char, LegendEntry> _entries;

    /// <summary>
    /// Keeps the given dictionary without copying it, so each caller hands over a fresh one that
    /// nothing else writes to.
    /// </summary>
    private MapLegend(Dictionary<char, LegendEntry> entries) => _entries = entries;

    /// <summary>
    /// Calling Set on this shared instance would change the standard symbols for its other users;
    /// take a Copy first.
    /// </summary>
    public static MapLegend Standard => _standard ??= BuildStandard();

    /// <summary>
    /// A live view: entries set later show up in it.
    /// </summary>
    public IReadOnlyDictionary<char, LegendEntry> Entries => _entries;

    /// <summary>
    /// On a miss the entry is null although its type says otherwise, so check the result before
    /// using it.
    /// </summary>
    public bool TryGet(char symbol, out LegendEntry entry) => _entries.TryGetValue(symbol, out entry!);

    /// <summary>A copy of this legend to add a map's own entries to.</summary>
    internal MapLegend Copy() => new(new Dictionary<char, LegendEntry>(_entries));

    /// <summary>
    /// Assigning by key lets a later entry replace an earlier one for the same symbol, where Add
    /// would throw. This is how a symbol is rebound.
    /// </summary>
    internal void Set(LegendEntry entry) => _entries[entry.Symbol] = entry;

    private static MapLegend BuildStandard()
    {
        var legend = new MapLegend(new Dictionary<char, LegendEntry>());
        // The constant keeps the line endings of its source text, so a piece may end in a carriage
        // return; the Trim below removes it.
        foreach (var raw in StandardText.Split('\n'))
        {
            string line = StripComment(raw).Trim();
            // A blank or comment-only line has no symbol and kind, and the parser would reject it.
            if (line.Length == 0) continue;
            // The text is a constant, so a bad line here is a programming error and stops the
            // build of the legend instead of being reported.
            if (!TryParseEntry(line, out var entry, out var error)) throw new InvalidOperationException("Standard legend: " + error);
            legend.Set(entry!);
        }
        return legend;
    }

    /// <summary>
    /// Cuts at the first semicolon wherever it stands, which is why a semicolon cannot serve as a
    /// symbol.
    /// </summary>
    internal static string StripComment(string line)
    {
        int i = line.IndexOf(';');
        return i < 0 ? line : line[..i];
    }

    /// <summary>Parses one legend line (comment already removed, trimmed). Never throws.</summary>
    public static bool TryParseEntry(string line, out LegendEntry? entry, out string? error)
    {
        entry = null;
        error = null;
        // A null separator splits on runs of white space, so columns may be aligned freely: "1
        // building 1" gives three words.
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2) { error = $"legend entry \"{line}\" needs a symbol and a kind"; return false; }
        // Length counts UTF-16 units, so a character that needs two of them, such as most emoji,
        // is refused too.
        if (words[0].Length != 1) { error = $"legend symbol \"{words[0]}\" must be a single character"; return false; }
        char symbol = words[0][0];
        if (char.IsWhiteSpace(symbol) || symbol == ';' || char.IsControl(symbol)) { error = $"'{symbol}' cannot be a legend symbol"; return false; }

        // Spelling variants fold together here, so the cases below must be written in lower case
        // without hyphens or underscores: "Drop-Zone" matches "dropzone".
        string kindWord = Normalize(words[1]);
        var args = words.AsSpan(2);
        // Cell kinds return straight from this switch; a word that matches none falls through to
        // the target kinds.
        switch (kindWord)
        {
            case "wall": return Plain(CellKind.Wall, symbol, args, out entry, out error);
            case "road": return Plain(CellKind.Road, symbol, args, out entry, out error);
            case "path": return Plain(CellKind.Path, symbol, args, out entry, out error);
            case "plaza": return Plain(CellKind.Plaza, symbol, args, out entry, out error);
            case "grass" or "park" or "lawn": return Plain(CellKind.Grass, symbol, args, out entry, out error);
            case "garden": return Plain(CellKind.Garden, symbol, args, out entry, out error);
            case "water": return Plain(CellKind.Water, symbol, args, out entry, out error);
            case "tree": return Plain(CellKind.Tree, symbol, args, out entry, out error);
            case "ramp": return ParseRamp(symbol, args, out entry, out error);
            case "building": return ParseBuilding(symbol, args, out entry, out error);
        }
        var target = kindWord switch
        {
            "player" => TargetKind.Player,
            "cop" or "police" => TargetKind.Cop,
            "cash" => TargetKind.Cash,
            "fuel" => TargetKind.Fuel,
            "powerup" => TargetKind.PowerUp,
            "dropzone" => TargetKind.DropZone,
            "barrier" => TargetKind.Barrier,
            "trashcan" => TargetKind.TrashCan,
            "barrel" => TargetKind.Barrel,
            "leaves" or "leafpile" => TargetKind.Leaves,
            _ => TargetKind.None,
        };
        // None is the marker for an unmatched word; the message quotes the word as the designer
        // wrote it.
        if (target == TargetKind.None) { error = $"unknown legend kind \"{words[1]}\""; return false; }
        return ParseTarget(symbol, target, args, out entry, out error);
    }

    /// <summary>
    /// Lowers case by invariant rules, so matching does not depend on the machine's language.
    /// </summary>
    private static string Normalize(string word) => word.Replace("-", "").Replace("_", "").ToLowerInvariant();

    /// <summary>
    /// Refuses extra words instead of ignoring them, so a misplaced argument is reported.
    /// </summary>
    private static bool Plain(CellKind kind, char symbol, ReadOnlySpan<string> args, out LegendEntry? entry, out string? error)
    {
        entry = null;
        error = null;
        if (args.Length > 0) { error = $"{kind.ToString().ToLowerInvariant()} takes no arguments, found \"{string.Join(' ', args.ToArray())}\""; return false; }
        entry = new LegendEntry(symbol, kind);
        return true;
    }

    private static bool ParseRamp(char symbol, ReadOnlySpan<string> args, out LegendEntry? entry, out string? error)
    {
        entry = null;
        error = null;
        // "auto" parses successfully with a null facing, so the null check is what refuses it: a
        // ramp must rise towards a definite side.
        if (args.Length != 1 || !TryParseFacing(args[0], out var facing) || facing == null)
        {
            error = "ramp needs the facing it rises towards: north, east, south or west";
            return false;
        }
        entry = new LegendEntry(symbol, CellKind.Ramp, Facing: facing);
        return true;
    }

    private static bool ParseBuilding(char symbol, ReadOnlySpan<string> args, out LegendEntry? entry, out string? error)
    {
        entry = null;
        error = null;
        // A digit symbol supplies the default class: '3' - '0' is 3, so "3 building" is class 3,
        // while "3 building 5" is class 5. Other symbols start at 0, which fails the check below
        // unless a class is written.
        int heightClass = char.IsAsciiDigit(symbol) ? symbol - '0' : 0;
        Color? color = null;
        // Colour and class may come in either order, and a repeated one overrides the earlier.
        // NumberStyles.None accepts digits only, so "-2" or "+2" ends in the error.
        foreach (var arg in args)
        {
            if (arg.StartsWith('#'))
            {
                if (!Color.TryParseHtml(arg, out var c)) { error = $"building colour \"{arg}\" is not #RRGGBB"; return false; }
                color = c;
            }
            else if (int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int h)) heightClass = h;
            else { error = $"building argument \"{arg}\" is neither a height class nor a #RRGGBB colour"; return false; }
        }
        // Catches both a missing class and a written 0; no upper limit is set here.
        if (heightClass < 1) { error = "building needs a height class of 1 or more"; return false; }
        entry = new LegendEntry(symbol, CellKind.Building, HeightClass: heightClass, Color: color);
        return true;
    }

    private static bool ParseTarget(char symbol, TargetKind target, ReadOnlySpan<string> args, out LegendEntry? entry, out string? error)
    {
        entry = null;
        error = null;
        // Stays null when no facing is written, and a later "auto" resets it: "player east auto"
        // ends with null.
        Facing? facing = null;
        // Without "on" the entry still carries Road, but with GroundGiven false, so Kind alone
        // does not show that road was asked for.
        CellKind ground = CellKind.Road;
        bool groundGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = Normalize(args[i]);
            if (a == "on")
            {
                if (i + 1 >= args.Length) { error = "\"on\" needs a ground: road, path, plaza or grass"; return false; }
                // Steps past the ground word so the loop does not read it again as a facing: in
                // "cash on grass", "on" is argument 0 and i moves to 1.
                string g = Normalize(args[++i]);
                ground = g switch
                {
                    "road" => CellKind.Road,
                    "path" => CellKind.Path,
                    "plaza" => CellKind.Plaza,
                    "grass" or "park" or "lawn" => CellKind.Grass,
                    _ => CellKind.Wall,
                };
                // Wall is no permitted ground, so it can mark an unknown word; i already points at
                // that word for the message.
                if (ground == CellKind.Wall) { error = $"a target can stand only on road, path, plaza or grass, not \"{args[i]}\""; return false; }
                groundGiven = true;
            }
            else if (TryParseFacing(a, out var f)) facing = f;
            else { error = $"{MapKinds.Word(target)} argument \"{args[i]}\" is neither a facing nor \"on <ground>\""; return false; }
        }
        entry = new LegendEntry(symbol, ground, target, Facing: facing, GroundGiven: groundGiven);
        return true;
    }

    /// <summary>north/east/south/west (or n/e/s/w); "auto" gives a null facing.</summary>
    private static bool TryParseFacing(string word, out Facing? facing)
    {
        // Normalizes here because the ramp parser passes its word raw; a word already normalized
        // is unchanged by a second pass.
        facing = Normalize(word) switch
        {
            "north" or "n" => Facing.North,
            "east" or "e" => Facing.East,
            "south" or "s" => Facing.South,
            "west" or "w" => Facing.West,
            _ => null,
        };
        // Both "auto" and an unknown word leave the facing null, and the result tells them apart:
        // "auto" gives true, "up" gives false.
        return facing != null || Normalize(word) == "auto";
    }
}
