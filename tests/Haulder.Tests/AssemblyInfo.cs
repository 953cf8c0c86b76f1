using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit.Sdk;

// The game keeps process-wide singletons (as its engine model does), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Every test starts from the same random numbers, whatever ran before it.
[assembly: Haulder.Tests.FixedRandomSeed]

namespace Haulder.Tests;

internal static class GameNames
{
    /// <summary>The tests run as the game's hosts do: the engine knows the game's product and layer names first.</summary>
    [ModuleInitializer]
    internal static void Register() => HaulderGame.RegisterNames();
}

[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FixedRandomSeedAttribute : BeforeAfterTestAttribute
{
    public const int Seed = 20261223;
    public static int Applied;

    public override void Before(MethodInfo methodUnderTest)
    {
        GameRandom.Seed(Seed);
        Applied++;
    }
}
