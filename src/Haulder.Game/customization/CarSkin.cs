using System.Numerics;
using System.Text.Json.Serialization;
using Haulder.Engine;

namespace Haulder.Game.Customization;

/// <summary>
/// A car's look as stored in the profile ("car_skins" of "SkinsStatus", library form): three
/// lists of parts, each naming the resource applied to it. The skin model adds its behaviour.
/// </summary>
public sealed class CarSkin
{
    [JsonPropertyName("version")] public string Version = "1.0";
    [JsonPropertyName("name")] public string Name = "";
    [JsonPropertyName("colors")] public List<CarColorPartSkinProperties> Colors = new();
    [JsonPropertyName("stickers")] public List<CarStickerPartSkinProperties> Stickers = new();
    [JsonPropertyName("weapons")] public List<CarWeaponPartSkinProperties> Weapons = new();
}

public abstract class CarPartSkinProperties
{
    [JsonPropertyName("part_name")] public string PartName = "";
    [JsonPropertyName("resource_value")] public string ResourceValue = "";
    [JsonPropertyName("display_priority")] public int DisplayPriority;
}

/// <summary>A cell of the body's colour grid: "texture_uv" is {"x": column, "y": row}.</summary>
public sealed class CarColorPartSkinProperties : CarPartSkinProperties
{
    [JsonPropertyName("texture_uv")] public Vector2 TextureUV;
}

/// <summary>A rectangle of the sticker texture ({"x","y","width","height"}, pixels, y from the top).</summary>
public sealed class CarStickerPartSkinProperties : CarPartSkinProperties
{
    [JsonPropertyName("texture_uv")] public Rect TextureUV;
    [JsonPropertyName("sticker_type")] public string StickerType = "";
}

public sealed class CarWeaponPartSkinProperties : CarPartSkinProperties { }

public enum AvailabilityConditionTypes { Reputation = 0, Cash = 100 }

/// <summary>A requirement of a skin resource: reputation points, or a cash price.</summary>
public sealed class AvailabilityCondition
{
    public const int ReputationToCashRatio = 100;

    public AvailabilityConditionTypes Type;
    public int Value;

    public int GetCashValue() => Type == AvailabilityConditionTypes.Reputation ? Value * ReputationToCashRatio : Value;
}

/// <summary>What the profile needs to know of a skin resource (the skin model implements it).</summary>
public interface ISkinResource
{
    /// <summary>The value stored in owned lists and skins (colour hex, "Type/path", power-up name).</summary>
    string GetResourceValue();
    /// <summary>The conditions, sorted by type ascending (the first is the primary one); empty when free.</summary>
    IReadOnlyList<AvailabilityCondition> AvailabilityConditions { get; }
}
