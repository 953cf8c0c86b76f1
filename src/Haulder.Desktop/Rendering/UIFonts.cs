using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// The characters the screens can show: printable ASCII, Latin-1, and the few symbols game
/// texts use (dashes, quotes, bullets, arrows, marks). Anything else draws as '?'.
/// </summary>
internal static class FontCharset
{
    public static readonly int[] Codepoints = Build();
    private static readonly ushort[] Map = BuildMap();
    public static readonly int Question = Index('?');

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2212,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2605, 0x2606,
            0x2713, 0x2715, 0x2716, 0x2764, 0x221E, 0x2248, 0x2264, 0x2265,
        });
        return list.ToArray();
    }

    private static ushort[] BuildMap()
    {
        var map = new ushort[char.MaxValue + 1];
        int q = Array.IndexOf(Codepoints, '?');
        Array.Fill(map, (ushort)q);
        for (int i = 0; i < Codepoints.Length; i++) map[Codepoints[i]] = (ushort)i;
        return map;
    }

    /// <summary>Index of a character in <see cref="Codepoints"/> ('?' for the ones not there).</summary>
    public static int Index(char c) => Map[c];
}

/// <summary>The vertical metrics of a TrueType file as raylib uses them (hhea ascender, descender, line gap).</summary>
internal static class TrueTypeMetrics
{
    /// <summary>Reads the hhea table; false for anything that is not a font file with one.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out int ascent, out int descent, out int lineGap)
    {
        ascent = descent = lineGap = 0;
        if (data.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        // TrueType outlines (0x00010000 or 'true') and CFF ('OTTO').
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > data.Length) return false;
            if (data[record] != 'h' || data[record + 1] != 'h' || data[record + 2] != 'e' || data[record + 3] != 'a') continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            if (offset + 10 > data.Length) return false;
            var hhea = data[(int)offset..];
            ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
            descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
            lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
            return ascent - descent > 0;
        }
        return false;
    }
}

/// <summary>Where one character's picture sits in an atlas and how it is placed, in atlas pixels.</summary>
internal struct GlyphQuad
{
    /// <summary>Left edge from the pen, top edge from the baseline (downwards), size.</summary>
    public float X0, Y0, Width, Height;
    public float U0, V0, U1, V1;
}

/// <summary>One face rasterised at one pixel size into a texture.</summary>
internal sealed class GlyphAtlas
{
    private uint _textureId;
    private Image _pending;
    private bool _hasPending;

    public int Size;
    public GlyphQuad[] Glyphs = Array.Empty<GlyphQuad>();
    internal Font Font;
    internal bool OwnsFont;

    /// <summary>The atlas's texture; one held for upload goes up the first time it is asked for (on the window's thread).</summary>
    public uint TextureId
    {
        get
        {
            if (_hasPending) Upload();
            return _textureId;
        }
        init => _textureId = value;
    }

    /// <summary>Keeps the atlas image until text of this size is first drawn: most sizes never are at the start.</summary>
    internal void HoldForUpload(Image image)
    {
        _pending = image;
        _hasPending = true;
    }

    private void Upload()
    {
        _hasPending = false;
        Font.Texture = Raylib.LoadTextureFromImage(_pending);
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        Raylib.UnloadImage(_pending);
        _textureId = Font.Texture.Id;
    }

    /// <summary>Frees the texture or the image still held, and the font when this atlas owns it.</summary>
    internal void Release()
    {
        if (_hasPending)
        {
            _hasPending = false;
            Raylib.UnloadImage(_pending);
        }
        if (OwnsFont) FontFace.Free(Font);
    }
}

