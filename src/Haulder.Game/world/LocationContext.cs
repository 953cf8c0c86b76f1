namespace Haulder.Game.WorldItems;

/// <summary>What a location scene's composer gets once the geometry stands: the map, its tuning, the camera and the root.</summary>
public sealed class LocationContext
{
    internal LocationContext(string name, LocationMap map, LocationProperties properties, bool usedFallbackMap, LocationGeometry geometry, CameraController camera)
    {
        Name = name;
        Map = map;
        Properties = properties;
        UsedFallbackMap = usedFallbackMap;
        Geometry = geometry;
        Camera = camera;
    }

    /// <summary>The location's name, which is also its scene's name.</summary>
    public string Name { get; }
    public LocationMap Map { get; }
    public LocationProperties Properties { get; }
    /// <summary>True when the location's own map could not be used and the built-in one was built instead.</summary>
    public bool UsedFallbackMap { get; }
    public LocationGeometry Geometry { get; }
    /// <summary>The run camera (the main camera), placed over the first player start.</summary>
    public CameraController Camera { get; }
    public GameObject Root => Geometry.Root;
    public SpawnTargetController SpawnTargets => Geometry.SpawnTargets;

    /// <summary>The player starts of the map, in reading order (the scene's objects are not active yet while composing).</summary>
    public SpawnTargetSpec[] PlayerStarts => Map.TargetsOf(TargetKind.Player);
}
