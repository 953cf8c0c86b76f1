namespace Haulder.Game;

/// <summary>
/// The game as its hosts see it: it opens on the main menu; the locations are runs with the car
/// chosen on the start screen. The demo, the test yard, the car yard and the showroom stay as
/// scenes to try the pieces by name. Hosts start it with <see cref="GameOptions.Setup"/> of the
/// same options, which carries the first scene and the seed to the engine.
/// </summary>
public sealed class HaulderGame : IGame
{
    public const string ProductName = "Haulder";

    public HaulderGame(GameOptions? options = null) => Options = options ?? new GameOptions();

    public string Name => ProductName;
    public string FirstScene => Run.MenuController.SceneName;

    /// <summary>What the host asked for; every world the game registers on keeps it as a service.</summary>
    public GameOptions Options { get; }

    /// <summary>The seed the host was given, or a fixed one so runs repeat.</summary>
    public int Seed { get; private set; }

    /// <summary>
    /// Gives the engine the game's names: the product's (the data folder, the log, the settings
    /// format and the data-folder variable follow it) and the layers'. Once per process, first
    /// thing, before the data folder is chosen.
    /// </summary>
    public static void RegisterNames()
    {
        Application.ProductName = ProductName;
        GameLayers.Register();
    }

    /// <summary>
    /// Starts on worker threads what a window's first frames need and no frame decides: how the
    /// stored records are read. A host calls it before it opens its window.
    /// </summary>
    public static void PrepareInBackground() => Profile.StoredRecords.PrepareFormsInBackground();

    public void Register(World world, GameSetup setup)
    {
        world.SetService(Options);
        SaveProblemBanner.Install(world);
        GhostCar.Install(world);
        Seed = setup.Seed ?? 1;
        GameRandom.Seed(Seed);
        LocationRun.RegisterCars();
        world.Scenes.Register(DemoScene.Name, scene => DemoScene.Build(scene, Seed));
        Content.TestYard.TestYardScene.RegisterPlayable(world.Scenes);
        CarYardScene.Register(world.Scenes, () => Options.Car);
        CarShowroomScene.Register(world.Scenes);
        SkinShowroomScene.Register(world.Scenes);
        Content.PowerUps.PowerUpShowroomScene.Register(world.Scenes);
        Content.Weapons.WeaponShowroomScene.Register(world.Scenes);
        Content.Police.PoliceShowroomScene.Register(world.Scenes);
        Content.Screens.SceneChain.Register(world);
        WorldItems.LocationScenes.Register(world.Scenes, LocationRun.Compose);
        if (Options.Car != null) SelectCar(world, Options.Car, setup.Scene);
    }

    /// <summary>Stores the car (and the location of a location scene) as the start screen would.</summary>
    private static void SelectCar(World world, string car, string? scene)
    {
        int index = CarTemplates.IndexOf(car);
        if (index < 0)
        {
            Log.Warn($"No car named \"{car}\"; the selection is kept. Cars: {string.Join(", ", CarTemplates.Names)}.");
            return;
        }
        PrefsManager.Instance.SetSelectedCarIndex(index + 1);
        int location = -1;
        var shipped = LocationLibrary.ShippedLocations;
        for (int i = 0; i < shipped.Count; i++) if (shipped[i] == scene) location = i;
        if (location < 0) return;
        PrefsManager.Instance.SetSelectedLocationIndex(location + 1);
        LocationRun.DriveNextRunAtOnce(world);
    }
}
