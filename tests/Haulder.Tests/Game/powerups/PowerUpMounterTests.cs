/*
 * Checks how a car gets its power-ups: the skin decides the roof gun, the counted consumables ride
 * at the back, and PowerUpMounter fits, refuses and clears them. The tests instantiate real car
 * templates in a PowerUpWorld, whose recycler hands out the mounted copies, and read the result
 * from the children of the Roof and Back parts or from the player's ActivePowerUps. Two tests open
 * a second GameTestContext, one to make a car with no recycler present and one to build the
 * showroom scene in a world of its own.
 */
using System.Numerics;

namespace Haulder.Tests.Game.PowerUps;

public class PowerUpMounterTests : IDisposable
{
    private readonly PowerUpWorld _w = new();
    private World World => _w.World;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looks at direct children only and skips those without an IPowerUp. Names come in child
    /// order, so a caller that does not care about order sorts both sides.
    /// </summary>
    private static string[] NamesUnder(Transform part) =>
        part.Children.Select(c => c.GameObject.GetComponent<IPowerUp>()).Where(p => p != null).Select(p => p!.GetName()).ToArray();

    [Theory]
    [InlineData("Hatchback", "Gun")]
    [InlineData("Muscle", "Machine Gun")]
    [InlineData("Pickup", "Double Shotgun")]
    [InlineData("Van", null)]
    [InlineData("Sports", "Gun")]
    public void EveryCar_IsMadeWithItsRoofGun_AndTheConsumablesAtItsBack_BeforeTheRunRecordReadsThem(string car, string? roofGun)
    {
        // A first start: the stock is the first-run counts once the configuration is in.
        _w.Ctx.StartConfigFrom(Haulder.Game.Platform.RemoteConfigSource.BundledPath, waitReady: true);
        // The amounts compared at the end are the first-run counts, so the test stops here if the
        // first start is still pending.
        Assert.False(PrefsManager.Instance.FirstRunPending);
        var go = CarTemplates.Get(car)!.Instantiate(new Vector3(0, 0.5f, 0), Quaternion.Identity);
        var player = go.GetComponent<PlayerController>()!;
        var body = player.SkinBody!.Transform;

        // The roof gun is the skin's; every counted kind rides at the back, whatever the skin.
        Assert.Equal(roofGun == null ? Array.Empty<string>() : new[] { roofGun }, NamesUnder(body.Find("Roof")!));
        var consumables = PrefsManager.DefaultPowerUpCounts.Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(consumables, NamesUnder(body.Find("Back")!).OrderBy(n => n).ToArray());

        // The status is built from the finished car, so the mounted kinds must already be in
        // ActivePowerUps when it counts them.
        var status = new LevelStatus(new GameObject("Props", World).AddComponent(new WorldProperties { Location = "Test" }), player);
        int guns = roofGun == null ? 0 : 1;
        Assert.Equal(consumables.Length + guns, player.ActivePowerUps.Count);
        if (roofGun != null)
        {
            // The roof gun is expected first in the list, ahead of the consumables. An infinite
            // gun counts as one; the stock of a finite one is not checked here.
            var roof = player.ActivePowerUps[0].GetComponent<IPowerUp>()!;
            Assert.Equal(roofGun, roof.GetName());
            if (roof.IsInfinite()) Assert.Equal(1, status.PowerUps.GetTypeCount(roofGun));
        }
        foreach (var (name, amount) in PrefsManager.DefaultPowerUpCounts)
            Assert.Equal(amount, status.PowerUps.GetTypeCount(name));
    }

    [Fact]
    public void EveryGunKind_IsOnAtLeastOneCar()
    {
        // Reads the default skins directly instead of making cars. Superset takes the required
        // names first, so skins may carry other weapons as well.
        var roofGuns = CarTemplates.All.SelectMany(t => SkinManager.ReadDefault(CarBuilder.DefaultSkinPathOf(t))!.Weapons)
            .Select(w => w.ResourceValue).ToHashSet();
        Assert.Superset(new HashSet<string> { "Gun", "Machine Gun", "Double Shotgun" }, roofGuns);
        Assert.All(CarTemplates.All, t => Assert.Contains(PowerUpLoadouts.For(t.Name), f => f.Template == PowerUpTemplates.Missile));
    }

