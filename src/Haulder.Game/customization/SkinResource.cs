using System.Globalization;

namespace Haulder.Game.Customization;

/// <summary>Which sticker pictures fit a sticker part's rectangle.</summary>
public enum StickerTypes { Square = 0, WideAsym = 1, WideSymm = 2, Tall = 3 }

public static class StickerTypeNames
{
    public static readonly IReadOnlyList<StickerTypes> All = new[] { StickerTypes.Square, StickerTypes.WideAsym, StickerTypes.WideSymm, StickerTypes.Tall };

    /// <summary>Exactly one of the names ("Square", "WideAsym"...); numbers and other cases are not names.</summary>
    public static bool TryParse(string? text, out StickerTypes type)
    {
        foreach (var t in All)
            if (string.Equals(t.ToString(), text, StringComparison.Ordinal)) { type = t; return true; }
        type = StickerTypes.Square;
        return false;
    }
}

/// <summary>What the profile needs to know of a skin resource.</summary>
public interface ISkinResource
{
    /// <summary>The value stored in owned lists and skins (colour hex, "Type/name", power-up name).</summary>
    string GetResourceValue();
    /// <summary>The conditions, sorted by type ascending; empty when free.</summary>
    IReadOnlyList<AvailabilityCondition> AvailabilityConditions { get; }
}

/// <summary>Something a skin part can be given: a colour, a sticker picture or a weapon, with what it takes to own it.</summary>
public abstract class SkinResource : ISkinResource
{
    public string Name = "";
    /// <summary>Ordering key of the shop's lists.</summary>
    public float DisplayPriority;
    /// <summary>The parts it may go on; empty means every part of its kind.</summary>
    public List<string> ApplicableParts = new();

    private readonly List<AvailabilityCondition> _conditions = new();

    public abstract string GetResourceValue();

    /// <summary>A copy, sorted by type: a reputation requirement always comes before a cash price.</summary>
    public AvailabilityCondition[] AvailabilityConditions => _conditions.ToArray();

    IReadOnlyList<AvailabilityCondition> ISkinResource.AvailabilityConditions => _conditions;

    /// <summary>Adds a condition in type order (after any of the same type, so the order of adding never decides).</summary>
    public void AddCondition(AvailabilityCondition condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        int at = _conditions.Count;
        while (at > 0 && _conditions[at - 1].Type > condition.Type) at--;
        _conditions.Insert(at, condition);
    }

    /// <summary>For a colour or a weapon: the part is unnamed, the resource fits every part, or lists it.</summary>
    public bool AppliesTo(string? partName) =>
        string.IsNullOrEmpty(partName) || ApplicableParts.Count == 0 || ApplicableParts.Contains(partName);

    public static string GetResourceKeyByValue(string value) => value.ToLowerInvariant();

    public override string ToString() => GetResourceValue();
}

public sealed class SkinColorResource : SkinResource
{
    public Color Color;

    /// <summary>RRGGBBAA in upper-case hex, each channel clamped to 0–1 and rounded to the nearest step of 255.</summary>
    public override string GetResourceValue()
    {
        var c = (Color32)Color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
    }
}

public sealed class SkinStickerResource : SkinResource
{
    /// <summary>The library's picture, drawn the first time <see cref="Sprite"/> is read.</summary>
    public StickerPicture? Picture;
    public Texture2D? Sprite => Picture?.Texture;
    /// <summary>The picture's name in the sticker library (reputationLevel_cashLevel_rest).</summary>
    public string Path = "";
    public StickerTypes Type;

    public override string GetResourceValue() => Type + "/" + Path;
}

public sealed class SkinWeaponResource : SkinResource
{
    public IPowerUp? Weapon;

    public override string GetResourceValue() => Weapon?.GetName() ?? "";
}
