using System.Globalization;

namespace Haulder.Game.Customization;

/// <summary>
/// Every skin resource of the game, by resource key (the value in lower case): the colours made
/// by formula, the sticker library's pictures and the car catalogue's weapons, with their prices.
/// One per process, built on first use with the remote tunables of that moment.
/// </summary>
public sealed class SkinResourcesInventory
{
    private static SkinResourcesInventory? _current;

    private readonly Dictionary<string, SkinResource> _byKey = new(StringComparer.Ordinal);
    private readonly List<SkinResource> _ordered = new();

    public SkinInventoryConfig Config { get; }

    private SkinResourcesInventory(SkinInventoryConfig config) => Config = config;

    /// <summary>
    /// The inventory of this process, built on the first call. Its weapons come from the car
    /// catalogue: asked before the catalogue is made, it holds colours and stickers, and takes the
    /// catalogue's weapons on the first call once there is one.
    /// </summary>
    public static SkinResourcesInventory GetCurrent()
    {
        _current ??= BuildForGame();
        _current.TakeCatalogueWeapons();
        return _current;
    }

    /// <summary>Whether the weapons are in: false until a car catalogue has been alive at a call.</summary>
    public bool HasCatalogueWeapons { get; private set; }

    /// <summary>Forgets the inventory of this process (tests): the next <see cref="GetCurrent"/> builds again.</summary>
    public static void ForgetCurrent() => _current = null;

    private static SkinResourcesInventory BuildForGame()
    {
        var config = new SkinInventoryConfig();
        if (ConfigManager.Instance.Alive()) ConfigManager.Populate(SkinInventoryConfig.ConfigKey, config);
        var inventory = Build(config, StickerLibrary.Catalogue, Array.Empty<IPowerUp>());
        StickerLibrary.DrawRestInBackground();
        return inventory;
    }

    private void TakeCatalogueWeapons()
    {
        if (HasCatalogueWeapons) return;
        var cars = CarsManager.Instance;
        if (!cars.Alive()) return;
        HasCatalogueWeapons = true;
        foreach (var weapon in cars!.SupportedPowerUpKinds) AddWeapon(weapon);
    }

    /// <summary>
    /// An inventory from these tunables (sanitised first), sticker pictures per type (named
    /// reputationLevel_cashLevel_rest) and weapon kinds, in this order: colours, stickers, weapons.
    /// </summary>
    public static SkinResourcesInventory Build(SkinInventoryConfig config, Func<StickerTypes, IEnumerable<Texture2D>> stickers, IEnumerable<IPowerUp> weapons) =>
        Build(config, type => stickers(type).Select(p => new StickerPicture(p)), weapons);

    /// <summary>The same from library pictures, which are drawn only when a car or the garage shows them.</summary>
    public static SkinResourcesInventory Build(SkinInventoryConfig config, Func<StickerTypes, IEnumerable<StickerPicture>> stickers, IEnumerable<IPowerUp> weapons)
    {
        config.Sanitize();
        var inventory = new SkinResourcesInventory(config);
        inventory.AddColors();
        foreach (var type in StickerTypeNames.All)
            foreach (var picture in stickers(type)) inventory.AddSticker(type, picture);
        foreach (var weapon in weapons) inventory.AddWeapon(weapon);
        return inventory;
    }

    // ---- Colours ------------------------------------------------------------------------------

