namespace Haulder.Game.WorldItems.Maps;

/// <summary>What fills one cell of a location map.</summary>
public enum CellKind
{
    /// <summary>The closed border of the location; solid.</summary>
    Wall,
    /// <summary>A building of some height class, with pavement implied around it; solid.</summary>
    Building,
    /// <summary>A hedged garden inside a block; not drivable. Like a building it keeps a pavement strip on its street sides.</summary>
    Garden,
    Road,
    /// <summary>A park path: drivable, drawn as gravel.</summary>
    Path,
    /// <summary>An open paved square: drivable.</summary>
    Plaza,
    /// <summary>Open lawn: drivable.</summary>
    Grass,
    /// <summary>Busts the player; its volumes are tagged "Water".</summary>
    Water,
    /// <summary>A tree on lawn; its trunk is solid, so the cell counts as blocked.</summary>
    Tree,
    /// <summary>A wedge on the road rising towards its facing.</summary>
    Ramp,
}

/// <summary>
/// The ground drawn under a cell, for merging ground planes. Pavement (under buildings) and
/// garden areas are raised by the kerb height; the rest lie at height 0.
/// </summary>
public enum SurfaceKind { Road, Path, Plaza, Grass, Garden, Water, Pavement }

/// <summary>Kinds of spawn targets a map can place.</summary>
public enum TargetKind { None, Player, Cop, Cash, Fuel, PowerUp, DropZone, Barrier, TrashCan, Barrel, Leaves }

/// <summary>A compass facing. Values times 90 give the yaw in degrees (positive turns right).</summary>
public enum Facing { North = 0, East = 1, South = 2, West = 3 }

public static class MapKinds
{
    public static bool IsDrivable(CellKind kind) =>
        kind is CellKind.Road or CellKind.Path or CellKind.Plaza or CellKind.Grass or CellKind.Ramp;

    /// <summary>Solid cells that may close the map's edge.</summary>
    public static bool IsSolid(CellKind kind) =>
        kind is CellKind.Wall or CellKind.Building or CellKind.Garden or CellKind.Tree;

    public static SurfaceKind SurfaceOf(CellKind kind) => kind switch
    {
        CellKind.Road or CellKind.Ramp => SurfaceKind.Road,
        CellKind.Path => SurfaceKind.Path,
        CellKind.Plaza => SurfaceKind.Plaza,
        CellKind.Grass or CellKind.Tree => SurfaceKind.Grass,
        CellKind.Garden => SurfaceKind.Garden,
        CellKind.Water => SurfaceKind.Water,
        _ => SurfaceKind.Pavement,
    };

    /// <summary>The spawn-target type text the game's spawn lists use ("Player", "Cop", ...).</summary>
    public static string TypeName(TargetKind kind) => kind switch
    {
        TargetKind.Player => "Player",
        TargetKind.Cop => "Cop",
        TargetKind.Cash => "Cash",
        TargetKind.Fuel => "Fuel",
        TargetKind.PowerUp => "PowerUp",
        TargetKind.DropZone => "DropZone",
        TargetKind.Barrier => "Barrier",
        TargetKind.TrashCan => "TrashCan",
        TargetKind.Barrel => "Barrel",
        TargetKind.Leaves => "Leaves",
        _ => "",
    };

    /// <summary>Words a designer writes for each target kind, in the legend and in problems.</summary>
    public static string Word(TargetKind kind) => kind switch
    {
        TargetKind.Player => "player start",
        TargetKind.Cop => "police spawn",
        TargetKind.Cash => "cash target",
        TargetKind.Fuel => "fuel target",
        TargetKind.PowerUp => "power-up box target",
        TargetKind.DropZone => "drop zone",
        TargetKind.Barrier => "barrier target",
        TargetKind.TrashCan => "trash can",
        TargetKind.Barrel => "barrel",
        TargetKind.Leaves => "leaf pile",
        _ => "nothing",
    };

    /// <summary>Targets that must be reachable by road: everything a car drives to or from.</summary>
    public static bool NeedsRoadAccess(TargetKind kind) =>
        kind is TargetKind.Player or TargetKind.Cop or TargetKind.Cash or TargetKind.Fuel
            or TargetKind.PowerUp or TargetKind.DropZone or TargetKind.Barrier;

    /// <summary>What a car drives through to pick up or deliver: it must stand clear of water.</summary>
    public static bool IsPickUp(TargetKind kind) =>
        kind is TargetKind.Cash or TargetKind.Fuel or TargetKind.PowerUp or TargetKind.DropZone;

    /// <summary>Props that stand on the pavement of the neighbouring block rather than mid-road.</summary>
    public static bool IsKerbside(TargetKind kind) => kind is TargetKind.TrashCan or TargetKind.Barrel;

    public static float Yaw(Facing facing) => (int)facing * 90f;

    public static Facing Opposite(Facing facing) => (Facing)(((int)facing + 2) & 3);
}
