/*
 * Checks the power-up templates by instantiating them and reading what each kind reports about
 * itself. One test runs per template index and compares name, mounting spot, price, reload sound
 * and fired template with the rules for guns and for consumables. The others look across the whole
 * set, at button order and at icon pixels. The tests share a helper world that is created and
 * disposed around each one.
 */
namespace Haulder.Tests.Game.Content.PowerUps;

public class PowerUpTemplatesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly PowerUpWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The names expected to be infinite; the remaining kinds are treated as consumables that have
    /// a price and a starting count.
    /// </summary>
    private static readonly string[] Guns = { "Gun", "Machine Gun", "Double Shotgun" };

    /// <summary>
    /// Supplies indexes rather than templates, so a kind added to the list is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Kinds()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < PowerUpTemplates.All.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKind_CarriesItsKey_ItsBoxModel_ItsParts_AndWhatItFires(int index)
    {
        var go = PowerUpTemplates.All[index].Instantiate();
        var kind = go.GetComponent<PowerUpBase>()!;
        string name = PowerUpTemplates.Names[index];

        Assert.Equal(name, kind.GetName());
        Assert.Same(PowerUpTemplates.All[index], PowerUpTemplates.ByName(name));
        Assert.IsAssignableFrom<IRecyclable>(kind);
        // Only the roof weapons explain themselves on a first drive: one or two highlights, not eight.
        Assert.Equal(kind is GunPowerUp or DoubleShotgunPowerUp or MissilePowerUp, !string.IsNullOrWhiteSpace(kind.GetUsageHint()));
        Assert.NotEqual("PowerUp", go.Tag);                   // a scene reset clears "PowerUp" objects; a mounted kind must stay

        // The box shows the model through its own interface.
        var sample = go.GetComponent<IPowerUpSampleModel>()!.SampleModel;
        Assert.Same(kind.GetSampleModel(), sample);
        var model = sample!.Instantiate();
        Assert.True(model.GetComponent<MeshRenderer>()!.Mesh!.VertexCount > 0);

        bool gun = Guns.Contains(name);
        Assert.Equal(gun, kind.IsInfinite());
        // Exactly one holds for each kind: it is a gun, or it has an entry in the default counts.
        Assert.Equal(!gun, PrefsManager.DefaultPowerUpCounts.Any(c => c.Name == name));
        var spots = kind.GetConstraints()!.ValidSpots;
        Assert.Contains(gun || name == "Missile" ? PowerUpTemplates.Roof : PowerUpTemplates.Back, spots);
        if (!gun) Assert.True(kind.GetCost() > 0, $"{name} has no price, so police cars would always drop it");

        // A kind without an arm here falls through to null and fails the assert below, so a new
        // power-up class needs its own line.
        object? fired = kind switch
        {
            GunPowerUp g => g.GunTemplate,
            DoubleShotgunPowerUp d => d.ShotgunTemplate,
            MissilePowerUp m => m.MissileLauncherTemplate,
            GrenadePowerUp g => g.BombTemplate,
            MolotovCocktailPowerUp m => m.CocktailTemplate,
            BarrelPowerUp b => b.BarrelTemplate,
            RoadSpikesPowerUp r => r.SpikeTemplate,
            FireShieldPowerUp f => f.FireShieldTemplate,
            PartnerPowerUp p => p.PartnerTemplate,
            _ => null,
        };
        Assert.NotNull(fired);
        // A kind that reloads must have a reload sound, and one that does not must have none.
        Assert.Equal(kind.GetAmountBeforeReload() > 0, kind.GetReloadSound() != null);
    }

    [Fact]
    public void TheButtons_ListTheGunsFirst_ThenEachConsumableInItsOwnPlace()
    {
        var kinds = PowerUpTemplates.All.Select(t => t.Instantiate().GetComponent<PowerUpBase>()!).ToList();
        // The highest priority number among the guns; consumables must all lie above it, and no
        // two may share a number.
        int lastGun = kinds.Where(k => k.IsInfinite()).Max(k => k.GetPriority());
        var consumables = kinds.Where(k => !k.IsInfinite()).Select(k => k.GetPriority()).ToList();
        Assert.All(consumables, p => Assert.True(p > lastGun));
        Assert.Equal(consumables.Count, consumables.Distinct().Count());
    }

    [Fact]
    public void TheIcons_AreRoundBadgesWithAFigure_EachItsOwn()
    {
        var seen = new List<Color32[]>();
        foreach (var go in PowerUpTemplates.All.Select(t => t.Instantiate()))
        {
            var icon = go.GetComponent<PowerUpBase>()!.GetIcon()!;
            Assert.Equal((PowerUpIcons.Size, PowerUpIcons.Size), (icon.Width, icon.Height));
            Assert.Equal(0, icon.GetPixel(0, 0).A);                              // corners are see-through
            Assert.Equal(0, icon.GetPixel(icon.Width - 1, icon.Height - 1).A);
            var pixels = icon.GetPixels32();
            // Counts fully opaque, nearly white pixels, which are taken as the figure on the
            // badge.
            int figure = pixels.Count(p => p.A == 255 && p.R > 240 && p.G > 240 && p.B > 240);
            int opaque = pixels.Count(p => p.A == 255);
            // The figure needs at least 80 pixels but at most half the opaque area: with 3000
            // opaque pixels, 80 to 1500 passes.
            Assert.InRange(figure, 80, opaque / 2);                              // a figure that is clearly there, on a badge
            // Compares against the earlier icons before adding this one, so an icon is never
            // matched with itself.
            Assert.DoesNotContain(seen, other => other.AsSpan().SequenceEqual(pixels));
            seen.Add(pixels);
            // Every copy of a kind shows the same picture, drawn once.
            Assert.Same(icon, go.Template!.Instantiate().GetComponent<PowerUpBase>()!.GetIcon());
        }
    }
}
