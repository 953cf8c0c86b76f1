namespace HaulderStyle;

/// <summary>
/// The tool's tables: how folder names become namespace segments, and where each test file
/// belongs in the mirrored test tree. Every rule that is not "capitalise the folder name" is here.
/// </summary>
internal static class Layout
{
    /// <summary>Folder names whose namespace segment is not the folder name with a capital first letter.</summary>
    public static readonly IReadOnlyDictionary<string, string> Words = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ui"] = "UI",
        ["powerups"] = "PowerUps",
    };

    /// <summary>
    /// Folders whose namespace segment deliberately differs from the folder, each because the plain
    /// segment would hide a type that code below the parent namespace names by its simple name.
    /// Keyed by folder name; a project name limits an entry to that project (null: every project,
    /// the mirrored test folders included).
    /// </summary>
    public static readonly IReadOnlyList<(string Folder, string? Project, string Segment, string Why)> SegmentExceptions = new[]
    {
        ("world", (string?)null, "WorldItems",
            "a Haulder.Game.World namespace would hide the engine's World class from every file under Haulder.Game and Haulder.Tests.Game"),
        ("Physics", "Haulder.Tests", "PhysicsEngine",
            "a Haulder.Tests.Engine.Physics namespace would hide the engine's Physics class from the physics tests, which call Physics.Raycast and the like throughout"),
    };

    public static string Segment(string project, string folder)
    {
        foreach (var e in SegmentExceptions)
            if (e.Folder == folder && (e.Project == null || e.Project == project)) return e.Segment;
        if (Words.TryGetValue(folder, out var w)) return w;
        var parts = folder.Split(new[] { '-', '_', '.' }, StringSplitOptions.RemoveEmptyEntries);
        return string.Concat(parts.Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
    }

    /// <summary>Top folders of the test project that already mirror a project, or that span everything and keep their own folder.</summary>
    public static readonly string[] TestTopFolders = { "Engine", "Game", "Desktop", "Bench", "Integration", "Soak" };

    /// <summary>Where the tests of each old test folder go, relative to the test project: the project's short name, then its source folder.</summary>
    public static readonly IReadOnlyDictionary<string, string> TestFolderHomes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Audio"] = "Engine/Audio",
        ["Autopilot"] = "Game/autopilot",
        ["Cameras"] = "Game/vehicles/cameras",
        ["Collectables"] = "Game/world/collectables",
        ["Customization"] = "Game/customization",
        ["Input"] = "Engine/Input",
        ["Locations"] = "Game/world",
        ["Maps"] = "Game/world/maps",
        ["Missions"] = "Game/missions",
        ["Partner"] = "Game/pursuers/partner",
        ["Physics"] = "Engine/Physics",
        ["Pool"] = "Game/pool",
        ["PowerUpButtons"] = "Game/run/ui/powerups",
        ["PowerUps"] = "Game/powerups",
        ["Profile"] = "Game/profile",
        ["Props"] = "Game/world/props",
        ["Pursuers"] = "Game/pursuers",
        ["Rendering"] = "Engine/Rendering",
        ["Run"] = "Game/run",
        ["Screens"] = "Game/content/screens",
        ["Services"] = "Game/services/config",
        ["Storage"] = "Engine/Storage",
        ["UI"] = "Engine/UI",
        ["Vehicles"] = "Game/vehicles",
        ["Weapons"] = "Game/weapons",
        ["Window"] = "Desktop",
    };

    /// <summary>Test files that exercise a different folder than the rest of their old folder, keyed by their old path.</summary>
    public static readonly IReadOnlyDictionary<string, string> TestFileHomes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Audio/RaylibAudioBackendTests.cs"] = "Desktop",
        ["Collectables/SpawnTargetTests.cs"] = "Game/world",
        ["Collectables/WeightedChoiceTests.cs"] = "Game/world",
        ["Engine/LifecycleTests.cs"] = "Engine/Core",
        ["Engine/ProductNameTests.cs"] = "Engine/Platform",
        ["Engine/SeedTests.cs"] = "Engine/Platform",
        ["Physics/TestCarTests.cs"] = "Game/content/TestYard",
        ["Physics/TestYardTests.cs"] = "Game/content/TestYard",
        ["PowerUpButtons/BriefingLayoutTests.cs"] = "Game/run/ui",
        ["PowerUpButtons/HighlightInARunTests.cs"] = "Game/tutorial",
        ["PowerUps/BarrelPowerUpTests.cs"] = "Game/powerups/kinds",
        ["PowerUps/PartnerPowerUpTests.cs"] = "Game/powerups/kinds",
        ["PowerUps/ThrowKindTests.cs"] = "Game/powerups/kinds",
        ["PowerUps/ThrowLandingTests.cs"] = "Game/powerups/kinds",
        ["PowerUps/WeaponKindTests.cs"] = "Game/powerups/kinds",
        ["PowerUps/PowerUpTemplatesTests.cs"] = "Game/content/powerups",
        ["Props/BarrierTests.cs"] = "Game/pursuers/barriers",
        ["Run/SharedHelpersTests.cs"] = "Game/shared",
        ["Screens/CatalogueTests.cs"] = "Game/customization",
        ["Screens/GameSoundsTests.cs"] = "Game/services/audio",
        ["Screens/LoaderTests.cs"] = "Game/run",
        ["Screens/MenuInputTests.cs"] = "Game/run",
        ["Screens/PopUpAndCounterTests.cs"] = "Game/tutorial",
        ["Screens/RunScreenTests.cs"] = "Game/run/ui",
        ["Storage/JsonPourTests.cs"] = "Engine/Json",
        ["Storage/RandomAndClockTests.cs"] = "Engine/Platform",
        ["UI/DemoPanelTests.cs"] = "Game/content",
        ["Vehicles/CarTemplatesTests.cs"] = "Game/content/cars",
        ["Vehicles/ControlModeTests.cs"] = "Game/vehicles/controls",
        ["Window/FontTests.cs"] = "Desktop/Rendering",
    };

    /// <summary>
    /// The folder, relative to the test project, where a test file at <paramref name="relPath"/> belongs;
    /// null when it stays (already mirrored, at the project's root, or not in the tables).
    /// </summary>
    public static string? TestHome(string relPath)
    {
        var slash = relPath.IndexOf('/');
        if (slash < 0) return null;
        if (TestFileHomes.TryGetValue(relPath, out var file)) return file;
        var top = relPath[..slash];
        if (TestTopFolders.Contains(top)) return null;
        return TestFolderHomes.TryGetValue(top, out var folder) ? folder : null;
    }
}