/// <summary>
/// A face: its metrics as fractions of the font size (the size is the height from the highest
/// ascender to the lowest descender, as raylib and stb_truetype size fonts) and its atlases at a
/// ladder of sizes; text is drawn from the nearest atlas at or above the asked size.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Pixel sizes the atlases are made at, about a quarter apart.</summary>
    public static readonly int[] AtlasSizes = { 12, 15, 19, 24, 30, 37, 46, 58, 72, 90, 112, 140 };
    private const int Padding = 2;

    public FontFace(string name, float ascent, float lineHeight, float[] advances, GlyphAtlas[] atlases, bool fakeBold = false)
    {
        Name = name;
        Ascent = ascent;
        LineHeight = lineHeight;
        Advances = advances;
        Atlases = atlases;
        FakeBold = fakeBold;
    }

    public string Name { get; }
    /// <summary>Line top to baseline, per unit of size.</summary>
    public float Ascent { get; }
    /// <summary>Line top to the next line's top, per unit of size.</summary>
    public float LineHeight { get; }
    /// <summary>Advance of each <see cref="FontCharset"/> character, per unit of size.</summary>
    public float[] Advances { get; }
    public GlyphAtlas[] Atlases { get; }
    /// <summary>No bold file: the regular glyphs are drawn twice, a little apart.</summary>
    public bool FakeBold { get; }

    public float Advance(char c)
    {
        if (c == '\t') return Advances[FontCharset.Index(' ')] * 4f;
        if (c < ' ') return 0f;
        return Advances[FontCharset.Index(c)];
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float em = 0;
        foreach (char c in text) em += Advance(c);
        return em * size;
    }

    /// <summary>The smallest atlas not much smaller than <paramref name="size"/> pixels (the largest for huge text).</summary>
    public GlyphAtlas Pick(float size)
    {
        var atlases = Atlases;
        for (int i = 0; i < atlases.Length; i++)
            if (atlases[i].Size >= size * 0.97f) return atlases[i];
        return atlases[^1];
    }

    /// <summary>Loads a TrueType file at every atlas size; null (with a log line) when it cannot be read.</summary>
    public static FontFace? Load(string file, bool upload = true, bool fakeBold = false) => Rasterise(file)?.Finish(upload, fakeBold);

    /// <summary>
    /// Reads a TrueType file and rasterises every atlas size on the processor, which needs no
    /// window (a worker thread can do it while the window opens); null (with a log line) when it
    /// cannot be read.
    /// </summary>
    internal static RasterisedFace? Rasterise(string file)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not read the font {file}: {e.Message}");
            return null;
        }
        if (!TrueTypeMetrics.TryRead(data, out int asc, out int desc, out int gap))
        {
            Log.Warn($"{file} is not a font file this game can read.");
            return null;
        }
        var face = new RasterisedFace(file, asc, desc, gap);
        foreach (int size in AtlasSizes)
        {
            var font = RasteriseSize(data, size, out var image);
            if (font.GlyphCount != 0) face.Sizes.Add((font, image));
        }
        if (face.Sizes.Count == 0)
        {
            Log.Warn($"No glyphs could be made from {file}.");
            return null;
        }
        return face;
    }

    /// <summary>Raylib's own small bitmap font, for when no TrueType file exists.</summary>
    public static FontFace FromDefaultFont()
    {
        var font = Raylib.GetFontDefault();
        int baseline = (int)MathF.Round(font.BaseSize * 0.8f);
        var atlas = MakeAtlas(font, baseline, ownsFont: false);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
        // Raylib spaces its default font one pixel in ten.
        return new FontFace("raylib default", 0.8f, 1.0f, AdvancesOf(font, 0.1f), new[] { atlas });
    }

    /// <summary>Glyph pictures packed into one image on the processor; the font's texture is left for <see cref="RasterisedFace.Finish"/>.</summary>
    private static Font RasteriseSize(byte[] data, int size, out Image image)
    {
        var codepoints = FontCharset.Codepoints;
        var font = new Font { BaseSize = size, GlyphPadding = Padding };
        image = default;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            font.Glyphs = glyphs;
            font.Recs = recs;
            font.GlyphCount = codepoints.Length;
        }
        return font;
    }

    /// <summary>Frees a font made by <see cref="Rasterise"/> (its texture only when it was uploaded).</summary>
    internal static void Free(Font font)
    {
        if (font.Texture.Id != 0) Raylib.UnloadTexture(font.Texture);
        if (font.Glyphs != null) Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        if (font.Recs != null) Raylib.MemFree(font.Recs);
    }

    internal static GlyphAtlas MakeAtlas(Font font, int baselinePixels, bool ownsFont)
    {
        var codepoints = FontCharset.Codepoints;
        var quads = new GlyphQuad[codepoints.Length];
        float tw = MathF.Max(1, font.Texture.Width), th = MathF.Max(1, font.Texture.Height);
        float pad = font.GlyphPadding;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int index = Raylib.GetGlyphIndex(font, codepoints[i]);
            var g = font.Glyphs[index];
            var r = font.Recs[index];
            if (r.Width <= 0 || r.Height <= 0) continue; // a space: nothing to draw
            quads[i] = new GlyphQuad
            {
                X0 = g.OffsetX - pad,
                Y0 = g.OffsetY - baselinePixels - pad,
                Width = r.Width + 2 * pad,
                Height = r.Height + 2 * pad,
                U0 = (r.X - pad) / tw,
                V0 = (r.Y - pad) / th,
                U1 = (r.X + r.Width + pad) / tw,
                V1 = (r.Y + r.Height + pad) / th,
            };
        }
        return new GlyphAtlas { Size = font.BaseSize, TextureId = font.Texture.Id, Glyphs = quads, Font = font, OwnsFont = ownsFont };
    }

    /// <summary>Advances per unit of size, as raylib's MeasureTextEx adds them up (plus a spacing per character).</summary>
    internal static float[] AdvancesOf(Font font, float spacingPerSize)
    {
        var codepoints = FontCharset.Codepoints;
        var advances = new float[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            int index = Raylib.GetGlyphIndex(font, codepoints[i]);
            var g = font.Glyphs[index];
            float a = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
            advances[i] = a / font.BaseSize + spacingPerSize;
        }
        return advances;
    }

    public void Dispose()
    {
        foreach (var a in Atlases) a.Release();
    }
}

