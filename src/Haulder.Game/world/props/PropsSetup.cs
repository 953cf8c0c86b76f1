namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// Turns a built location's "Barrier", "TrashCan", "Barrel" and "Leaves" markers and its water
/// volumes into the props of a run: barrier targets with the location's barrier kinds and their
/// spawner, trash cans, explosive barrels, leaf piles under falling leaves, splashing water that
/// swallows police cars, the floating reward texts and the reset of loose props.
/// </summary>
public static class PropsSetup
{
    /// <summary>What <see cref="AddTo(World, LocationProperties?)"/> added.</summary>
    public sealed record Result(
        BarrierSpawner Spawner,
        List<BarrierSpawningTarget> BarrierTargets,
        List<PropSpot> Spots,
        List<WaterController> Water,
        RewardEffects RewardEffects,
        LooseBodies LooseBodies);

    /// <summary>
    /// Adds the props to <paramref name="world"/>: markers that already carry theirs, and a world
    /// that has a spawner, reward texts or water controllers already, keep them. Barrier kinds no
    /// template has are logged and left out; with none left the location has no barrier targets.
    /// </summary>
    public static Result AddTo(World world, LocationProperties? properties)
    {
        ArgumentNullException.ThrowIfNull(world);
        AmbientProps.EnsureRegistered();
        properties ??= new LocationProperties();
        var markers = world.FindObjectsOfType<SpawnTarget>(true);

        var settings = properties.SpawningFor(TargetKind.Barrier);
        var kinds = Resolve(settings.Items, properties.Location);
        var barrierTargets = new List<BarrierSpawningTarget>();
        var spots = new List<PropSpot>();
        foreach (var marker in markers)
        {
            var go = marker.GameObject;
            if (kinds.Count > 0 && marker.Types.Contains(MapKinds.TypeName(TargetKind.Barrier)) && go.GetComponent<BarrierSpawningTarget>() == null)
            {
                barrierTargets.Add(go.AddComponent(new BarrierSpawningTarget
                {
                    Barriers = new List<ObjectTemplate>(kinds),
                    ClearAfter = settings.ClearAfter,
                    MinDistanceFromPlayer = (int)MathF.Round(settings.MinDistanceFromPlayer),
                }));
            }
            Spot(go, marker, TargetKind.TrashCan, AmbientProps.TrashCan, spots);
            Spot(go, marker, TargetKind.Barrel, PropTemplates.Barrel, spots);
            Spot(go, marker, TargetKind.Leaves, AmbientProps.LeafPile, spots);
            Spot(go, marker, TargetKind.Leaves, AmbientProps.FallingLeaves, spots);
        }

        var water = new List<WaterController>();
        foreach (var collider in world.FindObjectsOfType<Collider>(true))
        {
            var go = collider.GameObject;
            if (!collider.IsTrigger || !go.CompareTag(LocationBuilder.WaterTag) || go.GetComponent<WaterController>() != null) continue;
            water.Add(go.AddComponent(new WaterController { DestroyOnHit = true, WaterSplashTemplate = AmbientProps.WaterSplash }));
        }

        var spawner = world.FindObjectOfType<BarrierSpawner>(true)
            ?? new GameObject("Barriers", world).AddComponent<BarrierSpawner>();
        var props = new GameObject("Props", world);
        var rewards = world.FindObjectOfType<RewardEffects>(true) ?? props.AddComponent(new RewardEffects { Template = AmbientProps.RewardText });
        var loose = world.FindObjectOfType<LooseBodies>(true) ?? props.AddComponent<LooseBodies>();
        return new Result(spawner, barrierTargets, spots, water, rewards, loose);
    }

    /// <summary>The same for a location scene being composed (its objects may still be inactive).</summary>
    public static Result AddTo(LocationContext context) => AddTo(context.Root.World, context.Properties);

    private static void Spot(GameObject go, SpawnTarget marker, TargetKind kind, ObjectTemplate template, List<PropSpot> spots)
    {
        if (!marker.Types.Contains(MapKinds.TypeName(kind))) return;
        foreach (var s in go.GetComponents<PropSpot>())
            if (s.Template == template) return;
        spots.Add(go.AddComponent(new PropSpot { Kind = MapKinds.TypeName(kind), Template = template }));
    }

    private static List<ObjectTemplate> Resolve(List<string> names, string location)
    {
        var list = new List<ObjectTemplate>(names.Count);
        foreach (var name in names)
        {
            var template = Templates.Get(name);
            if (template == null) Log.Warn($"Location {location}: no barrier template \"{name}\"; left out.");
            else list.Add(template);
        }
        return list;
    }
}