    [Fact]
    public void ACarMadeWhereNothingIsPooled_ComesBare_AndQuietly()
    {
        // Unlike the PowerUpWorld held by the class, this context gets no recycler, so there is
        // nothing to take copies from. The car must then come without power-ups and without a
        // warning about the recycler.
        using var bare = new Haulder.Tests.Game.Run.GameTestContext();
        var go = CarTemplates.Get("Hatchback")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        Assert.Empty(go.GetComponent<PlayerController>()!.ActivePowerUps);
        Assert.DoesNotContain(bare.Log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("recycler", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AKindIsOnlyFittedWhereItFits()
    {
        var go = CarTemplates.Get("Hatchback")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        var mounter = go.GetComponent<PowerUpMounter>()!;
        // Taken before the two refused fittings, so that the count afterwards shows neither was
        // registered. Each refusal returns null and logs one warning, which makes two.
        int fitted = mounter.MountedCount;

        Assert.Null(mounter.Mount("Roof", PowerUpTemplates.Barrel));        // a barrel rides at the back
        Assert.Null(mounter.Mount("Boot", PowerUpTemplates.Gun));           // no such part
        Assert.Equal(fitted, mounter.MountedCount);
        Assert.Equal(2, _w.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("not fitted")));
        Assert.Equal(new[] { "Gun" }, NamesUnder(mounter.FindPart("Roof")!));
    }

    [Fact]
    public void ClearingAPart_ReturnsItsPowerUpsAndWhatTheyOwn_AndAFittingAgainReusesThem()
    {
        var go = CarTemplates.Get("Hatchback")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        var mounter = go.GetComponent<PowerUpMounter>()!;
        var back = mounter.FindPart("Back")!;
        var barrelKind = back.Children.Select(c => c.GameObject.GetComponent<BarrelPowerUp>()).First(b => b != null)!;
        // The carried barrel is a separate object from the power-up that owns it. It is held here
        // because the power-up drops its reference when it is recycled.
        var carried = barrelKind.NextBarrel!;

        mounter.Clear("Back");

        Assert.Empty(NamesUnder(back));
        Assert.Null(carried.Transform.Parent);                  // the barrel went back with its power-up
        Assert.False(carried.ActiveSelf);
        Assert.False(barrelKind.GameObject.ActiveSelf);
        // Clearing works on one part, so the roof gun stays.
        Assert.Equal(new[] { "Gun" }, NamesUnder(mounter.FindPart("Roof")!));

        var again = mounter.Mount("Back", PowerUpTemplates.Barrel)!;
        // Getting the same object back shows that it was reused rather than made anew. A reused
        // copy must therefore be set up again on mounting: parent, position, throw part and a new
        // barrel to carry.
        Assert.Same(barrelKind.GameObject, again);
        Assert.Same(back, again.Transform.Parent);
        Assert.Equal(back.Position, again.Transform.Position);
        Assert.NotNull(barrelKind.NextBarrel);
        Assert.Same(back, barrelKind.ThrowPart);
    }

    [Fact]
    public void TheShowRoom_ParksEveryCarArmed_AndLaysOutEveryKind()
    {
        using var room = new Haulder.Tests.Game.Run.GameTestContext();
        PowerUpShowroomScene.Build(room.World);
        var mounters = room.World.FindObjectsOfType<PowerUpMounter>();
        Assert.Equal(CarTemplates.All.Count, mounters.Length);
        // Seven consumables ride at the back of a car, and a skin with a roof gun makes it eight.
        Assert.All(mounters, m => Assert.InRange(m.MountedCount, 7, 8));
        // Icons are recognised by the "Icon " prefix of their object's name, so renaming them in
        // the scene breaks this count.
        Assert.Equal(PowerUpTemplates.All.Count, room.World.FindObjectsOfType<MeshRenderer>().Count(r => r.GameObject.Name.StartsWith("Icon ", StringComparison.Ordinal)));
    }
}
