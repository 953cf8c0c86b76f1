namespace Haulder.Tests.Game.Customization;

public class NewSkinResourceTests
{
    /// <summary>Real resources keep their reputation requirement: it is the player's reputation that decides, not the first stored condition.</summary>
    [Fact]
    public void AResourceBecomesNewWhenThePlayerReachesItsReputation_ThoughItKeepsTheRequirement()
    {
        using var ctx = new GameTestContext();
        GameClock.Set(new DateTime(2024, 5, 1, 10, 0, 0));
        var sticker = Inventories.Make(stickers: new[] { "2_1_flames" }).GetResourceByValue("Square/2_1_flames")!;
        var skins = PrefsManager.Instance.GetSkinsStatus();
        PrefsManager.Instance.AddReputation(3999);
        Assert.False(skins.HasNewResources("Sedan", new[] { sticker }));
        PrefsManager.Instance.AddReputation(1);
        Assert.True(skins.HasNewResources("Sedan", new[] { sticker }));
        Assert.Equal(2, sticker.AvailabilityConditions.Length);
    }
}
