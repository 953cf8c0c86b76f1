/*
 * Turns the text of a location map into a LocationMap, or into a list of problems when it cannot
 * be used. Parse wraps ParseCore, which reads the header, collects the grid rows, checks them,
 * decodes them into cells and hands those to Builder, which merges cells into blocks and areas and
 * places trees, ramps and targets. The order matters: legend and heights come from the header, and
 * decoding and building index straight into arrays because CheckGrid has already passed the grid.
 * One problem list is shared by the whole chain, and a single error in it means no map is
 * returned. Cells lie in one flat array at row * columns + column, with row 0 at the north edge.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Haulder.Game.WorldItems.Maps;

/// <summary>What parsing a map text gave: the map (none when the text has errors) and every problem found.</summary>
public sealed class MapParseResult
{
    /// <summary>
    /// Null whenever Problems holds an error; warnings alone leave the map in place.
    /// </summary>
    public LocationMap? Map { get; }
    public IReadOnlyList<MapProblem> Problems { get; }
    /// <summary>
    /// Worked out once in the constructor, so a problem added to the list afterwards would not
    /// change it.
    /// </summary>
    public bool HasErrors { get; }

    internal MapParseResult(LocationMap? map, List<MapProblem> problems)
    {
        Map = map;
        Problems = problems;
        HasErrors = problems.Exists(p => p.IsError);
    }
}

/// <summary>
/// Reads a location's text map. The file is a header of <c>key: value</c> lines and legend
/// entries, then a line <c>map:</c> and the grid, one character a cell, the first row north.
/// Comments start with ';' (in the grid, after a space or at the start of a line). Bad input
/// gives problems with line and column, never an exception.
/// </summary>
public static partial class LocationMapParser
{
    /// <summary>
    /// These metre values apply when the header leaves a key out or gives it a value that is
    /// rejected.
    /// </summary>
    public const float DefaultCellSize = 8f;
    public const float DefaultKerbWidth = 1.5f;
    public const float DefaultKerbHeight = 0.15f;
    public const float DefaultWallHeight = 3f;
    public const float DefaultRampHeight = 1.2f;
    /// <summary>Metres of building per height class 1, 2, 3 ...: houses at the low end, towers at the top.</summary>
    public static readonly float[] DefaultHeights = [4f, 7f, 10f, 14f, 18f, 24f, 30f, 38f, 48f];
    /// <summary>Muted facade colours, picked per block from its position.</summary>
    public static readonly string[] DefaultPalette =
        ["#D9C9A3", "#C98B6B", "#9FB4C7", "#E6E1D3", "#B7A99A", "#8FA98F", "#D4A373", "#A3A8B0"];

    /// <summary>
    /// Only Add applies this limit; header problems and the single grid-level errors go straight
    /// into the list.
    /// </summary>
    private const int MaxProblems = 60;
    /// <summary>
    /// The order of this array settles ties in ResolveTargetGrounds, KerbSide and AlongRoad, so
    /// reordering it changes the maps that are built.
    /// </summary>
    private static readonly Facing[] Compass = [Facing.North, Facing.East, Facing.South, Facing.West];

    /// <summary>
    /// A key needs at least two letters or underscores, so a legend line starting with one symbol
    /// and a colon is not mistaken for a header key.
    /// </summary>
    [GeneratedRegex(@"^([A-Za-z_]{2,})\s*:(.*)$")]
    private static partial Regex HeaderKey();

    /// <summary>
    /// Null text is treated as empty, which ends in the error about the missing "map:" line.
    /// </summary>
    public static MapParseResult Parse(string text, string source = "map")
    {
        var problems = new List<MapProblem>();
        try
        {
            var map = ParseCore(text ?? "", source, problems);
            // A header error does not stop ParseCore, so faults in the grid are reported in the
            // same pass; the map built meanwhile is dropped here.
            return new MapParseResult(problems.Exists(p => p.IsError) ? null : map, problems);
        }
        catch (Exception e)
        {
            problems.Add(MapProblem.Error(source, 0, 0, "could not read the map: " + e.Message));
            return new MapParseResult(null, problems);
        }
    }

    /// <summary>
    /// Starts out with the defaults, and ReadHeaderValue replaces a field only with a value that
    /// passed its checks.
    /// </summary>
    private sealed class Header
    {
        public float CellSize = DefaultCellSize, KerbWidth = DefaultKerbWidth, KerbHeight = DefaultKerbHeight;
        public float WallHeight = DefaultWallHeight, RampHeight = DefaultRampHeight;
        /// <summary>
        /// This refers to the shared default array, so a header line must replace the array and not
        /// write into it.
        /// </summary>
        public float[] Heights = DefaultHeights;
        public Color[] Palette = Array.ConvertAll(DefaultPalette, h => Color.TryParseHtml(h, out var c) ? c : Color.Gray);
    }

    /// <summary>
    /// Returns null when there is no "map:" line or CheckGrid refuses the grid; in both cases an
    /// explaining problem has been offered to the list.
    /// </summary>
    private static LocationMap? ParseCore(string text, string source, List<MapProblem> problems)
    {
        var lines = text.Split('\n');
        var header = new Header();
        // The map's own legend entries are set on this copy, not on the standard legend that other
        // maps start from.
        var legend = MapLegend.Standard.Copy();
        int gridStart = ReadHeader(lines, source, header, legend, problems);
        if (gridStart < 0) return null;

        var rows = ReadGridRows(lines, gridStart);
        if (!CheckGrid(rows, source, legend, header, problems)) return null;

        int columns = rows[0].Text.Length, rowCount = rows.Count;
        // Blank and comment lines are left out of the grid, so a row's index does not give its
        // file line; this array keeps the link for messages.
        var rowLines = rows.ConvertAll(r => r.Line).ToArray();
        var cells = DecodeCells(rows, legend, columns);
        // Uses the same flat index as cells, and must be filled after DecodeCells because that is
        // where targets get their final ground.
        var drivable = new bool[cells.Length];
        for (int i = 0; i < cells.Length; i++) drivable[i] = cells[i].IsDrivable;
        var roads = new RoadGrid(new MapFrame(header.CellSize, columns, rowCount), drivable);

        var builder = new Builder(source, columns, rowCount, cells, header, legend, roads);
        return builder.Build(rowLines);
    }

    // ---- header ----

    /// <returns>The index of the first line after "map:", or −1.</returns>
    private static int ReadHeader(string[] lines, string source, Header header, MapLegend legend, List<MapProblem> problems)
    {
        // True from a "legend:" line until the next key line of any sort; only then is a line
        // without a key read as a legend entry.
        bool inLegend = false;
        for (int i = 0; i < lines.Length; i++)
        {
            // The text was split on '\n' alone, so files with Windows line ends still carry a '\r'
            // here.
            string raw = lines[i].TrimEnd('\r');
            string line = MapLegend.StripComment(raw).Trim();
            if (line.Length == 0) continue;
            // Both are 1-based. The column is that of the first non-blank character: two leading
            // spaces give 2 + 1 = 3.
            int lineNo = i + 1, column = raw.Length - raw.TrimStart().Length + 1;
            var m = HeaderKey().Match(line);
            if (m.Success)
            {
                // Keys match in any case, while the unknown-key warning below quotes the spelling
                // in the file.
                string key = m.Groups[1].Value.ToLowerInvariant(), value = m.Groups[2].Value.Trim();
                inLegend = false;
                if (key == "map")
                {
                    if (value.Length > 0) problems.Add(MapProblem.Error(source, lineNo, column, "the grid starts on the line after \"map:\"; nothing may follow it on the same line"));
                    // May equal lines.Length when "map:" is the last line; ReadGridRows then finds
                    // no rows and CheckGrid reports an empty grid.
                    return i + 1;
                }
                if (key == "legend")
                {
                    inLegend = true;
                    if (value.Length > 0) problems.Add(MapProblem.Error(source, lineNo, column, "legend entries go on the lines after \"legend:\", one a line"));
                    continue;
                }
                ReadHeaderValue(key, value, header, out string? error, out bool known);
                // Only a warning, so a map with an unfamiliar key still loads.
                if (!known) problems.Add(MapProblem.Warning(source, lineNo, column, $"unknown header key \"{m.Groups[1].Value}\" ignored"));
                else if (error != null) problems.Add(MapProblem.Error(source, lineNo, column, error));
            }
            else if (inLegend)
            {
                if (MapLegend.TryParseEntry(line, out var entry, out var error)) legend.Set(entry!);
                else problems.Add(MapProblem.Error(source, lineNo, column, error!));
            }
            else
            {
                problems.Add(MapProblem.Error(source, lineNo, column, "expected \"key: value\", \"legend:\" or \"map:\"; legend entries go after \"legend:\""));
            }
        }
        problems.Add(MapProblem.Error(source, 0, 0, "no \"map:\" line: the grid must follow a line that reads map:"));
        return -1;
    }

    /// <summary>
    /// Sets known to false for a key it does not handle, and error for a bad value, in which case
    /// the header keeps what it had. A repeated key overrides the earlier one if its value is good.
    /// </summary>
    private static void ReadHeaderValue(string key, string value, Header h, out string? error, out bool known)
    {
        error = null;
        known = true;
        switch (key)
        {
            // Limits are inclusive, and the current value is passed as the fallback so that a bad
            // number changes nothing.
            case "cell_size": h.CellSize = Number(key, value, 2f, 50f, h.CellSize, ref error); break;
            case "kerb_width": h.KerbWidth = Number(key, value, 0f, 3f, h.KerbWidth, ref error); break;
            case "kerb_height": h.KerbHeight = Number(key, value, 0f, 1f, h.KerbHeight, ref error); break;
            case "wall_height": h.WallHeight = Number(key, value, 0.1f, 100f, h.WallHeight, ref error); break;
            case "ramp_height": h.RampHeight = Number(key, value, 0f, 8f, h.RampHeight, ref error); break;
            case "heights":
            {
                var words = value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                var list = new float[words.Length];
                // Stops at the first bad number so that its message is the one reported; the
                // half-filled list is then thrown away.
                for (int i = 0; i < words.Length && error == null; i++) list[i] = Number(key, words[i], 0.5f, 500f, 0f, ref error);
                if (words.Length == 0) error = "heights needs at least one number of metres";
                // Position 0 holds height class 1, so the length of this list is also the highest
                // class a building may use.
                if (error == null) h.Heights = list;
                break;
            }
            case "palette":
            {
                var words = value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                var list = new Color[words.Length];
                for (int i = 0; i < words.Length; i++)
                {
                    if (!Color.TryParseHtml(words[i], out list[i])) { error = $"palette colour \"{words[i]}\" is not #RRGGBB"; break; }
                }
                if (words.Length == 0) error = "palette needs at least one #RRGGBB colour";
                if (error == null) h.Palette = list;
                break;
            }
            default: known = false; break;
        }
    }

    /// <summary>
    /// Parses with a point as the decimal mark whatever the machine's culture, so "1.5" works
    /// everywhere and "1,5" is refused. NaN is refused too, as it fails both range comparisons.
    /// </summary>
    private static float Number(string key, string text, float min, float max, float fallback, ref string? error)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= min && v <= max) return v;
        error = string.Create(CultureInfo.InvariantCulture, $"{key} \"{text}\" must be a number from {min} to {max}");
        return fallback;
    }

    // ---- grid ----

    private readonly record struct GridRow(string Text, int Line);

    /// <summary>
    /// Drops blank and comment-only lines, so the rows around them become neighbours in the grid.
    /// Starts at the index ReadHeader returned.
    /// </summary>
    private static List<GridRow> ReadGridRows(string[] lines, int start)
    {
        var rows = new List<GridRow>();
        for (int i = start; i < lines.Length; i++)
        {
            string raw = lines[i].TrimEnd('\r');
            // A comment is ';' at the start or after white space; '; ' inside a row would be a cell.
            int cut = raw.Length;
            // For "#..# ; note" the cut falls at index 5 and trimming leaves "#..#"; in "#.;#" the
            // ';' follows a dot, so the row is kept whole.
            for (int j = 0; j < raw.Length; j++)
            {
                if (raw[j] == ';' && (j == 0 || char.IsWhiteSpace(raw[j - 1]))) { cut = j; break; }
            }
            // Only the end is trimmed: leading spaces count as cells, so an indented row is wider
            // than it looks.
            string row = raw[..cut].TrimEnd();
            if (row.Length == 0) continue;
            rows.Add(new GridRow(row, i + 1));
        }
        return rows;
    }

    /// <summary>
    /// A true result promises at least 3×3 cells, rows of equal width, symbols that are all in the
    /// legend and no building class beyond the heights list. DecodeCells and Builder rely on this
    /// and do not check again.
    /// </summary>
    private static bool CheckGrid(List<GridRow> rows, string source, MapLegend legend, Header header, List<MapProblem> problems)
    {
        if (rows.Count == 0)
        {
            problems.Add(MapProblem.Error(source, 0, 0, "the grid after \"map:\" is empty"));
            return false;
        }
        int width = rows[0].Text.Length;
        bool ok = true;
        // A building symbol with too high a class is reported at its first cell only, while
        // unknown characters are reported at each place they occur.
        var reportedClasses = new HashSet<char>();
        foreach (var row in rows)
        {
            // The column reported is where the row departs from the first one: with a width of 12,
            // a row of 10 gives column 11 and a row of 14 gives column 13.
            if (row.Text.Length != width)
            {
                ok = false;
                Add(problems, MapProblem.Error(source, row.Line, Math.Min(row.Text.Length, width) + 1,
                    $"ragged row: {row.Text.Length} cells where the first row (line {rows[0].Line}) has {width}"));
            }
            for (int c = 0; c < row.Text.Length; c++)
            {
                char ch = row.Text[c];
                if (!legend.TryGet(ch, out var entry))
                {
                    ok = false;
                    Add(problems, MapProblem.Error(source, row.Line, c + 1, $"unknown character {Show(ch)}: it is not in the legend"));
                }
                else if (entry.Kind == CellKind.Building && entry.HeightClass > header.Heights.Length && reportedClasses.Add(ch))
                {
                    ok = false;
                    Add(problems, MapProblem.Error(source, row.Line, c + 1,
                        $"building {Show(ch)} has height class {entry.HeightClass} but heights lists only {header.Heights.Length} classes"));
                }
            }
        }
        // Size is judged only once the rows agree, since the first row's width says nothing
        // reliable about a ragged grid.
        if (ok && (width < 3 || rows.Count < 3))
        {
            problems.Add(MapProblem.Error(source, rows[0].Line, 1, $"the grid is {width}×{rows.Count} cells; a map needs at least 3×3"));
            ok = false;
        }
        return ok;
    }

    /// <summary>
    /// Lists problems up to the limit, then adds one closing notice as entry 61, after which the
    /// count is past the limit and further calls do nothing.
    /// </summary>
    private static void Add(List<MapProblem> problems, MapProblem problem)
    {
        if (problems.Count < MaxProblems) problems.Add(problem);
        else if (problems.Count == MaxProblems) problems.Add(MapProblem.Error(problem.Source, 0, 0, "too many problems; the rest are not listed"));
    }

    /// <summary>
    /// Characters that would be invisible in a message are shown by code, so a space reads U+0020
    /// and a tab U+0009.
    /// </summary>
    private static string Show(char ch) => char.IsControl(ch) || char.IsWhiteSpace(ch) ? $"U+{(int)ch:X4}" : $"'{ch}'";

    /// <summary>
    /// Must run after CheckGrid, because it takes the first row's width for all rows and ignores
    /// the result of the legend lookup.
    /// </summary>
    private static MapCell[] DecodeCells(List<GridRow> rows, MapLegend legend, int columns)
    {
        int rowCount = rows.Count;
        var cells = new MapCell[columns * rowCount];
        var pending = new List<int>();
        for (int r = 0; r < rowCount; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                char ch = rows[r].Text[c];
                legend.TryGet(ch, out var e);
                int i = r * columns + c;
                // A missing facing becomes North here, so the cell no longer tells whether one was
                // given; Builder.Target asks the legend entry again for that.
                cells[i] = new MapCell(ch, e.Kind, e.Target, e.HeightClass, e.Facing ?? Facing.North);
                if (e.Target != TargetKind.None && !e.GroundGiven) pending.Add(i);
            }
        }
        ResolveTargetGrounds(cells, columns, rowCount, pending);
        return cells;
    }

    /// <summary>
    /// A target with no ground of its own takes the commonest drivable ground among its four
    /// neighbours (ties go to the first of north, east, south, west), so cash on a park path is
    /// on path and a drop zone on the plaza is on plaza. Rows of targets resolve from their ends.
    /// </summary>
    private static void ResolveTargetGrounds(MapCell[] cells, int columns, int rows, List<int> pending)
    {
        // Holds the targets whose ground is still open. Each round settles those with a usable
        // neighbour, so five targets in a walled corridor with road at both ends take three
        // rounds: the ends, the next two, then the middle.
        var unresolved = new HashSet<int>(pending);
        Span<int> votes = stackalloc int[4];
        // A vote's slot in votes is the position of its kind in this list; other kinds, such as
        // walls and buildings, cast no vote.
        Span<CellKind> kinds = [CellKind.Road, CellKind.Path, CellKind.Plaza, CellKind.Grass];
        while (unresolved.Count > 0)
        {
            // Results are held back until the round is over, so they do not depend on the order in
            // which the set is walked.
            var done = new List<(int Index, CellKind Kind)>();
            foreach (int i in unresolved)
            {
                var p = new GridPoint(i % columns, i / columns);
                votes.Clear();
                int best = -1;
                foreach (var d in Compass)
                {
                    var q = p.Step(d);
                    if (q.Column < 0 || q.Row < 0 || q.Column >= columns || q.Row >= rows) continue;
                    int j = q.Row * columns + q.Column;
                    // A neighbour that is still open has only its placeholder ground, which must
                    // not be counted.
                    if (unresolved.Contains(j)) continue;
                    int k = kinds.IndexOf(cells[j].Kind);
                    if (k < 0) continue;
                    votes[k]++;
                    // A kind must beat the current count, so the first to reach the top count
                    // wins. With path north, road east, road south and path west, road reaches two
                    // first and is chosen.
                    if (best < 0 || votes[k] > votes[best]) best = k;
                }
                if (best >= 0) done.Add((i, kinds[best]));
            }
            // Another round would see the same neighbours, so without this exit the loop would
            // never end.
            if (done.Count == 0) break; // targets walled in by other targets: they stay on road
            foreach (var (i, kind) in done)
            {
                cells[i] = cells[i] with { Kind = kind };
                unresolved.Remove(i);
            }
        }
    }

    // ---- building the model ----

    private sealed class Builder(string source, int columns, int rows, MapCell[] cells, Header header, MapLegend legend, RoadGrid roads)
    {
        private readonly float _s = header.CellSize;
        private readonly MapFrame _frame = new(header.CellSize, columns, rows);

        /// <summary>
        /// The cell loop runs row by row from the north, which gives trees, ramps and targets the
        /// reading order that LocationMap.TargetsOf promises.
        /// </summary>
        public LocationMap Build(int[] rowLines)
        {
            var buildings = BuildBuildings();
            // Walls all share key 0, so they merge whatever symbol drew them.
            var walls = Merge(i => cells[i].Kind == CellKind.Wall ? 0 : -1)
                .ConvertAll(r => new WallBlock(r, _frame.RectBounds(r), header.WallHeight));
            // The key is the surface and not the cell kind, so different kinds with one surface
            // merge. Any cell of the rectangle then gives its surface, and the top-left one is
            // used.
            var areas = Merge(i => cells[i].Kind == CellKind.Wall ? -1 : (int)MapKinds.SurfaceOf(cells[i].Kind))
                .ConvertAll(r => new SurfaceArea(MapKinds.SurfaceOf(cells[r.Row * columns + r.Column].Kind), r, _frame.RectBounds(r)));
            var trees = new List<TreeSpec>();
            var ramps = new List<RampSpec>();
            var targets = new List<SpawnTargetSpec>();
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < columns; c++)
                {
                    var p = new GridPoint(c, r);
                    var cell = cells[r * columns + c];
                    if (cell.Kind == CellKind.Tree) trees.Add(Tree(p));
                    else if (cell.Kind == CellKind.Ramp) ramps.Add(new RampSpec(p, _frame.CellBounds(p), cell.Facing, header.RampHeight));
                    if (cell.Target != TargetKind.None) targets.Add(Target(p, cell, rowLines[r]));
                }
            }
            return new LocationMap(source, columns, rows, cells, rowLines, _s, header.KerbWidth, header.KerbHeight,
                header.WallHeight, header.RampHeight, targets, buildings, walls, areas, trees, ramps, roads);
        }

        /// <summary>Greedy merge into maximal rectangles of equal key, reading order; key −1 skips a cell.</summary>
        private List<CellRect> Merge(Func<int, int> keyOf)
        {
            // Puts each cell with a key of 0 or more into exactly one rectangle, growing right
            // first and then down at full width. Rows "11", "11", "1." give a 2×2 rectangle and a
            // 1×1 one, not a tall column and a short one.
            var keys = new int[cells.Length];
            for (int i = 0; i < keys.Length; i++) keys[i] = keyOf(i);
            var used = new bool[cells.Length];
            var rects = new List<CellRect>();
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < columns; c++)
                {
                    int i = r * columns + c;
                    // The first free cell in reading order is always the top-left of a new
                    // rectangle, so callers can read the cell at its Row and Column as its
                    // representative.
                    if (used[i] || keys[i] < 0) continue;
                    int k = keys[i], w = 1, h = 1;
                    while (c + w < columns && !used[i + w] && keys[i + w] == k) w++;
                    while (r + h < rows)
                    {
                        int rowStart = (r + h) * columns + c;
                        bool same = true;
                        // The used test matters because a taller rectangle begun in an earlier row
                        // may already reach down into this one.
                        for (int x = 0; x < w && same; x++) same = !used[rowStart + x] && keys[rowStart + x] == k;
                        if (!same) break;
                        h++;
                    }
                    for (int y = 0; y < h; y++)
                        for (int x = 0; x < w; x++) used[(r + y) * columns + c + x] = true;
                    rects.Add(new CellRect(c, r, w, h));
                }
            }
            return rects;
        }

        /// <summary>
        /// Positions outside the map count as not building, so a block on the map edge is set back
        /// there too.
        /// </summary>
        private bool IsBuilding(int c, int r) =>
            c >= 0 && r >= 0 && c < columns && r < rows && cells[r * columns + c].Kind == CellKind.Building;

        private List<BuildingBlock> BuildBuildings()
        {
            // The key is the symbol, so touching buildings with different symbols stay separate
            // blocks even at the same height class.
            var rects = Merge(i => cells[i].Kind == CellKind.Building ? cells[i].Symbol : -1);
            var blocks = new List<BuildingBlock>(rects.Count);
            // Grows in step with blocks, one entry each, because PickPaletteIndex reads both lists
            // by the same index.
            var paletteIndex = new List<int>(rects.Count); // −1 for colours given in the legend
            foreach (var rect in rects)
            {
                var cell = cells[rect.Row * columns + rect.Column];
                var bounds = _frame.RectBounds(rect);
                float k = header.KerbWidth;
                // Set back from the kerb wherever the side does not run straight into more building.
                bool north = !SideAllBuilding(rect.Column, rect.EndColumn, rect.Row - 1, true);
                // One cell of the side without building is enough to set the whole side back. A
                // single 8 m cell with a 1.5 m kerb and four open sides leaves a footprint of 5 m.
                bool south = !SideAllBuilding(rect.Column, rect.EndColumn, rect.EndRow, true);
                bool west = !SideAllBuilding(rect.Row, rect.EndRow, rect.Column - 1, false);
                bool east = !SideAllBuilding(rect.Row, rect.EndRow, rect.EndColumn, false);
                var footprint = new WorldRect(bounds.MinX + (west ? k : 0), bounds.MinZ + (south ? k : 0),
                    bounds.MaxX - (east ? k : 0), bounds.MaxZ - (north ? k : 0));

                // Varies the height by position, so the same map gives the same skyline. A hash of
                // 0.25 gives 0.96, and class 2 at 7 m becomes 6.72, rounded to 6.7 m.
                float jitter = 0.92f + 0.16f * StableHash.Unit(rect.Column, rect.Row, 7);
                float height = MathF.Round(header.Heights[cell.HeightClass - 1] * jitter * 10f) / 10f;

                legend.TryGet(cell.Symbol, out var entry);
                Color color;
                if (entry.Color is { } given)
                {
                    color = given;
                    // No palette candidate is negative, so a block with its own colour never
                    // blocks a choice for its neighbours.
                    paletteIndex.Add(-1);
                }
                else
                {
                    int pick = PickPaletteIndex(rect, blocks, paletteIndex);
                    paletteIndex.Add(pick);
                    float shade = 0.94f + 0.12f * StableHash.Unit(rect.Column, rect.Row, 11);
                    var c = header.Palette[pick];
                    color = new Color(Math.Clamp(c.R * shade, 0f, 1f), Math.Clamp(c.G * shade, 0f, 1f), Math.Clamp(c.B * shade, 0f, 1f), c.A);
                }
                blocks.Add(new BuildingBlock(rect, bounds, footprint, cell.HeightClass, height, color, cell.Symbol));
            }
            return blocks;
        }

        /// <summary>
        /// Looks along one side over the half-open range from..to. When horizontal, i is a column
        /// and fixedIndex a row; otherwise the two swap roles.
        /// </summary>
        private bool SideAllBuilding(int from, int to, int fixedIndex, bool horizontal)
        {
            for (int i = from; i < to; i++)
            {
                if (horizontal ? !IsBuilding(i, fixedIndex) : !IsBuilding(fixedIndex, i)) return false;
            }
            return true;
        }

        /// <summary>A palette entry chosen by position, avoiding the entries of blocks it shares a side with.</summary>
        private int PickPaletteIndex(CellRect rect, List<BuildingBlock> placed, List<int> placedIndex)
        {
            // At least 1, since an empty palette line is refused and the default has entries; the
            // remainder below would otherwise divide by zero.
            int n = header.Palette.Length;
            int start = (int)(StableHash.Mix(rect.Column, rect.Row, 3) % (uint)n);
            // Walks the palette with wrap-around: from start 6 of 8 it tries 6, 7, 0, 1 and so on.
            // Only blocks placed earlier are compared, which covers each pair once as the later
            // block does the checking.
            for (int tries = 0; tries < n; tries++)
            {
                int candidate = (start + tries) % n;
                bool clash = false;
                for (int b = 0; b < placed.Count && !clash; b++)
                {
                    clash = placedIndex[b] == candidate && Touches(placed[b].Cells, rect);
                }
                if (!clash) return candidate;
            }
            // Neighbours use up the whole palette, so a repeated colour is accepted.
            return start;
        }

        /// <summary>Whether two blocks share a stretch of side (a shared corner alone does not count).</summary>
        private static bool Touches(CellRect a, CellRect b)
        {
            // End values are exclusive. Rows 0 to 2 and rows 2 to 4 do not overlap, so blocks
            // placed diagonally fail both tests.
            bool rowsOverlap = a.Row < b.EndRow && b.Row < a.EndRow;
            bool columnsOverlap = a.Column < b.EndColumn && b.Column < a.EndColumn;
            return (rowsOverlap && (a.EndColumn == b.Column || b.EndColumn == a.Column))
                || (columnsOverlap && (a.EndRow == b.Row || b.EndRow == a.Row));
        }

        private TreeSpec Tree(GridPoint p)
        {
            var centre = _frame.CellCenter(p);
            // Shifts the tree off centre by up to 15% of the cell: with 8 m cells a hash of 0
            // gives -1.2 m. The differing last arguments keep the four draws for one cell apart.
            float dx = (StableHash.Unit(p.Column, p.Row, 21) - 0.5f) * 0.3f * _s;
            float dz = (StableHash.Unit(p.Column, p.Row, 22) - 0.5f) * 0.3f * _s;
            float scale = 0.8f + 0.4f * StableHash.Unit(p.Column, p.Row, 23);
            float yaw = MathF.Floor(360f * StableHash.Unit(p.Column, p.Row, 24));
            return new TreeSpec(p, centre + new Vector3(dx, 0f, dz), scale, yaw);
        }

        private SpawnTargetSpec Target(GridPoint p, MapCell cell, int line)
        {
            // Kerbside targets are moved from this centre. With 8 m cells and a 1.5 m kerb, a
            // neighbouring block gives 4 + 0.75 = 4.75 m, the middle of its pavement; a wall gives
            // 4 - 0.75 = 3.25 m, still inside the target's own cell.
            var position = _frame.CellCenter(p);
            legend.TryGet(cell.Symbol, out var entry);
            float yaw = entry.Facing is { } f ? MapKinds.Yaw(f) : 0f;
            // A facing given in the legend wins; only without one are these kinds turned along the
            // road.
            if (cell.Target is (TargetKind.Player or TargetKind.Cop or TargetKind.Barrier) && entry.Facing == null)
            {
                yaw = MapKinds.Yaw(AlongRoad(p));
            }
            else if (MapKinds.IsKerbside(cell.Target) && KerbSide(p, out var side, out bool onPavement))
            {
                // On the pavement of the block next door; against the border wall the road edge has to do.
                position += Direction(side) * (onPavement ? _s * 0.5f + header.KerbWidth * 0.5f : _s * 0.5f - 0.75f);
                if (onPavement) position.Y = header.KerbHeight;
                // Turns the target's back to the building or wall, so it looks out over the road.
                if (entry.Facing == null) yaw = MapKinds.Yaw(MapKinds.Opposite(side));
            }
            return new SpawnTargetSpec(cell.Target, p, position, yaw, cell.Symbol, line, p.Column + 1);
        }

        /// <summary>
        /// Tries all four sides for a building or garden before it tries any for a wall, so a
        /// garden to the west beats a wall to the north. When it returns false, side is just a
        /// filler value.
        /// </summary>
        private bool KerbSide(GridPoint p, out Facing side, out bool onPavement)
        {
            foreach (bool pavement in (ReadOnlySpan<bool>)[true, false])
            {
                foreach (var d in Compass)
                {
                    var q = p.Step(d);
                    if (!_frame.InBounds(q)) continue;
                    var kind = cells[q.Row * columns + q.Column].Kind;
                    if (pavement ? kind is CellKind.Building or CellKind.Garden : kind == CellKind.Wall)
                    {
                        side = d;
                        onPavement = pavement;
                        return true;
                    }
                }
            }
            side = Facing.North;
            onPavement = false;
            return false;
        }

        /// <summary>The facing with the longest straight run of drivable cells; ties go north, east, south, west.</summary>
        private Facing AlongRoad(GridPoint p)
        {
            var best = Facing.North;
            // Starts below zero so that a run of 0 still counts. With runs of 2, 5, 2 and 5 for
            // north, east, south and west, east is kept because west does not exceed it.
            int bestRun = -1;
            foreach (var d in Compass)
            {
                int run = roads.StraightRun(p, d);
                if (run > bestRun) { bestRun = run; best = d; }
            }
            return best;
        }

        /// <summary>
        /// Unit step on the ground plane, where north is +Z although rows are numbered southwards;
        /// the last arm serves west.
        /// </summary>
        private static Vector3 Direction(Facing d) => d switch
        {
            Facing.North => Vector3.UnitZ,
            Facing.East => Vector3.UnitX,
            Facing.South => -Vector3.UnitZ,
            _ => -Vector3.UnitX,
        };
    }
}
