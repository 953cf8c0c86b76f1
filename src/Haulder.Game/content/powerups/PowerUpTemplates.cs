using System.Numerics;
using Pal = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.PowerUps;

/// <summary>
/// The ten power-up kinds as mountable templates ("PowerUp." + kind in the registry), each with its
/// name (the key of its stock and its remote configuration), price, rate of fire, magazine, button
/// order, hint, icon, the model shown in a power-up box, the car parts it fits and what it fires.
/// Guns go on the roof and never run out; the seven consumables ride at the back.
/// </summary>
public static class PowerUpTemplates
{
    public const string Roof = "Roof", Back = "Back";
    private static readonly PowerUpConstraints OnRoof = new(new[] { Roof });
    private static readonly PowerUpConstraints AtBack = new(new[] { Back });
    private static readonly PowerUpConstraints Anywhere = new(new[] { Roof, Back });

    private const int Rate = 22050;
    /// <summary>Two dry clicks: the magazine out, the magazine in.</summary>
    public static readonly AudioClip ReloadClick = AudioSynth.ToClip("PowerUp.Reload", AudioSynth.Concat(
        AudioSynth.Envelope(AudioSynth.Tone(1800, 0.04f, Waveform.Square, 0.25f, Rate), 0.001f, 0.03f, 0f, 0.005f, Rate),
        new float[(int)(0.12f * Rate)],
        AudioSynth.Envelope(AudioSynth.Tone(1200, 0.06f, Waveform.Square, 0.3f, Rate), 0.001f, 0.05f, 0f, 0.005f, Rate)), Rate);

    /// <summary>The pictograms, drawn once and shared by every copy.</summary>
    public static class Icons
    {
        public static readonly Texture2D Gun = PowerUpIcons.Gun();
        public static readonly Texture2D MachineGun = PowerUpIcons.MachineGun();
        public static readonly Texture2D DoubleShotgun = PowerUpIcons.DoubleShotgun();
        public static readonly Texture2D Missile = PowerUpIcons.Missile();
        public static readonly Texture2D Grenade = PowerUpIcons.Grenade();
        public static readonly Texture2D MolotovCocktail = PowerUpIcons.MolotovCocktail();
        public static readonly Texture2D Barrel = PowerUpIcons.Barrel();
        public static readonly Texture2D RoadSpikes = PowerUpIcons.RoadSpikes();
        public static readonly Texture2D FireShield = PowerUpIcons.FireShield();
        public static readonly Texture2D Partner = PowerUpIcons.Partner();
    }

    public static readonly ObjectTemplate Gun = Register("Gun", go => go.AddComponent(Shared(new GunPowerUp
    {
        Name = "Gun", Infinite = true, AllowBurst = true, FireRate = 0.3f, AmountBeforeReload = 12, ReloadTime = 1.5f,
        UsageHint = "Click or hold it, or hold Space, to fire at the police car ahead", Icon = Icons.Gun, SampleModel = Samples.Gun,
        Constraints = OnRoof, GunTemplate = WeaponTemplates.Gun,
    })));

    public static readonly ObjectTemplate MachineGun = Register("MachineGun", go => go.AddComponent(Shared(new MachineGunPowerUp
    {
        Name = "Machine Gun", Infinite = true, AllowBurst = true, FireRate = 0.1f, AmountBeforeReload = 30, ReloadTime = 2.5f,
        UnlockCash = 15000, UnlockMinReputation = 2000,
        UsageHint = "Hold it, or hold Space, to keep firing at the police car ahead", Icon = Icons.MachineGun, SampleModel = Samples.MachineGun,
        Constraints = OnRoof, GunTemplate = WeaponTemplates.MachineGun,
    })));

    public static readonly ObjectTemplate DoubleShotgun = Register("DoubleShotgun", go => go.AddComponent(Shared(new DoubleShotgunPowerUp
    {
        Name = "Double Shotgun", Infinite = true, FireRate = 0.8f, AmountBeforeReload = 4, ReloadTime = 2f,
        UnlockCash = 25000, UnlockMinReputation = 5000,
        UsageHint = "Click it, or press Space, to fire both barrels at the police car ahead", Icon = Icons.DoubleShotgun, SampleModel = Samples.DoubleShotgun,
        Constraints = OnRoof, ShotgunTemplate = WeaponTemplates.Shotgun,
    })));

    public static readonly ObjectTemplate Missile = Register("Missile", go => go.AddComponent(Shared(new MissilePowerUp
    {
        Name = "Missile", Cost = 400, MinTime = 30, FireRate = 1f, Priority = 1, PlayOverlay = true,
        OverlayColor = Pal.GetColor(Pal.ColorNames.Orange), OverlayType = Haulder.Game.Run.UI.GuiOverlay.OverlayTypes.LightGradient,
        UsageHint = "Click it, or press its key, to launch a homing missile", Icon = Icons.Missile, SampleModel = Samples.Missile,
        Constraints = Anywhere, MissileLauncherTemplate = WeaponTemplates.MissileLauncher,
    })));

