/*
 * Checks how the police kinds named by a location become weighted templates, and that the scene
 * gets its spawner and registry. One test writes the list by hand and goes through
 * PoliceSetup.AddTo. The other loads the shipped locations and calls FillKinds directly, without a
 * police scene. Both compare the resulting mix as text.
 */
namespace Haulder.Tests.Game.Pursuers;

public class PoliceSetupTests
{
    /// <summary>
    /// Joins the text form of each entry, so the expected strings depend on the order of the list
    /// and on how an entry prints its name, weight and cap.
    /// </summary>
    private static string Mix(WorldProperties p) => string.Join(", ", p.CopTemplates);

    /// <summary>Kinds listed by name become weighted templates; a name that is no police kind is an error and left out; none listed sends patrol cars.</summary>
    [Theory]
    [InlineData("Patrol:60:0 Gunner:40:2", "Patrol 60% (cap 0), Gunner 40% (cap 2)", false)]
    [InlineData("Patrol:70:0 PoliceSuv:30:3", "Patrol 70% (cap 0)", true)]
    [InlineData("", "Patrol 100% (cap 0)", false)]
    public void AddTo_GivesTheSceneASpawnerAndARegistry_AndTurnsTheListedKindsIntoTemplates(string listed, string mix, bool error)
    {
        using var ctx = new GameTestContext();
        var props = new GameObject("Location", ctx.World).AddComponent(new WorldProperties { Location = "Somewhere" });
        // Splits entries such as "Gunner:40:2" into name, weight and cap. An empty string gives no
        // entries, which is the case that falls back to patrol cars. The invariant culture keeps
        // the parsing the same on any machine.
        foreach (var k in listed.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split(':')))
            props.CopTemplates.Add(new CopKindWeight(k[0], float.Parse(k[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(k[2], System.Globalization.CultureInfo.InvariantCulture)));
        var spawner = PoliceSetup.AddTo(ctx.World);
        ctx.World.Step(1f / 60f);
        Assert.Same(spawner, ctx.World.FindObjectOfType<IPoliceSpawner>());
        Assert.IsType<CopsContainer>(ctx.World.FindObjectOfType<IPoliceRegistry>());
        Assert.Equal(mix, Mix(props));
        // The unknown kind is dropped without rescaling the rest: Patrol keeps its 70% and is not
        // raised to 100%.
        Assert.Equal(error, ctx.Log.Has(LogLevel.Error, "no police kind \"PoliceSuv\""));
    }

    /// <summary>Each shipped location's file decides its police (a remote location setting may replace the mix).</summary>
    [Theory]
    [InlineData("Park", null, "Patrol 60% (cap 0), Interceptor 15% (cap 0), Armoured 10% (cap 2), Gunner 15% (cap 2)")]
    [InlineData("Neighborhood", null, "Patrol 50% (cap 0), Interceptor 20% (cap 0), Armoured 10% (cap 3), Gunner 20% (cap 3)")]
    [InlineData("City", null, "Patrol 35% (cap 0), Interceptor 25% (cap 0), Armoured 15% (cap 4), Gunner 25% (cap 4)")]
    [InlineData("City", """{"city_location_settings": "{\"cop_templates\": [{\"template\": \"Gunner\", \"probability\": 100}]}"}""", "Gunner 100% (cap 0)")]
    public void TheShippedLocationsSendTheMixTheirFilesName(string location, string? config, string mix)
    {
        using var ctx = new GameTestContext();
        // Started before the locations are created, so that the remote setting can take part. In
        // the City case it replaces the whole mix instead of adding to it, and an entry without a
        // cap gets 0.
        if (config != null) ctx.StartConfig(config);
        var levels = LevelManager.CreateShipped(ctx.World);
        var props = levels.AllLocations.Single(p => p.Location == location);
        PoliceSetup.FillKinds(props);
        Assert.Equal(mix, Mix(props));
        // An unknown kind would be left out of the mix with an error, so this also guards against
        // a misspelt name in a location's file.
        Assert.False(ctx.Log.Has(LogLevel.Error, "cop_templates"), ctx.Log.All);
    }
}
