using System.Numerics;

namespace Haulder.Tests.Game.Run;

/// <summary>The game controller's seams in a shipped Park run: what fills each, and what a retry hands back to the recycler.</summary>
public class RunSeamsTests
{
    /// <summary>
    /// Every seam of the game controller (its fields the scene fills) and what fills it in a shipped
    /// run. Null: a feature still to come, whose calls the run skips.
    /// </summary>
    private static readonly Dictionary<string, Type?> ControllerFields = new()
    {
        [nameof(GameController.Player)] = typeof(GameObject),
        [nameof(GameController.BustedSound)] = typeof(AudioClip),
        [nameof(GameController.Hud)] = typeof(GuiController),
        [nameof(GameController.Cars)] = typeof(CarsManager),
        [nameof(GameController.Locations)] = typeof(LevelManager),
        [nameof(GameController.Intro)] = null,
        [nameof(GameController.CountDown)] = typeof(CountDownController),
        [nameof(GameController.RunCamera)] = typeof(CameraController),
        [nameof(GameController.Audio)] = typeof(AudioManager),
        [nameof(GameController.Missions)] = typeof(GamePlayMissionsController),
        [nameof(GameController.RateApp)] = typeof(RateAppController),
        [nameof(GameController.Captures)] = null,
        [nameof(GameController.SpawnTargets)] = typeof(SpawnTargetController),
        [nameof(GameController.Recycler)] = typeof(RunRecyclerSeam),
        [nameof(GameController.LooseBodies)] = typeof(LooseBodies),
        [nameof(GameController.RewardEffects)] = typeof(RewardEffects),
    };

    /// <summary>The seams the controller finds in the scene where it uses them (with a partner and a box in play), and what fills each.</summary>
    private static readonly Dictionary<Type, (Func<World, GameController, object?> Find, Type FilledBy)> FoundInTheScene = new()
    {
        [typeof(IPlayerCar)] = ((_, gc) => gc.PlayerCar, typeof(PlayerController)),
        [typeof(IPoliceSpawner)] = ((w, _) => w.FindObjectOfType<IPoliceSpawner>(), typeof(CopSpawner)),
        [typeof(IBarrierSpawner)] = ((w, _) => w.FindObjectOfType<IBarrierSpawner>(), typeof(BarrierSpawner)),
        [typeof(IStopDetector)] = ((w, _) => w.FindObjectOfType<IStopDetector>(), typeof(StopDetector)),
        [typeof(IPartnerCar)] = ((w, _) => w.FindObjectOfType<IPartnerCar>(), typeof(PartnerController)),
        [typeof(ICopReward)] = ((w, _) => w.FindObjectOfType<ICopReward>(), typeof(CopController)),
        [typeof(IPowerUpBox)] = ((w, _) => w.FindObjectOfType<IPowerUpBox>(), typeof(PowerUpBox)),
    };

    /// <summary>Park after Go, played until the police are out.</summary>
    private static (ScreenGame Game, GameController Controller) PlayingPark()
    {
        var g = ScreenGame.StartRun();
        var gc = GameController.Instance!;
        GuiController.Instance!.Go();
        g.UntilPlaying();
        Assert.False(gc.IsStopped(), "the run did not start");
        for (int i = 0; i < 600 && CopsContainer.Instance!.GetTotalAliveCops() == 0; i++) g.Frame();
        Assert.True(CopsContainer.Instance!.GetTotalAliveCops() > 0, "no police came out");
        return (g, gc);
    }

    /// <summary>Where something can be put down in the run: behind or beside the parked player car.</summary>
    private static Vector3 Near(GameController gc, float back, float side) =>
        gc.Player!.Transform.Position - gc.Player.Transform.Forward * back + gc.Player.Transform.Right * side + new Vector3(0, 0.05f, 0);

    [Fact]
    public void InAParkRun_EverySeamIsFilledByTheGame_OrIsAFeatureStillToCome_AndTheRunGoesOnWithoutIt()
    {
        var (g, gc) = PlayingPark();
        using var _ = g;
        PartnerTemplates.Partner.Reuse(Near(gc, 12f, 0f), gc.Player!.Transform.Rotation);
        PickupTemplates.PowerUpBox.Reuse(Near(gc, 0f, 30f), Quaternion.Identity);
        g.Frame(1);

        // Every seam is listed: a new one must say here what fills it.
        var fields = typeof(GameController).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType).ToList();
        Assert.Equal(ControllerFields.Keys.Order(), fields.Select(f => f.Name).Order());
        var fieldTypes = fields.Select(f => f.FieldType).ToHashSet();
        var interfaces = typeof(GameController).Assembly.GetTypes()
            .Where(t => t.IsInterface && t.Namespace == typeof(GameController).Namespace && !fieldTypes.Contains(t));
        Assert.Equal(FoundInTheScene.Keys.Select(t => t.Name).Order(), interfaces.Select(t => t.Name).Order());

