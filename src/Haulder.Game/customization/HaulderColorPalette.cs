namespace Haulder.Game.Customization;

/// <summary>
/// The game's named interface colours, five shades each (the middle one is the name's value).
/// Screens take their colours from here so that every panel, button and caption agrees.
/// </summary>
public static class HaulderColorPalette
{
    public enum ColorNames { Red = 2, Orange = 7, Yellow = 12, Green = 17, Blue = 22, LightGray = 27, DarkGrey = 32 }

    private static readonly Color[] Table =
    {
        Hex(0xFC3434), Hex(0xF92C2C), Hex(0xF21D1D), Hex(0x790E0E), Hex(0x300606),
        Hex(0xFCA609), Hex(0xF98A08), Hex(0xF25C05), Hex(0x792E02), Hex(0x301201),
        Hex(0xFCF36E), Hex(0xF9E25C), Hex(0xF2C53D), Hex(0x79621E), Hex(0x30270C),
        Hex(0xF3FC31), Hex(0xE2F929), Hex(0xC4F21B), Hex(0x62790D), Hex(0x273005),
        Hex(0x0997FC), Hex(0x087EF9), Hex(0x0554F2), Hex(0x022A79), Hex(0x011130),
        Hex(0xF0F0F0), Hex(0xD9D9D9), Hex(0xB3B3B3), Hex(0x595959), Hex(0x242424),
        Hex(0x5C5C5C), Hex(0x4D4D4D), Hex(0x333333), Hex(0x191919),
    };

    public static int Count => Table.Length;

    /// <summary>The shade of <paramref name="name"/>: +1, +2 lighter, −1, −2 darker (clamped to ±2).</summary>
    public static Color GetColor(ColorNames name, int intensity = 0)
    {
        int i = (int)name + Math.Clamp(-intensity, -2, 2);
        // DarkGrey −2 lies past the table: the darkest entry is used.
        return Table[Math.Clamp(i, 0, Table.Length - 1)];
    }

    /// <summary>By name ("Red", "Yellow": exact case); an unknown name is logged and answers white.</summary>
    public static Color GetColor(string name, int intensity = 0)
    {
        if (Enum.TryParse<ColorNames>(name, false, out var n) && Enum.IsDefined(n)) return GetColor(n, intensity);
        Log.Warn($"Unknown palette colour '{name}'; using white.");
        return Color.White;
    }

    /// <summary>Six hexadecimal RGB digits, for rich-text colour tags.</summary>
    public static string ToHex(Color c)
    {
        var b = (Color32)c;
        return b.R.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
            + b.G.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
            + b.B.ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
