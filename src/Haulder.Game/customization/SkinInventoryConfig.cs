using System.Reflection;

namespace Haulder.Game.Customization;

/// <summary>
/// The prices and colour variants of the skin inventory, as the remote "skin_inventory_config"
/// may set them (snake_case member names; a member left out keeps its default).
/// </summary>
public sealed class SkinInventoryConfig
{
    public const string ConfigKey = "skin_inventory_config";
    /// <summary>More steps than 8-bit channels tell apart only repeat colours.</summary>
    public const int MaxVariants = 255;
    /// <summary>Bound of hue × saturation × value variants: a shop list, not a colour cube.</summary>
    public const int MaxSaturatedColors = 4096;

    public int GlobalCashMultiplier = 1;
    public int GlobalReputationMultiplier = 1;
    public int ColorHueVariants = 16;
    public int ColorSaturationVariants = 3;
    public int ColorValueVariants = 3;
    public int ColorUnsaturatedValueVariants = 10;
    public int ColorBaseReputationHueMultiplier = 20;
    public int ColorBaseCashValueMultiplier = 20;
    public int ColorBaseCashSaturationMultiplier = 50;
    public int ColorBaseReputationPrice = 0;
    public int ColorBaseCashPrice = 5000;
    public int ColorReputationLevelMultiplier = 1000;
    public int ColorCashLevelMultiplier = 2500;
    public int StickerBaseReputationPrice = 0;
    public int StickerReputationLevelMultiplier = 2000;
    public int StickerBaseCashPrice = 12500;
    public int StickerCashLevelMultiplier = 20000;

    /// <summary>
    /// Puts back the default of every value that cannot work, with a warning: a variant count
    /// below 1 (no colours of that kind, or a step that never ends) and a negative price or
    /// multiplier (everything free, or prices that pay the player); counts above
    /// <see cref="MaxVariants"/>, or so many saturated colours that the list would not fit a
    /// shop, give the defaults of the counts too.
    /// </summary>
    public void Sanitize()
    {
        var defaults = new SkinInventoryConfig();
        foreach (var field in typeof(SkinInventoryConfig).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType != typeof(int)) continue;
            bool count = Array.IndexOf(Counts, field.Name) >= 0;
            int value = (int)field.GetValue(this)!, fallback = (int)field.GetValue(defaults)!;
            if (count ? value >= 1 && value <= MaxVariants : value >= 0) continue;
            string why = count ? $"not within 1 to {MaxVariants}" : "negative";
            Log.Warn($"Remote {ConfigKey}: {JsonPour.ToSnakeCase(field.Name)} {value} is {why}; using {fallback}.");
            field.SetValue(this, fallback);
        }
        if ((long)ColorHueVariants * ColorSaturationVariants * ColorValueVariants > MaxSaturatedColors)
        {
            Log.Warn($"Remote {ConfigKey}: {ColorHueVariants} x {ColorSaturationVariants} x {ColorValueVariants} colours is more than {MaxSaturatedColors}; "
                + $"using {defaults.ColorHueVariants} x {defaults.ColorSaturationVariants} x {defaults.ColorValueVariants}.");
            (ColorHueVariants, ColorSaturationVariants, ColorValueVariants) = (defaults.ColorHueVariants, defaults.ColorSaturationVariants, defaults.ColorValueVariants);
        }
    }

    private static readonly string[] Counts =
    {
        nameof(ColorHueVariants), nameof(ColorSaturationVariants), nameof(ColorValueVariants), nameof(ColorUnsaturatedValueVariants),
    };
}
