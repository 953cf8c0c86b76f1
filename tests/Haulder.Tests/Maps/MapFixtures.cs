namespace Haulder.Tests.Maps;

/// <summary>Small map texts for the parser and validator tests.</summary>
internal static class MapFixtures
{
    /// <summary>A playable 9×6 grid: line 1 is "map:", so grid row r is on line r + 2.</summary>
    public static readonly string[] Valid =
    [
        "#########",
        "#P.....C#",
        "#.11.22.#",
        "#.11.22.#",
        "#D..$..F#",
        "#########",
    ];

    public static string Map(params string[] rows) => "map:\n" + string.Join("\n", rows) + "\n";

    /// <summary>The valid grid with one row replaced (row index 0 is the north wall).</summary>
    public static string ValidWith(int row, string text)
    {
        var rows = (string[])Valid.Clone();
        rows[row] = text;
        return Map(rows);
    }
}