    // Steps are summed in single precision as many times as there are variants (never "while ≤ 1",
    // which a step such as 1/10 overshoots and stops one short of), so the default prices stand.
    private void AddColors()
    {
        var c = Config;
        float hueStep = 1f / c.ColorHueVariants, satStep = 1f / c.ColorSaturationVariants, valStep = 1f / c.ColorValueVariants;
        float hue = 0f;
        for (int hi = 0; hi < c.ColorHueVariants; hi++)
        {
            hue += hueStep;
            float sat = 0f;
            for (int si = 0; si < c.ColorSaturationVariants; si++)
            {
                sat += satStep;
                float val = 0f;
                for (int vi = 0; vi < c.ColorValueVariants; vi++)
                {
                    val += valStep;
                    AddColor(Math.Min(hue, 1f), Math.Min(sat, 1f), Math.Min(val, 1f));
                }
            }
        }
        float greyStep = 1f / c.ColorUnsaturatedValueVariants, grey = 0f;
        for (int gi = 0; gi <= c.ColorUnsaturatedValueVariants; gi++)
        {
            AddColor(0f, 0f, Math.Min(grey, 1f));
            grey += greyStep;
        }
    }

    private void AddColor(float h, float s, float v)
    {
        var c = Config;
        var resource = new SkinColorResource { Color = FromHsv(h, s, v) };
        long reputationLevel = s > 0 ? (long)MathF.Round((1f - h) * c.ColorBaseReputationHueMultiplier) + 1 : 0;
        long cashLevel = (long)Math.Round(Math.Round(Math.Abs(v - 0.5), 1) * c.ColorBaseCashValueMultiplier
            + Math.Round((double)s, 1) * c.ColorBaseCashSaturationMultiplier);
        long cash = (long)c.GlobalCashMultiplier * (c.ColorBaseCashPrice + (long)c.ColorCashLevelMultiplier * (reputationLevel + cashLevel));
        if (cash > 0) resource.AddCondition(new AvailabilityCondition(AvailabilityConditionTypes.Cash, AvailabilityCondition.ClampToInt(cash)));
        if (s > 0)
        {
            long reputation = (long)c.GlobalReputationMultiplier * (c.ColorBaseReputationPrice + c.ColorReputationLevelMultiplier * reputationLevel);
            if (reputation > 0) resource.AddCondition(new AvailabilityCondition(AvailabilityConditionTypes.Reputation, AvailabilityCondition.ClampToInt(reputation)));
        }
        resource.DisplayPriority = (s == 0 ? 100000f : 0f) + h * 100f + s + v * 1000f;
        Add(resource);
    }

    /// <summary>The usual hue-saturation-value conversion; a hue of 1 is red again.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        float h6 = (h - MathF.Floor(h)) * 6f;
        int sector = (int)h6 % 6;
        float f = h6 - MathF.Floor(h6);
        float p = v * (1f - s), q = v * (1f - f * s), t = v * (1f - (1f - f) * s);
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    // ---- Stickers -----------------------------------------------------------------------------

    /// <summary>
    /// The two levels at the front of a picture name (reputationLevel_cashLevel_rest); false for
    /// a name of fewer than three pieces. A level that is not a plain whole number counts as 0.
    /// </summary>
    public static bool TryParseStickerName(string name, out int reputationLevel, out int cashLevel)
    {
        var pieces = name.Split('_');
        reputationLevel = cashLevel = 0;
        if (pieces.Length < 3) return false;
        reputationLevel = Level(pieces[0]);
        cashLevel = Level(pieces[1]);
        return true;
    }

    private static int Level(string piece) =>
        int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private void AddSticker(StickerTypes type, StickerPicture picture)
    {
        string name = picture.Name;
        if (!TryParseStickerName(name, out int r, out int k))
        {
            Log.Warn("Wrong name structure of sticker " + name);
            return;
        }
        var c = Config;
        var resource = new SkinStickerResource { Picture = picture, Path = name, Type = type, DisplayPriority = r };
        long reputation = (long)c.GlobalReputationMultiplier * (c.StickerBaseReputationPrice + (long)r * c.StickerReputationLevelMultiplier);
        if (reputation > 0) resource.AddCondition(new AvailabilityCondition(AvailabilityConditionTypes.Reputation, AvailabilityCondition.ClampToInt(reputation)));
        long cash = (long)c.GlobalCashMultiplier * (c.StickerBaseCashPrice + (long)k * c.StickerCashLevelMultiplier);
        if (cash > 0) resource.AddCondition(new AvailabilityCondition(AvailabilityConditionTypes.Cash, AvailabilityCondition.ClampToInt(cash)));
        Add(resource);
    }

