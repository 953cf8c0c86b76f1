/*
 * Shows that the fixed seed is in force before a test body runs, by replaying the first draw after
 * reseeding.
 */
namespace Haulder.Tests.Engine.Platform;

public class SeedTests
{
    [Fact]
    public void EveryTestStartsFromTheFixedSeed()
    {
        Assert.True(FixedRandomSeedAttribute.Applied > 0);
        int first = GameRandom.Range(0, 1_000_000);
        GameRandom.Seed(FixedRandomSeedAttribute.Seed);
        Assert.Equal(first, GameRandom.Range(0, 1_000_000));
    }
}
