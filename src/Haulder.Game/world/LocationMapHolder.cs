namespace Haulder.Game.WorldItems;

/// <summary>The built location's map, on its root, for drivers that route along its roads.</summary>
public sealed class LocationMapHolder : Component
{
    public LocationMap? Map;

    public static LocationMap? Find(World world) => world.FindObjectOfType<LocationMapHolder>()?.Map;
}
