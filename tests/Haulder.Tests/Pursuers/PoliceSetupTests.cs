/*
 * Adds the police to a bare world that holds only a location, then checks that the spawner and
 * registry can be found and that the location received its police kinds. The same expectations
 * hold for an unfamiliar location name.
 */
using Haulder.Engine;
using Haulder.Game.Content.Police;
using Haulder.Game.Pursuers;
using Haulder.Game.Run;
using Haulder.Game.Vehicles;
using Haulder.Tests.Run;

namespace Haulder.Tests.Pursuers;

public class PoliceSetupTests
{
    [Theory]
    [InlineData("Park")]
    [InlineData("City")]
    [InlineData("Somewhere New")]
    public void AddTo_GivesTheSceneASpawnerAndARegistry_AndTheLocationItsPoliceKinds(string location)
    {
        using var ctx = new GameTestContext();
        var props = new GameObject("Location", ctx.World).AddComponent(new WorldProperties { Location = location });
        var spawner = PoliceSetup.AddTo(ctx.World);
        ctx.World.Step(1f / 60f);
        Assert.Same(spawner, ctx.World.FindObjectOfType<IPoliceSpawner>());
        Assert.IsType<CopsContainer>(ctx.World.FindObjectOfType<IPoliceRegistry>());
        // The kinds' probabilities are shares of one hundred, so adding a kind or changing one
        // share means rebalancing the others.
        float total = 0;
        foreach (var o in props.CopTemplates) total += ((Haulder.Game.WorldItems.WorldItem)o).Probability;
        Assert.Equal(100f, total, 3);
        Assert.Equal(PoliceTemplates.Kinds.Count, props.CopTemplates.Count);
    }
}
