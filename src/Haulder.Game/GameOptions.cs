namespace Haulder.Game;

/// <summary>
/// What a host asks of the game: the command line's choices, or a test's or the bench's. The game
/// keeps it as a service of its world (<see cref="For"/>), where the run's parts read it, so two
/// worlds side by side never share it.
/// </summary>
public sealed record GameOptions
{
    /// <summary>Scene to start in instead of the main menu.</summary>
    public string? Scene { get; init; }
    /// <summary>
    /// A car to select (by name, as on the start screen, or its short name) before the first scene;
    /// when the first scene is a location, the run there starts at once.
    /// </summary>
    public string? Car { get; init; }
    /// <summary>Seed of the game's random numbers (null: a fixed one, so runs repeat).</summary>
    public int? Seed { get; init; }
    /// <summary>Whether runs start with the autopilot driving (F8 switches it in a run).</summary>
    public bool AutopilotOn { get; init; }
    public AutopilotLevel AutopilotLevel { get; init; } = AutopilotLevel.Expert;
    /// <summary>Whether the autopilot fires the run's power-ups (whole runs, weapons and all).</summary>
    public bool AutopilotFiresPowerUps { get; init; }
    /// <summary>When above 0, every run holds the police at this many cars from its start (for measuring).</summary>
    public int HeldPolice { get; init; }
    /// <summary>False leaves the police out of the locations (a drive on quiet streets).</summary>
    public bool Police { get; init; } = true;
    /// <summary>Where the remote configuration is read from; null: the usual order of <see cref="Platform.RemoteConfigSource"/>.</summary>
    public string? ConfigSource { get; init; }
    /// <summary>The data folder the host chose; null: the environment's, else the platform's.</summary>
    public string? DataFolder { get; init; }

    /// <summary>An unknown <see cref="Scene"/> stops the start instead of opening the main menu (the command line asks for this).</summary>
    public bool UnknownSceneFails { get; init; }

    /// <summary>What the engine needs to start the game: the first scene and the seed.</summary>
    public GameSetup Setup(bool headless = true) => new() { Scene = Scene, Seed = Seed, Headless = headless, UnknownSceneFails = UnknownSceneFails };

    private static readonly GameOptions Defaults = new();

    /// <summary>The options of <paramref name="world"/>'s game, or the defaults when none were given.</summary>
    public static GameOptions For(World world) => world.GetService<GameOptions>() ?? Defaults;
}
