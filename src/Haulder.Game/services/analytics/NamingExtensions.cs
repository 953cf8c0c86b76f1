using System.Text;

namespace Haulder.Game.Services.Analytics;

/// <summary>Turns the game's PascalCase names into the snake_case of the services and back.</summary>
public static class StringExtension
{
    /// <summary>"PanelName" → panel_name: every capital but the first character gets an underscore in front.</summary>
    public static string CamelToSnakeCase(this string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (i > 0 && char.IsUpper(c)) sb.Append('_');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>"touch_sides" → TouchSides. Empty pieces ("busted_", "a__b") add nothing.</summary>
    public static string SnakeCaseToPascalCase(this string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (var piece in text.ToLowerInvariant().Split('_'))
        {
            if (piece.Length == 0) continue;
            sb.Append(char.ToUpperInvariant(piece[0]));
            sb.Append(piece, 1, piece.Length - 1);
        }
        return sb.ToString();
    }
}

/// <summary>What kind of number, if any, an analytics value is.</summary>
public static class ObjectExtension
{
    public static bool IsNumeric(this object? value) => value != null && IsNumericType(value.GetType());
    public static bool IsFloatingPoint(this object? value) => value != null && IsFloatingPointType(value.GetType());

    public static bool IsNumericType(this Type type) =>
        !type.IsEnum && (IsFloatingPointType(type) || Type.GetTypeCode(type) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16
            or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64);

    public static bool IsFloatingPointType(this Type type) =>
        !type.IsEnum && Type.GetTypeCode(type) is TypeCode.Single or TypeCode.Double or TypeCode.Decimal;
}
