namespace Haulder.Game.WorldItems;

/// <summary>
/// One scene per shipped location, named by the location ("Park", "Neighborhood", "City"). A scene
/// loads the location's files, builds its geometry, the run camera over the first player start and
/// the spawn-target index, then hands over to the composer, which adds the run's own objects (game
/// controller, recycler, player car). A map that cannot be used is logged and the built-in stand-in
/// is built instead, so the run can always start.
/// </summary>
public static class LocationScenes
{
    public static IReadOnlyList<string> Names => LocationLibrary.ShippedLocations;

    /// <summary>Registers every shipped location's scene; <paramref name="folder"/> overrides where the files are read.</summary>
    public static void Register(SceneManager scenes, Action<Scene, LocationContext>? compose = null, string? folder = null)
    {
        foreach (var name in LocationLibrary.ShippedLocations)
        {
            string location = name;
            scenes.Register(location, scene => Build(scene, location, compose, folder));
        }
    }

    /// <summary>Builds a location into the scene being built (or the active one) and returns its context.</summary>
    public static LocationContext Build(Scene? scene, string name, Action<Scene, LocationContext>? compose = null, string? folder = null)
    {
        // The run's music and car sounds are made on workers while the city is built.
        GameSounds.PrepareLocationMusic(name);
        CarSounds.PrepareInBackground();
        var load = LocationLibrary.Load(name, folder);
        var map = load.Map;
        bool fallback = load.UsedFallbackMap;
        LocationGeometry geometry;
        try
        {
            geometry = LocationBuilder.Build(map, load.Properties);
        }
        catch (Exception e)
        {
            Log.Error($"Location {name}: building its map failed ({e.Message}); playing the built-in stand-in map.");
            map = LocationLibrary.FallbackMap;
            fallback = true;
            geometry = LocationBuilder.Build(map, load.Properties);
        }

        var starts = map.TargetsOf(TargetKind.Player);
        var lookAt = starts.Length > 0 ? starts[0].Position : map.Bounds.Center;
        var camera = RunCameraRig.Create(LocationPalette.Sky, lookAt);
        var context = new LocationContext(name, map, load.Properties, fallback, geometry, camera);
        geometry.Root.AddComponent(new LocationMapHolder { Map = map });
        if (compose != null)
        {
            try { compose(scene ?? World.Current.Scenes.ActiveScene, context); }
            catch (Exception e) { Log.Error($"Location {name}: setting up the scene failed: {e}"); }
        }
        return context;
    }
}
