using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Haulder.Game.Customization;

/// <summary>
/// A car's look: three lists of parts, each naming the resource applied to it. Stored in the
/// profile ("car_skins" of "SkinsStatus", library form) and shipped as the cars' default skins,
/// both in the same JSON.
/// </summary>
public sealed class CarSkin
{
    public const string DefaultVersion = "1.0";

    [JsonPropertyName("version")] public string Version = DefaultVersion;
    [JsonPropertyName("name")] public string Name = "";
    [JsonPropertyName("colors")] public List<CarColorPartSkinProperties> Colors = new();
    [JsonPropertyName("stickers")] public List<CarStickerPartSkinProperties> Stickers = new();
    [JsonPropertyName("weapons")] public List<CarWeaponPartSkinProperties> Weapons = new();

    /// <summary>A deep copy named <paramref name="cloneName"/> (this skin's name when null), at the current version.</summary>
    public CarSkin Clone(string? cloneName = null)
    {
        var copy = new CarSkin { Name = cloneName ?? Name };
        foreach (var p in Colors.OrEmpty()) if (p != null) copy.Colors.Add(p.Copy());
        foreach (var p in Stickers.OrEmpty()) if (p != null) copy.Stickers.Add(p.Copy());
        foreach (var p in Weapons.OrEmpty()) if (p != null) copy.Weapons.Add(p.Copy());
        return copy;
    }

    public CarColorPartSkinProperties? GetColorPartByName(string name) => FirstNamed(Colors, name);
    public CarStickerPartSkinProperties? GetStickerPartByName(string name) => FirstNamed(Stickers, name);
    public CarWeaponPartSkinProperties? GetWeaponPartByName(string name) => FirstNamed(Weapons, name);

    /// <summary>Every part, colours first, then stickers, then weapons.</summary>
    public IEnumerable<CarPartSkinProperties> AllParts()
    {
        foreach (var p in Colors.OrEmpty()) if (p != null) yield return p;
        foreach (var p in Stickers.OrEmpty()) if (p != null) yield return p;
        foreach (var p in Weapons.OrEmpty()) if (p != null) yield return p;
    }

    /// <summary>
    /// Reads a skin's JSON; null (logged with <paramref name="source"/>) when it is not a skin.
    /// Lists the text leaves out or sets to null read as empty, as do null names and values.
    /// </summary>
    public static CarSkin? FromJson(string? json, string source)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warn($"Skin {source} is empty.");
            return null;
        }
        CarSkin? skin;
        try { skin = JsonForms.FromLibraryJson<CarSkin>(json); }
        catch (JsonException e)
        {
            Log.Warn($"Skin {source} is not a skin ({e.Message}).");
            return null;
        }
        if (skin == null)
        {
            Log.Warn($"Skin {source} is null.");
            return null;
        }
        skin.Normalize();
        return skin;
    }

    public string ToJson() => JsonForms.ToLibraryJson(this);

    /// <summary>Null lists become empty, null entries go, null texts become empty.</summary>
    public void Normalize()
    {
        Version ??= DefaultVersion;
        Name ??= "";
        Colors = Clean(Colors);
        Stickers = Clean(Stickers);
        Weapons = Clean(Weapons);
    }

    private static List<T> Clean<T>(List<T>? list) where T : CarPartSkinProperties
    {
        var clean = new List<T>(list?.Count ?? 0);
        if (list == null) return clean;
        foreach (var p in list)
        {
            if (p == null) continue;
            p.PartName ??= "";
            p.ResourceValue ??= "";
            if (p is CarStickerPartSkinProperties s) s.StickerType ??= "";
            clean.Add(p);
        }
        return clean;
    }

    private static T? FirstNamed<T>(List<T>? parts, string name) where T : CarPartSkinProperties
    {
        if (parts == null) return null;
        foreach (var p in parts)
            if (p != null && string.Equals(p.PartName, name, StringComparison.Ordinal)) return p;
        return null;
    }
}

internal static class SkinListExtensions
{
    public static IReadOnlyList<T> OrEmpty<T>(this List<T>? list) => list ?? (IReadOnlyList<T>)Array.Empty<T>();
}

public abstract class CarPartSkinProperties
{
    [JsonPropertyName("part_name")] public string PartName = "";
    [JsonPropertyName("resource_value")] public string ResourceValue = "";
    [JsonPropertyName("display_priority")] public int DisplayPriority;

    protected T CopyBase<T>(T into) where T : CarPartSkinProperties
    {
        into.PartName = PartName;
        into.ResourceValue = ResourceValue;
        into.DisplayPriority = DisplayPriority;
        return into;
    }
}

/// <summary>A cell of the body's colour grid: "texture_uv" is {"x": column, "y": row}, rows from the top.</summary>
public sealed class CarColorPartSkinProperties : CarPartSkinProperties
{
    [JsonPropertyName("texture_uv")] public Vector2 TextureUV;

    public CarColorPartSkinProperties Copy() => CopyBase(new CarColorPartSkinProperties { TextureUV = TextureUV });
}

/// <summary>A rectangle of the sticker texture ({"x","y","width","height"}, pixels, y from the top) and the pictures that fit it.</summary>
public sealed class CarStickerPartSkinProperties : CarPartSkinProperties
{
    [JsonPropertyName("texture_uv")] public Rect TextureUV;
    [JsonPropertyName("sticker_type")] public string StickerType = "";

    public CarStickerPartSkinProperties Copy() => CopyBase(new CarStickerPartSkinProperties { TextureUV = TextureUV, StickerType = StickerType });

    /// <summary>
    /// The named type; a missing or unknown name is logged and the rectangle decides: wider than
    /// tall is <see cref="StickerTypes.WideAsym"/>, taller than wide <see cref="StickerTypes.Tall"/>,
    /// else <see cref="StickerTypes.Square"/>.
    /// </summary>
    public StickerTypes GetStickerType()
    {
        if (StickerTypeNames.TryParse(StickerType, out var type)) return type;
        Log.Warn($"Failed to find sticker type for '{StickerType}'");
        if (TextureUV.Width > TextureUV.Height) return StickerTypes.WideAsym;
        if (TextureUV.Height > TextureUV.Width) return StickerTypes.Tall;
        return StickerTypes.Square;
    }
}

/// <summary>A mount point on the car body, named by the part, that carries a weapon power-up.</summary>
public sealed class CarWeaponPartSkinProperties : CarPartSkinProperties
{
    public CarWeaponPartSkinProperties Copy() => CopyBase(new CarWeaponPartSkinProperties());
}
