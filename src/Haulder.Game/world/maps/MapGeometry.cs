using System.Numerics;

namespace Haulder.Game.WorldItems.Maps;

/// <summary>A cell address. Row 0 is the map's first text row, the north edge.</summary>
public readonly record struct GridPoint(int Column, int Row)
{
    /// <summary>The neighbouring cell in a compass direction (north is one row up the text).</summary>
    public GridPoint Step(Facing facing) => facing switch
    {
        Facing.North => new(Column, Row - 1),
        Facing.East => new(Column + 1, Row),
        Facing.South => new(Column, Row + 1),
        _ => new(Column - 1, Row),
    };

    public override string ToString() => $"({Column},{Row})";
}

/// <summary>A rectangle of cells: the first column and row (north-west corner) and its size.</summary>
public readonly record struct CellRect(int Column, int Row, int Columns, int Rows)
{
    public int EndColumn => Column + Columns;
    public int EndRow => Row + Rows;
    public int CellCount => Columns * Rows;
    public bool Contains(GridPoint p) => p.Column >= Column && p.Column < EndColumn && p.Row >= Row && p.Row < EndRow;
}

/// <summary>A rectangle on the ground plane, in metres (X east, Z north).</summary>
public readonly record struct WorldRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Size => new(Width, Depth);
    /// <summary>Centre at ground height 0.</summary>
    public Vector3 Center => new((MinX + MaxX) * 0.5f, 0f, (MinZ + MaxZ) * 0.5f);
    public bool Contains(float x, float z) => x >= MinX && x < MaxX && z >= MinZ && z < MaxZ;

    /// <summary>Distance on the ground from a point to the nearest point of the rectangle; 0 inside.</summary>
    public float DistanceTo(float x, float z)
    {
        float dx = MathF.Max(0f, MathF.Max(MinX - x, x - MaxX)), dz = MathF.Max(0f, MathF.Max(MinZ - z, z - MaxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>
/// A box of building merged from cells of one legend symbol. <see cref="Bounds"/> is the
/// pavement slab (whole cells); <see cref="Footprint"/> is the building itself, set back by
/// the kerb width on every side that faces something other than building.
/// </summary>
public sealed record BuildingBlock(CellRect Cells, WorldRect Bounds, WorldRect Footprint, int HeightClass, float Height, Color Color, char Symbol);

/// <summary>A merged run of border wall.</summary>
public sealed record WallBlock(CellRect Cells, WorldRect Bounds, float Height);

/// <summary>A merged rectangle of one ground surface (water volumes, lawns, road planes...).</summary>
public sealed record SurfaceArea(SurfaceKind Surface, CellRect Cells, WorldRect Bounds);

/// <summary>A tree: position on the ground, a size factor around 1 and a yaw, all fixed by its cell.</summary>
public sealed record TreeSpec(GridPoint Cell, Vector3 Position, float Scale, float YawDegrees);

/// <summary>A ramp wedge filling one cell, low edge at the back, <see cref="Height"/> at the front edge.</summary>
public sealed record RampSpec(GridPoint Cell, WorldRect Bounds, Facing Facing, float Height)
{
    public float YawDegrees => MapKinds.Yaw(Facing);
}

/// <summary>
/// One spawn target: where a kind of thing appears. <see cref="TypeName"/> is the text the
/// game's spawn lists use; <see cref="Line"/> and <see cref="Column"/> point into the map file.
/// </summary>
public sealed record SpawnTargetSpec(TargetKind Kind, GridPoint Cell, Vector3 Position, float YawDegrees, char Symbol, int Line, int Column)
{
    public string TypeName => MapKinds.TypeName(Kind);
    public Quaternion Rotation => MathUtil.FromEuler(0f, YawDegrees, 0f);
    public Vector3 Forward => new(MathF.Sin(YawDegrees * MathUtil.Deg2Rad), 0f, MathF.Cos(YawDegrees * MathUtil.Deg2Rad));
}

/// <summary>One decoded cell of the grid.</summary>
public readonly record struct MapCell(char Symbol, CellKind Kind, TargetKind Target, int HeightClass, Facing Facing)
{
    public bool IsDrivable => MapKinds.IsDrivable(Kind);
}

/// <summary>Cell-to-world arithmetic: the south-west corner is the origin and row 0 is the north edge.</summary>
internal readonly record struct MapFrame(float CellSize, int Columns, int Rows)
{
    public bool InBounds(GridPoint p) => p.Column >= 0 && p.Row >= 0 && p.Column < Columns && p.Row < Rows;

    public WorldRect CellBounds(GridPoint p)
    {
        float x = p.Column * CellSize, z = (Rows - 1 - p.Row) * CellSize;
        return new WorldRect(x, z, x + CellSize, z + CellSize);
    }

    public WorldRect RectBounds(CellRect r)
    {
        float x = r.Column * CellSize, z = (Rows - r.EndRow) * CellSize;
        return new WorldRect(x, z, x + r.Columns * CellSize, z + r.Rows * CellSize);
    }

    public Vector3 CellCenter(GridPoint p) => new((p.Column + 0.5f) * CellSize, 0f, (Rows - 1 - p.Row + 0.5f) * CellSize);

    public bool TryGetCell(Vector3 position, out GridPoint cell)
    {
        cell = new GridPoint((int)MathF.Floor(position.X / CellSize), Rows - 1 - (int)MathF.Floor(position.Z / CellSize));
        return InBounds(cell);
    }
}
