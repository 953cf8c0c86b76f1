using Haulder.Engine;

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
        var d = new SkinInventoryConfig();
        ColorHueVariants = VariantCount(ColorHueVariants, d.ColorHueVariants, "color_hue_variants");
        ColorSaturationVariants = VariantCount(ColorSaturationVariants, d.ColorSaturationVariants, "color_saturation_variants");
        ColorValueVariants = VariantCount(ColorValueVariants, d.ColorValueVariants, "color_value_variants");
        ColorUnsaturatedValueVariants = VariantCount(ColorUnsaturatedValueVariants, d.ColorUnsaturatedValueVariants, "color_unsaturated_value_variants");
        if ((long)ColorHueVariants * ColorSaturationVariants * ColorValueVariants > MaxSaturatedColors)
        {
            Log.Warn($"Remote {ConfigKey}: {ColorHueVariants} x {ColorSaturationVariants} x {ColorValueVariants} colours is more than {MaxSaturatedColors}; "
                + $"using {d.ColorHueVariants} x {d.ColorSaturationVariants} x {d.ColorValueVariants}.");
            (ColorHueVariants, ColorSaturationVariants, ColorValueVariants) = (d.ColorHueVariants, d.ColorSaturationVariants, d.ColorValueVariants);
        }
        GlobalCashMultiplier = NotNegative(GlobalCashMultiplier, d.GlobalCashMultiplier, "global_cash_multiplier");
        GlobalReputationMultiplier = NotNegative(GlobalReputationMultiplier, d.GlobalReputationMultiplier, "global_reputation_multiplier");
        ColorBaseReputationHueMultiplier = NotNegative(ColorBaseReputationHueMultiplier, d.ColorBaseReputationHueMultiplier, "color_base_reputation_hue_multiplier");
        ColorBaseCashValueMultiplier = NotNegative(ColorBaseCashValueMultiplier, d.ColorBaseCashValueMultiplier, "color_base_cash_value_multiplier");
        ColorBaseCashSaturationMultiplier = NotNegative(ColorBaseCashSaturationMultiplier, d.ColorBaseCashSaturationMultiplier, "color_base_cash_saturation_multiplier");
        ColorBaseReputationPrice = NotNegative(ColorBaseReputationPrice, d.ColorBaseReputationPrice, "color_base_reputation_price");
        ColorBaseCashPrice = NotNegative(ColorBaseCashPrice, d.ColorBaseCashPrice, "color_base_cash_price");
        ColorReputationLevelMultiplier = NotNegative(ColorReputationLevelMultiplier, d.ColorReputationLevelMultiplier, "color_reputation_level_multiplier");
        ColorCashLevelMultiplier = NotNegative(ColorCashLevelMultiplier, d.ColorCashLevelMultiplier, "color_cash_level_multiplier");
        StickerBaseReputationPrice = NotNegative(StickerBaseReputationPrice, d.StickerBaseReputationPrice, "sticker_base_reputation_price");
        StickerReputationLevelMultiplier = NotNegative(StickerReputationLevelMultiplier, d.StickerReputationLevelMultiplier, "sticker_reputation_level_multiplier");
        StickerBaseCashPrice = NotNegative(StickerBaseCashPrice, d.StickerBaseCashPrice, "sticker_base_cash_price");
        StickerCashLevelMultiplier = NotNegative(StickerCashLevelMultiplier, d.StickerCashLevelMultiplier, "sticker_cash_level_multiplier");
    }

    private static int VariantCount(int value, int fallback, string member)
    {
        if (value >= 1 && value <= MaxVariants) return value;
        Log.Warn($"Remote {ConfigKey}: {member} {value} is not within 1 to {MaxVariants}; using {fallback}.");
        return fallback;
    }

    private static int NotNegative(int value, int fallback, string member)
    {
        if (value >= 0) return value;
        Log.Warn($"Remote {ConfigKey}: {member} {value} is negative; using {fallback}.");
        return fallback;
    }
}