    public static readonly ObjectTemplate Grenade = Register("Grenade", go => go.AddComponent(Shared(new GrenadePowerUp
    {
        Name = "Grenade", Cost = 150, FireRate = 0.5f, Priority = 2, ThrowForce = 3f, VerticalThrowDistance = 0.4f,
        Icon = Icons.Grenade, SampleModel = Samples.Grenade,
        Constraints = AtBack, BombTemplate = WeaponTemplates.Grenade,
    })));

    public static readonly ObjectTemplate MolotovCocktail = Register("MolotovCocktail", go => go.AddComponent(Shared(new MolotovCocktailPowerUp
    {
        Name = "Molotov Cocktail", Cost = 200, FireRate = 0.5f, Priority = 3, ThrowForce = 3f, VerticalThrowDistance = 1.8f,
        Icon = Icons.MolotovCocktail, SampleModel = Samples.MolotovCocktail,
        Constraints = AtBack, CocktailTemplate = WeaponTemplates.MolotovCocktail,
    })));

    public static readonly ObjectTemplate Barrel = Register("Barrel", go => go.AddComponent(Shared(new BarrelPowerUp
    {
        Name = "Barrel", Cost = 250, FireRate = 1f, Priority = 4, ThrowForce = 320f,
        Icon = Icons.Barrel, SampleModel = Samples.Barrel,
        Constraints = AtBack, BarrelTemplate = PropTemplates.Barrel,
    })));

    public static readonly ObjectTemplate RoadSpikes = Register("RoadSpikes", go => go.AddComponent(Shared(new RoadSpikesPowerUp
    {
        Name = "Road Spikes", Cost = 200, FireRate = 2f, Priority = 5, MinThrowForce = 1f, MaxThrowForce = 2.1f, MaxThrowAngle = 70f,
        Icon = Icons.RoadSpikes, SampleModel = Samples.RoadSpikes,
        Constraints = AtBack, SpikeTemplate = WeaponTemplates.RoadSpike,
    })));

    public static readonly ObjectTemplate FireShield = Register("FireShield", go => go.AddComponent(Shared(new FireShieldPowerUp
    {
        Name = "Fire Shield", Cost = 500, MinTime = 20, FireRate = 1f, Priority = 6, EffectPeriod = 5f, PlayOverlay = true,
        OverlayColor = Pal.GetColor(Pal.ColorNames.Red), OverlayDuration = 0.3f,
        Icon = Icons.FireShield, SampleModel = Samples.FireShield,
        Constraints = AtBack, FireShieldTemplate = WeaponTemplates.FireShield,
    })));

    public static readonly ObjectTemplate Partner = Register("Partner", go => go.AddComponent(Shared(new PartnerPowerUp
    {
        // Streets are 8 m wall to wall: a free radius of 5 m would find no point on any of them.
        Name = "Partner", Cost = 800, MinTime = 60, FireRate = 3f, Priority = 7, SafeDistance = 3,
        Icon = Icons.Partner, SampleModel = Samples.Partner,
        Constraints = AtBack, PartnerTemplate = PartnerTemplates.Partner, ShowUpEffectTemplate = PartnerTemplates.ShowUpEffect,
    })));

    /// <summary>Every kind, guns first, then the consumables in button order.</summary>
    public static IReadOnlyList<ObjectTemplate> All { get; } = new[]
    {
        Gun, MachineGun, DoubleShotgun, Missile, Grenade, MolotovCocktail, Barrel, RoadSpikes, FireShield, Partner,
    };

    /// <summary>The stock keys of <see cref="All"/>, in the same order.</summary>
    public static IReadOnlyList<string> Names { get; } = new[]
    {
        "Gun", "Machine Gun", "Double Shotgun", "Missile", "Grenade", "Molotov Cocktail", "Barrel", "Road Spikes", "Fire Shield", "Partner",
    };

    /// <summary>The template of the kind whose stock key is <paramref name="name"/> (exactly), or null.</summary>
    public static ObjectTemplate? ByName(string? name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return All[i];
        return null;
    }

    /// <summary>The stock key of a kind's template; empty for a template that is not one of the ten.</summary>
    public static string NameOf(ObjectTemplate template)
    {
        for (int i = 0; i < All.Count; i++)
            if (ReferenceEquals(All[i], template)) return Names[i];
        return "";
    }

    private static ObjectTemplate Register(string kind, Action<GameObject> build) => Templates.Register("PowerUp." + kind, build);

    private static T Shared<T>(T kind) where T : PowerUpBase
    {
        if (kind.AmountBeforeReload > 0) kind.ReloadSound = ReloadClick;
        return kind;
    }
}
