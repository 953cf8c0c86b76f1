namespace Haulder.Game.Customization;

/// <summary>
/// Reads a skin that comes from outside the game's content (the profile) against the car's
/// default skin. Only the resource values are taken from it: the parts, their cells,
/// rectangles, sticker types and priorities stay the default's, so a stored skin can never move
/// a sticker off its texture or name a file.
/// </summary>
public static class StoredSkin
{
    /// <summary>
    /// The default skin, named <paramref name="name"/>, wearing the stored skin's values; none
    /// (logged) when the stored skin lacks a part of the default's. A value that does not fit its
    /// part is replaced with a warning: a colour by the default's, a sticker or a weapon by
    /// nothing. Parts the default does not have are dropped.
    /// </summary>
    public static CarSkin? Adopt(CarSkin defaultSkin, CarSkin? stored, string name, SkinResourcesInventory inventory)
    {
        ArgumentNullException.ThrowIfNull(defaultSkin);
        if (stored == null) return null;
        stored.Normalize();
        var missing = MissingParts(defaultSkin, stored);
        if (missing.Count > 0)
        {
            Log.Warn($"Stored skin {name} has no part {string.Join(", ", missing)} of the default skin; the default is used.");
            return null;
        }
        var skin = defaultSkin.Clone(name);
        foreach (var part in skin.Colors)
        {
            string value = stored.GetColorPartByName(part.PartName)!.ResourceValue;
            if (FitsColor(value, part.PartName, inventory)) part.ResourceValue = value;
            else Log.Warn($"Stored skin {name}: colour part {part.PartName} has \"{value}\", not a colour for it; keeping {part.ResourceValue}.");
        }
        foreach (var part in skin.Stickers)
        {
            string value = stored.GetStickerPartByName(part.PartName)!.ResourceValue;
            part.ResourceValue = FitsSticker(value, part, inventory) ? value : Dropped(name, "sticker", part, value);
        }
        foreach (var part in skin.Weapons)
        {
            string value = stored.GetWeaponPartByName(part.PartName)!.ResourceValue;
            part.ResourceValue = FitsWeapon(value, part.PartName, inventory) ? value : Dropped(name, "weapon", part, value);
        }
        return skin;
    }

    /// <summary>The default's parts that the skin lacks, as "colors/Body" and the like.</summary>
    public static List<string> MissingParts(CarSkin defaultSkin, CarSkin skin)
    {
        var missing = new List<string>();
        foreach (var p in defaultSkin.Colors) if (skin.GetColorPartByName(p.PartName) == null) missing.Add("colors/" + p.PartName);
        foreach (var p in defaultSkin.Stickers) if (skin.GetStickerPartByName(p.PartName) == null) missing.Add("stickers/" + p.PartName);
        foreach (var p in defaultSkin.Weapons) if (skin.GetWeaponPartByName(p.PartName) == null) missing.Add("weapons/" + p.PartName);
        return missing;
    }

    // A colour is one of the inventory's for the part, or a plain hex colour (painted as written).
    private static bool FitsColor(string value, string partName, SkinResourcesInventory inventory)
    {
        if (string.IsNullOrEmpty(value)) return false;
        if (inventory.Contains(value)) return inventory.GetResourceByValue(value) is SkinColorResource c && c.AppliesTo(partName);
        return Color.TryParseHtml(value, out _);
    }

    private static bool FitsSticker(string value, CarStickerPartSkinProperties part, SkinResourcesInventory inventory)
    {
        if (string.IsNullOrEmpty(value)) return true;
        return inventory.Contains(value) && inventory.GetResourceByValue(value) is SkinStickerResource s && s.Type == part.GetStickerType();
    }

    private static bool FitsWeapon(string value, string partName, SkinResourcesInventory inventory)
    {
        if (string.IsNullOrEmpty(value)) return true;
        return inventory.Contains(value) && inventory.GetResourceByValue(value) is SkinWeaponResource w && w.AppliesTo(partName);
    }

    private static string Dropped(string skin, string kind, CarPartSkinProperties part, string value)
    {
        Log.Warn($"Stored skin {skin}: {kind} part {part.PartName} has \"{value}\", not a {kind} for it; the part is left empty.");
        return "";
    }
}
