using System.Numerics;

namespace Haulder.Game.WorldItems.Maps;

/// <summary>
/// Road cells a route search keeps out of, such as those police cars stand in: a driver fills it
/// before a search and clears it for the next. The two ends of a search stay open whatever it holds.
/// </summary>
public sealed class RoadClosures
{
    private readonly bool[] _closed;

    public RoadGrid Roads { get; }

    public RoadClosures(RoadGrid roads)
    {
        Roads = roads;
        _closed = new bool[roads.Columns * roads.Rows];
    }

    public void Clear() => Array.Clear(_closed);

    /// <summary>Closes a cell; one off the grid is left alone.</summary>
    public void Close(GridPoint cell)
    {
        if (Roads.InBounds(cell)) _closed[cell.Row * Roads.Columns + cell.Column] = true;
    }

    /// <summary>Closes the cells within <paramref name="radius"/> cells (a square) of the cell under a world position; nothing when it is off the map.</summary>
    public void Close(Vector3 position, int radius)
    {
        if (!Roads.Frame.TryGetCell(position, out var c)) return;
        for (int dr = -radius; dr <= radius; dr++)
            for (int dc = -radius; dc <= radius; dc++)
                Close(new GridPoint(c.Column + dc, c.Row + dr));
    }

    public bool IsClosed(GridPoint cell) => Roads.InBounds(cell) && _closed[cell.Row * Roads.Columns + cell.Column];

    internal bool IsClosed(int index) => _closed[index];
}
