namespace Haulder.Tests.Engine.Platform;

/// <summary>The engine names nothing of its own: the folders and files it makes follow the product name the game gives.</summary>
public class ProductNameTests
{
    [Theory]
    [InlineData(HaulderGame.ProductName, "haulder", "HAULDER_DATA_DIR", "haulder.log", "haulder-settings")]
    [InlineData("RoadKing", "roadking", "ROADKING_DATA_DIR", "roadking.log", "roadking-settings")]
    public void TheDataFolderLogAndSettings_AreNamedAfterTheProduct(string product, string stem, string variable, string log, string format)
    {
        try
        {
            Application.ProductName = product;
            Assert.Equal(stem, Application.FileStem);
            Assert.Equal(variable, Application.DataDirEnvironmentVariable);
            Assert.Equal(log, Log.DefaultFileName);
            Assert.Equal(format, SettingsStore.InMemory().FormatName);
            if (OperatingSystem.IsLinux()) Assert.Equal(stem, Path.GetFileName(Application.DefaultDataFolder()));
        }
        finally { HaulderGame.RegisterNames(); }
    }
}