        foreach (var f in fields)
            Assert.True(ControllerFields[f.Name] == f.GetValue(gc)?.GetType(), $"{f.Name} is filled by {f.GetValue(gc)?.GetType().Name ?? "nothing"}, not {ControllerFields[f.Name]?.Name ?? "nothing"}");
        foreach (var (seam, (find, filledBy)) in FoundInTheScene)
            Assert.True(find(g.World, gc)?.GetType() == filledBy, $"{seam.Name} is filled by {find(g.World, gc)?.GetType().Name ?? "nothing"}, not {filledBy.Name}");

        // The seams still to come cost nothing: a game over (busted sound, records, rate-app
        // prompt), a revival and a retry (screen captures) all go through.
        gc.GameOver(LevelStatus.GameOverReason.Busted);
        g.Frame(2);
        Assert.Contains(GameSounds.Busted, g.Sounds);
        gc.Revive();
        g.UntilPlaying();
        Assert.False(gc.IsStopped(), "the revival did not drive on");
        GuiController.Instance!.Retry();
        g.Frame(1);
        Assert.Equal(LevelStatus.State.Ready, gc.GetLevelStatus()!.CurrentState);
        Assert.DoesNotContain(g.Ctx.Log.Lines, l => l.Text.Contains("gameplay missions (nothing is counted)", StringComparison.Ordinal));
    }

    /// <summary>
    /// A retry puts the power-up boxes, the released weapons (thrown things, a burning fire shield)
    /// and the partner cars back in the recycler, and the next run takes those same copies out
    /// again instead of making new ones.
    /// </summary>
    [Fact]
    public void ARetry_PutsBoxesWeaponsAndPartnersBackInTheRecycler_AndTheNextRunReusesThem()
    {
        var (g, gc) = PlayingPark();
        using var _ = g;
        var recycler = ObjectRecycler.Instance!;
        var shieldPowerUp = gc.PlayerCar!.ActivePowerUps.Select(p => p.GetComponent<FireShieldPowerUp>()).First(p => p != null)!;
        var rotation = gc.Player!.Transform.Rotation;
        var placed = new List<(ObjectTemplate Template, GameObject Copy)>
        {
            (PickupTemplates.PowerUpBox, PickupTemplates.PowerUpBox.Reuse(Near(gc, 0f, 30f), Quaternion.Identity)),
            (WeaponTemplates.Grenade, WeaponTemplates.Grenade.Reuse(Near(gc, 6f, 3f), rotation)),
            (WeaponTemplates.RoadSpike, WeaponTemplates.RoadSpike.Reuse(Near(gc, 6f, -3f), rotation)),
            (WeaponTemplates.MolotovFire, WeaponTemplates.MolotovFire.Reuse(Near(gc, 8f, 0f), Quaternion.Identity)),
            (PartnerTemplates.Partner, PartnerTemplates.Partner.Reuse(Near(gc, 14f, 0f), rotation)),
            (PartnerTemplates.Partner, PartnerTemplates.Partner.Reuse(Near(gc, 24f, 0f), rotation)),
        };
        shieldPowerUp.Activate(gc.Player);
        var shield = shieldPowerUp.Shield!.GameObject;
        placed.Add((WeaponTemplates.FireShield, shield));
        g.Frame(1);
        Assert.All(placed, p => Assert.True(p.Copy.ActiveSelf && recycler.IsHandedOut(p.Copy), p.Copy.Name + " is not in play"));
        var made = placed.Select(p => p.Template).Distinct().ToDictionary(t => t, t => recycler.FindPool(t)!.Made);

        GuiController.Instance!.Retry();
        g.Frame(1);
        foreach (var (_, copy) in placed)
            Assert.True(copy.IsAlive && !copy.ActiveSelf && !recycler.IsHandedOut(copy), copy.Name + " did not go back to the recycler");

        GuiController.Instance!.Go();
        g.UntilPlaying();
        foreach (var (template, _) in placed.Where(p => p.Template != WeaponTemplates.FireShield))
            template.Reuse(Near(gc, 40f, 0f), Quaternion.Identity);
        shieldPowerUp.Activate(gc.Player!);
        g.Frame(1);
        Assert.Same(shield, shieldPowerUp.Shield!.GameObject);
        Assert.True(shield.ActiveSelf && recycler.IsHandedOut(shield), "the shield burns outside the recycler's hands");
        foreach (var (template, count) in made)
            Assert.True(count == recycler.FindPool(template)!.Made, $"{template.Name}: {recycler.FindPool(template)!.Made - count} made anew");
    }
}
