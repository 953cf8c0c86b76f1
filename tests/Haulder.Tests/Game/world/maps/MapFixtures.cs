namespace Haulder.Tests.Game.WorldItems.Maps;

/// <summary>Small map texts for the parser and validator tests.</summary>
internal static class MapFixtures
{
    /// <summary>
    /// A playable 9×9 grid: line 1 is "map:", so grid row r is on line r + 2. The player starts
    /// facing east along the top road; the police come from the far corner.
    /// </summary>
    public static readonly string[] Valid =
    [
        "#########",
        "#P......#",
        "#.11.22.#",
        "#.11.22.#",
        "#D......#",
        "#.22.11.#",
        "#.22.11.#",
        "#...$.FC#",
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
