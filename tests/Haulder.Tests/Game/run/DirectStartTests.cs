namespace Haulder.Tests.Game.Run;

/// <summary>A location started by name, as the first scene of the process (no menu before it).</summary>
public class DirectStartTests
{
    [Fact]
    public void ARunStartedByName_WaitsForTheRemoteConfiguration_SoItsRemoteSettingsApply()
    {
        using var g = new ScreenGame(config: null, locations: true);
        string path = g.Ctx.Folder.File("remote.json");
        File.WriteAllText(path, """{"city_location_settings": {"barrier_spawning_interval": 3, "minimum_cops": 1}}""");
        // The host's source, as --remote-config gives it.
        g.World.SetService(new GameOptions { ConfigSource = path });

        g.World.Scenes.LoadSceneNow("City");
        g.Frame(1);
        Assert.True(g.Ctx.StepUntil(() => GameController.Instance != null && GameController.Instance.IsActiveAndEnabled, 15), g.Ctx.Log.All);
        g.Frame(2);

        Assert.True(ConfigManager.IsReady);
        var properties = GameController.Instance!.GetProperties();
        Assert.Equal("City", properties.Location);
        Assert.Equal(3, properties.BarrierSpawningInterval);
        Assert.Equal(1, properties.MinimumCops);
        Assert.Equal(3, g.World.FindObjectOfType<BarrierSpawner>()!.BarrierSpawningInterval);
        // Nothing of the run (catalogues, control modes) read a setting before the configuration was there.
        Assert.DoesNotContain(ConfigManager.NotInitializedWarning, g.Ctx.Log.All);
        Assert.DoesNotContain("Remote config is not initialized yet", g.Ctx.Log.All);
    }
}