    // ---- Weapons ------------------------------------------------------------------------------

    private void AddWeapon(IPowerUp weapon)
    {
        var c = Config;
        var resource = new SkinWeaponResource { Weapon = weapon, Name = weapon.GetName(), DisplayPriority = weapon.GetUnlockMinReputation() };
        if (weapon.GetUnlockCash() > 0)
            resource.AddCondition(new AvailabilityCondition(AvailabilityConditionTypes.Cash, AvailabilityCondition.ClampToInt((long)weapon.GetUnlockCash() * c.GlobalCashMultiplier)));
        if (weapon.GetUnlockMinReputation() > 0)
            resource.AddCondition(new AvailabilityCondition(AvailabilityConditionTypes.Reputation, AvailabilityCondition.ClampToInt((long)weapon.GetUnlockMinReputation() * c.GlobalReputationMultiplier)));
        var spots = weapon.GetConstraints()?.ValidSpots;
        if (spots != null) resource.ApplicableParts.AddRange(spots);
        Add(resource);
    }

    private void Add(SkinResource resource)
    {
        string key = SkinResource.GetResourceKeyByValue(resource.GetResourceValue());
        if (!_byKey.TryAdd(key, resource))
        {
            Log.Error("Key " + key + " already exists in resources");
            return;
        }
        _ordered.Add(resource);
    }

    // ---- Look-ups -----------------------------------------------------------------------------

    /// <summary>Every resource, in the order they were added (colours, stickers, weapons).</summary>
    public IReadOnlyList<SkinResource> GetResources() => _ordered;

    public List<T> GetResources<T>() where T : SkinResource => _ordered.OfType<T>().ToList();

    /// <summary>The colours that may go on <paramref name="partName"/>, highest display priority first.</summary>
    public List<SkinColorResource> GetColorResources(string? partName) =>
        _ordered.OfType<SkinColorResource>().Where(r => r.AppliesTo(partName)).OrderByDescending(r => r.DisplayPriority).ToList();

    /// <summary>The pictures of one sticker type, lowest display priority first.</summary>
    public List<SkinStickerResource> GetStickerResources(StickerTypes type) =>
        _ordered.OfType<SkinStickerResource>().Where(r => r.Type == type).OrderBy(r => r.DisplayPriority).ToList();

    /// <summary>The weapons that may go on <paramref name="partName"/>, lowest display priority first.</summary>
    public List<SkinWeaponResource> GetWeaponResources(string? partName) =>
        _ordered.OfType<SkinWeaponResource>().Where(r => r.AppliesTo(partName)).OrderBy(r => r.DisplayPriority).ToList();

    /// <summary>The resource with this value (in any case); none, with a warning, when there is none.</summary>
    public SkinResource? GetResourceByValue(string? value)
    {
        if (value != null && _byKey.TryGetValue(SkinResource.GetResourceKeyByValue(value), out var resource)) return resource;
        Log.Warn("Failed to find resource by key " + value);
        return null;
    }

    /// <summary>Whether a resource with this value exists, without the warning of an unknown one.</summary>
    public bool Contains(string? value) => value != null && _byKey.ContainsKey(SkinResource.GetResourceKeyByValue(value));

    /// <summary>
    /// What stands between the player (the profile's reputation now) and the resource: an unmet
    /// reputation requirement first, then its price; none when nothing does. <paramref name="owner"/>
    /// is not used: conditions are the same on every car.
    /// </summary>
    public AvailabilityCondition? GetPrimaryAvailabilityCondition(string? owner, ISkinResource resource) =>
        AvailabilityCondition.Primary(resource.AvailabilityConditions, PrefsManager.Instance.GetCurrentReputation());
}