/// <summary>
/// A face rasterised at every atlas size, its atlases still images in memory: made on any
/// thread, finished (uploaded) on the window's, or freed unfinished.
/// </summary>
internal sealed unsafe class RasterisedFace : IDisposable
{
    private readonly string _file;
    private readonly int _ascent, _descent, _lineGap;

    public RasterisedFace(string file, int ascent, int descent, int lineGap)
    {
        _file = file;
        _ascent = ascent;
        _descent = descent;
        _lineGap = lineGap;
    }

    public List<(Font Font, Image Atlas)> Sizes { get; } = new();

    /// <summary>
    /// The face. With <paramref name="upload"/> each atlas keeps its image until it is first drawn
    /// (then it needs the window); without, the images are freed at once and nothing can be drawn.
    /// </summary>
    public FontFace Finish(bool upload = true, bool fakeBold = false)
    {
        var atlases = new GlyphAtlas[Sizes.Count];
        for (int i = 0; i < Sizes.Count; i++)
        {
            var (font, image) = Sizes[i];
            font.Texture = new Texture2D { Width = image.Width, Height = image.Height };
            atlases[i] = FontFace.MakeAtlas(font, (int)(_ascent * (float)font.BaseSize / (_ascent - _descent)), ownsFont: true);
            if (upload) atlases[i].HoldForUpload(image);
            else Raylib.UnloadImage(image);
        }
        Sizes.Clear();
        float height = _ascent - _descent;
        // Advances from the largest atlas: the closest to the outlines' own numbers.
        var advances = FontFace.AdvancesOf(atlases[^1].Font, 0f);
        return new FontFace(Path.GetFileNameWithoutExtension(_file), _ascent / height, (height + Math.Max(0, _lineGap)) / height, advances, atlases, fakeBold);
    }

    /// <summary>Frees what was not finished.</summary>
    public void Dispose()
    {
        foreach (var (font, image) in Sizes)
        {
            Raylib.UnloadImage(image);
            FontFace.Free(font);
        }
        Sizes.Clear();
    }
}

/// <summary>
/// The fonts the screens are drawn with and the toolkit measures with: a regular and a bold
/// face found on the system (see <see cref="FontLocator"/>), else raylib's built-in font.
/// </summary>
internal sealed class UIFonts : IFontMetrics, IDisposable
{
    public UIFonts(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }
    public bool UsesDefaultFont => Regular.Atlases.Length == 1 && !Regular.Atlases[0].OwnsFont;

    /// <summary>Finds and loads the faces (the window must be open); logs what it uses.</summary>
    public static UIFonts Load(FontFiles files) => Load(Prepare(files));

    /// <summary>
    /// The faces' processor side: the files read and rasterised. Needs no window, so a worker
    /// thread can do it while the window opens; <see cref="Load(PreparedFonts)"/> finishes it.
    /// </summary>
    public static PreparedFonts Prepare(FontFiles files)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var regular = files.Regular != null ? FontFace.Rasterise(files.Regular) : null;
        var bold = files.Bold != null ? FontFace.Rasterise(files.Bold) : null;
        return new PreparedFonts(regular, bold, started.Elapsed);
    }

    /// <summary>Finishes prepared faces (the window must be open; each size goes up when first drawn); logs what it uses.</summary>
    public static UIFonts Load(PreparedFonts prepared)
    {
        var regular = prepared.Regular?.Finish();
        var bold = prepared.Bold?.Finish();
        regular ??= bold;
        if (regular == null)
        {
            Log.Warn("No TrueType font found (fc-match and the usual font folders); the screens use raylib's built-in font. Install fonts-dejavu-core for better text.");
            var fallback = FontFace.FromDefaultFont();
            return new UIFonts(fallback, fallback);
        }
        bold ??= new FontFace(regular.Name, regular.Ascent, regular.LineHeight, regular.Advances, regular.Atlases, fakeBold: true);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Screen fonts: {regular.Name} and {(bold.FakeBold ? "a thickened " + regular.Name : bold.Name)}, {regular.Atlases.Length} sizes, rasterised in {prepared.Took.TotalMilliseconds:0} ms."));
        return new UIFonts(regular, bold);
    }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => Face(bold).Measure(text, size);
    public float LineHeight(float size) => Regular.LineHeight * size;
    public float Baseline(float size) => Regular.Ascent * size;

    public void Dispose()
    {
        Regular.Dispose();
        if (!ReferenceEquals(Bold.Atlases, Regular.Atlases)) Bold.Dispose();
    }
}

/// <summary>Faces rasterised and waiting for the window (see <see cref="UIFonts.Prepare"/>).</summary>
internal sealed record PreparedFonts(RasterisedFace? Regular, RasterisedFace? Bold, TimeSpan Took) : IDisposable
{
    public void Dispose()
    {
        Regular?.Dispose();
        Bold?.Dispose();
    }
}
