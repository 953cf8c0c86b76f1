namespace Haulder.Game.WorldItems.Collectables;

/// <summary>
/// Turns a built location's "Cash", "Fuel", "PowerUp" and "DropZone" markers into collectable
/// spawn targets with the location's spawn settings for each kind.
/// </summary>
public static class CollectablesSetup
{
    public static readonly TargetKind[] Kinds = { TargetKind.Cash, TargetKind.Fuel, TargetKind.PowerUp, TargetKind.DropZone };

    /// <summary>
    /// Adds a <see cref="CollectablesSpawnTarget"/> to every marker of a collectable kind in
    /// <paramref name="world"/> (a marker that already has one for that kind is left as it is),
    /// and makes sure the world counts identified items. Item names that no template has are
    /// logged and left out; a kind left with no items gets no targets. Returns the targets added.
    /// </summary>
    public static List<CollectablesSpawnTarget> AddTo(World world, LocationProperties? properties)
    {
        PickupTemplates.EnsureRegistered();
        WorldItemsUtils.For(world);
        properties ??= new LocationProperties();
        var added = new List<CollectablesSpawnTarget>();
        var markers = world.FindObjectsOfType<SpawnTarget>(true);
        foreach (var kind in Kinds)
        {
            var settings = properties.SpawningFor(kind);
            var items = Resolve(settings.Items, kind, properties.Location);
            if (items.Count == 0) continue;
            string type = MapKinds.TypeName(kind);
            foreach (var marker in markers)
            {
                if (!marker.Types.Contains(type) || HasTargetFor(marker.GameObject, type)) continue;
                var target = marker.GameObject.AddComponent(new CollectablesSpawnTarget
                {
                    Kind = type,
                    Items = new List<ObjectTemplate>(items),
                    InitialProbability = settings.InitialProbability,
                    SpawningInterval = settings.SpawningInterval,
                    NextProbability = settings.NextProbability,
                    MinDistanceFromPlayer = settings.MinDistanceFromPlayer,
                    IntervalUpdateFactor = settings.IntervalUpdateFactor,
                    LimitSpawningInterval = settings.LimitSpawningInterval,
                });
                added.Add(target);
            }
        }
        return added;
    }

    /// <summary>The same for a location scene being composed (its objects may still be inactive).</summary>
    public static List<CollectablesSpawnTarget> AddTo(LocationContext context) => AddTo(context.Root.World, context.Properties);

    private static bool HasTargetFor(GameObject marker, string type)
    {
        foreach (var t in marker.GetComponents<CollectablesSpawnTarget>())
            if (t.Kind == type) return true;
        return false;
    }

    private static List<ObjectTemplate> Resolve(List<string> names, TargetKind kind, string location)
    {
        var list = new List<ObjectTemplate>(names.Count);
        foreach (var name in names)
        {
            var template = Templates.Get(name);
            if (template == null) Log.Warn($"Location {location}: no pick-up template \"{name}\" for {MapKinds.TypeName(kind)} targets; left out.");
            else list.Add(template);
        }
        return list;
    }

    /// <summary>Every collectable target of the world empties and re-arms its first attempt (a run reset).</summary>
    public static void ClearAll(World world)
    {
        foreach (var t in world.FindObjectsOfType<CollectablesSpawnTarget>(true)) t.Clear();
    }
}
