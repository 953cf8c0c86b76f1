using System.Globalization;
using System.Text;

namespace Haulder.Game.Customization;

/// <summary>
/// Sticker textures shared by the cars whose stickers are the same (every partner in its default
/// stickers, say), so a car made mid-run paints and holds no 256 x 512 texture of its own. A sheet
/// lives while a car wears it; a car that edits a part of its sheet gets a copy of its own first.
/// </summary>
public static class StickerSheets
{
    private sealed class Sheet
    {
        public required string Key;
        public required Texture2D Texture;
        public int Users;
    }

    private static readonly Dictionary<string, Sheet> ByKey = new(StringComparer.Ordinal);
    private static readonly Dictionary<Texture2D, Sheet> ByTexture = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sheets in use now.</summary>
    public static int Count
    {
        get { lock (ByKey) return ByKey.Count; }
    }

    /// <summary>What a sheet's pixels follow from: each sticker part's rectangle and picture, in painting order.</summary>
    public static string KeyOf(IReadOnlyList<CarStickerPartSkinProperties> stickers)
    {
        var key = new StringBuilder(stickers.Count * 40);
        foreach (var p in stickers)
        {
            var r = p.TextureUV;
            key.Append(CultureInfo.InvariantCulture, $"{r.X},{r.Y},{r.Width},{r.Height}=").Append(p.ResourceValue).Append('\n');
        }
        return key.ToString();
    }

    /// <summary>The sheet painted for <paramref name="key"/>, painted by <paramref name="paint"/> when no car wears it yet; one more user.</summary>
    public static Texture2D Take(string key, Func<Texture2D> paint)
    {
        lock (ByKey)
        {
            if (!ByKey.TryGetValue(key, out var sheet))
            {
                sheet = new Sheet { Key = key, Texture = paint() };
                ByKey.Add(key, sheet);
                ByTexture.Add(sheet.Texture, sheet);
            }
            sheet.Users++;
            return sheet.Texture;
        }
    }

    /// <summary>Whether <paramref name="texture"/> is a shared sheet (one not to paint on).</summary>
    public static bool IsShared(Texture2D? texture)
    {
        if (texture == null) return false;
        lock (ByKey) return ByTexture.ContainsKey(texture);
    }

    /// <summary>One user fewer; the last one's going forgets the sheet. A texture not shared is left alone.</summary>
    public static void Release(Texture2D? texture)
    {
        if (texture == null) return;
        lock (ByKey)
        {
            if (!ByTexture.TryGetValue(texture, out var sheet) || --sheet.Users > 0) return;
            ByKey.Remove(sheet.Key);
            ByTexture.Remove(texture);
        }
    }
}
