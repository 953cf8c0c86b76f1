/*
 * Loads the shipped locations through LocationLibrary and checks that each is clean and holds a
 * minimum of targets, water, parks and building heights, then checks what happens when files are
 * bad. Load takes a name and, if wanted, a folder; when the map is broken its result carries
 * FallbackMap and the failures go to the log. The last test changes the static Log, so it must put
 * back what it touched.
 */
namespace Haulder.Tests.Game.WorldItems.Maps;

public class ShippedLocationsTests
{
    /// <summary>
    /// Drawn from the library's own list, so a location added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Names => new(LocationLibrary.ShippedLocations);

    [Theory]
    [MemberData(nameof(Names))]
    public void ShippedLocationLoadsCleanFromTheOutputFolder(string name)
    {
        var result = LocationLibrary.Load(name);

        Assert.True(result.IsClean, string.Join("\n", result.Problems));
        Assert.False(result.UsedFallbackMap);
        Assert.Equal(name, result.Properties.Location);
        // Index counts from 1 while the list counts from 0; a name that is not in the list would
        // give -1 + 1 = 0.
        Assert.Equal(IndexOf(name) + 1, result.Properties.Index);

        var map = result.Map;
        Assert.True(map.TargetsOf(TargetKind.Player).Length >= 2);
        Assert.True(map.TargetsOf(TargetKind.DropZone).Length >= 3);
        Assert.True(map.TargetsOf(TargetKind.Cash).Length >= 8);
        foreach (var kind in new[] { TargetKind.Cop, TargetKind.Fuel, TargetKind.PowerUp, TargetKind.Barrier, TargetKind.TrashCan, TargetKind.Barrel, TargetKind.Leaves })
            Assert.NotEmpty(map.TargetsOf(kind));
        Assert.NotEmpty(map.WaterAreas);
        Assert.NotEmpty(map.ParkAreas);
        Assert.True(map.Buildings.Select(b => b.HeightClass).Distinct().Count() >= 2, "blocks should vary in height");
    }

    [Fact]
    public void LocationsGrowFromParkToCity()
    {
        var cells = LocationLibrary.ShippedLocations.Select(n => LocationLibrary.Load(n).Map).Select(m => m.Columns * m.Rows).ToArray();
        // The sizes must already be in ascending order; two neighbours of equal size pass too.
        Assert.Equal(cells.Order(), cells);
    }

    [Fact]
    public void BuiltInStandInMapValidatesClean() =>
        Assert.Empty(LocationMapValidator.Validate(LocationLibrary.FallbackMap));

    [Fact]
    public void BrokenOrMissingFilesAreLoggedAndTheStandInMapIsPlayed()
    {
        string folder = Path.Combine(Path.GetTempPath(), "haulder-maps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.LineWritten += Listen;
        try
        {
            File.WriteAllText(Path.Combine(folder, "Park.map"), MapFixtures.ValidWith(1, "#P..Z..C#"));
            // Properties missing altogether.

            var result = LocationLibrary.Load("Park", folder);

            Assert.True(result.UsedFallbackMap);
            Assert.Same(LocationLibrary.FallbackMap, result.Map);
            Assert.Equal(("Park", 1, 10), (result.Properties.Location, result.Properties.Index, result.Properties.MinimumCops));
            Assert.Contains(errors, e => e.Contains("Park.map:3:5: error: unknown character 'Z'"));
            Assert.Contains(errors, e => e.Contains("Park.json: error: file not found"));
            Assert.Contains(errors, e => e.Contains("built-in stand-in map"));
        }
        finally
        {
            // Log outlives the test: a listener left attached would go on collecting lines written
            // by others.
            Log.LineWritten -= Listen;
            Log.WriteToConsole = console;
            Directory.Delete(folder, true);
        }
    }

    private static int IndexOf(string name)
    {
        for (int i = 0; i < LocationLibrary.ShippedLocations.Count; i++) if (LocationLibrary.ShippedLocations[i] == name) return i;
        return -1;
    }
}
