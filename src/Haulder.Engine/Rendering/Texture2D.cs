namespace Haulder.Engine.Rendering;

public enum TextureFilter { Point, Bilinear }

/// <summary>
/// A picture whose pixels can be read and written. Pixel (0, 0) is the bottom-left corner and
/// rows are stored bottom to top. Call <see cref="Apply"/> after writing so the host re-uploads it.
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Bumped by <see cref="Apply"/>; the host re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Direct access to the pixel rows, bottom row first.</summary>
    public Span<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = c;
    }

    public void SetPixel(int x, int y, Color c) => SetPixel(x, y, (Color32)c);

    /// <summary>Copies a block of pixels (rows bottom to top) into the given rectangle.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> block)
    {
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                SetPixel(x + col, y + row, block[row * blockWidth + col]);
    }

    public Color32[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var result = new Color32[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                result[row * blockWidth + col] = GetPixel(x + col, y + row);
        return result;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void Fill(Color32 c) => Array.Fill(_pixels, c);

    public void Apply() => Version++;

    // ---- PNG -------------------------------------------------------------------------

    /// <summary>PNG bytes of the picture: RGBA when any pixel is see-through, else RGB.</summary>
    public byte[] EncodeToPng(bool keepAlpha = true) => PngCodec.Encode(this, keepAlpha);

    /// <summary>Reads an 8-bit non-interlaced PNG; throws <see cref="InvalidDataException"/> when it cannot.</summary>
    public static Texture2D LoadPng(ReadOnlySpan<byte> png, string name = "Texture") => PngCodec.Decode(png, name);

    /// <summary>Reads a PNG, or logs why it could not and returns false.</summary>
    public static bool TryLoadPng(ReadOnlySpan<byte> png, out Texture2D? texture, string name = "Texture")
    {
        try
        {
            texture = PngCodec.Decode(png, name);
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Warn($"Could not read picture {name}: {e.Message}");
            texture = null;
            return false;
        }
    }

    /// <summary>Reads a PNG file, or logs why it could not (missing, broken) and returns null.</summary>
    public static Texture2D? LoadPngFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not read picture {path}: {e.Message}");
            return null;
        }
        return TryLoadPng(bytes, out var tex, Path.GetFileNameWithoutExtension(path)) ? tex : null;
    }

    /// <summary>Writes the picture as a PNG file, whole or not at all.</summary>
    public void SavePng(string path) => Haulder.Engine.Storage.AtomicFile.Write(path, EncodeToPng());

    public override string ToString() => $"{Name} {Width}x{Height}";
}
