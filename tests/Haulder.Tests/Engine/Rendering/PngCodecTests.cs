/*
 * Tests reading and writing PNG through Texture2D. Pictures from another encoder check the
 * decoder, a round trip checks encoder and decoder against each other, and a small reader written
 * here checks the row order in the file without relying on the decoder. Damaged copies of a good
 * picture check that loading refuses them with a reason, while the Try form logs a warning and
 * returns false. Texture rows run bottom first and PNG rows top first, so both directions have to
 * flip them.
 */
namespace Haulder.Tests.Engine.Rendering;

public class PngCodecTests
{
    // 3x2 pictures written by an independent encoder, each colour type with different row filters
    // and split image data. Top row (PNG first): red, green, blue; bottom row: white, black, (10,200,30).
    private const string Rgb = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAIAAAASFvFNAAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAFSURBVHjaY/zPNYSv0wAAABRJREFUwMAIxiwM//8zMDJynZAHAD4GBfYIHmqkAAAAAElFTkSuQmCC";
    private const string Rgba = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAFSURBVHjaY/rPY94IVQAAABpJREFUwPAfCBtAFHPD//8NjYyNDlwn5h8EAIdiCvUjLwxTAAAAAElFTkSuQmCC";
    private const string Gray = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAAAAAC4HznGAAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAFSURBVHjaY2FoudltzwAAAAtJREFUqGdkt28CAAa8Ac3sxz+zAAAAAElFTkSuQmCC";
    private const string GrayAlpha = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAQAAAA3fa6RAAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAFSURBVHjaY2A4y6kNegAAABJJREFU0XDi/wkm9jnH5pycAwAwUwdEYqLKLgAAAABJRU5ErkJggg==";
    private const string Palette = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAMAAACqqpYoAAAADFBMVEX/AAAA/wAAAP8JCAei0mLAAAAAAnRSTlP/gAgPs2oAAAAXdEVYdENvbW1lbnQAbWFkZSBmb3IgYSB0ZXN04un19AAAAAVJREFUeNpjYGCuGdS8AAAAC0lEQVRkYmRm+AsAASIBBZlvwnkAAAAASUVORK5CYII=";

    public static IEnumerable<object[]> Fixtures()
    {
        Color32 C(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);
        // Expected pixels bottom row first, as the texture keeps them.
        yield return new object[] { "RGB", Rgb, new[] { C(255, 255, 255), C(0, 0, 0), C(10, 200, 30), C(255, 0, 0), C(0, 255, 0), C(0, 0, 255) } };
        yield return new object[] { "RGBA", Rgba, new[] { C(255, 255, 255), C(0, 0, 0), C(10, 200, 30, 64), C(255, 0, 0), C(0, 255, 0, 128), C(0, 0, 255, 0) } };
        // A grey sample fills all three colour channels, and alpha is 255 where the picture has
        // none.
        yield return new object[] { "Gray", Gray, new[] { C(7, 7, 7), C(70, 70, 70), C(200, 200, 200), C(0, 0, 0), C(128, 128, 128), C(255, 255, 255) } };
        yield return new object[] { "GrayAlpha", GrayAlpha, new[] { C(7, 7, 7, 100), C(70, 70, 70, 100), C(200, 200, 200, 100), C(0, 0, 0, 200), C(128, 128, 128, 200), C(255, 255, 255, 200) } };
        // Transparency belongs to palette entries here, so one colour can be half clear while the
        // others stay opaque.
        yield return new object[] { "Palette", Palette, new[] { C(9, 8, 7), C(9, 8, 7), C(255, 0, 0), C(255, 0, 0), C(0, 255, 0, 128), C(0, 0, 255) } };
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void DecodesPicturesFromAnotherEncoder_BottomRowFirst(string kind, string base64, Color32[] expected)
    {
        var tex = Texture2D.LoadPng(Convert.FromBase64String(base64), kind);
        Assert.Equal(3, tex.Width);
        Assert.Equal(2, tex.Height);
        // Comparing the whole array checks the row order as well as the colours.
        Assert.Equal(expected, tex.GetPixels32());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EncodeThenDecode_GivesTheSamePixels(bool withAlpha)
    {
        // Odd sizes and noise with gradients push every row filter into use.
        var tex = new Texture2D(37, 23);
        // A fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(5);
        // The gradients stay within a byte: 36 × 7 = 252 and 22 × 11 = 242, so the casts do not
        // wrap.
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, new Color32((byte)(x * 7), (byte)(y * 11), (byte)rng.Next(256), withAlpha ? (byte)rng.Next(256) : (byte)255));

        var png = tex.EncodeToPng();
        var back = Texture2D.LoadPng(png);

        // Byte 25 follows from the layout: 8 of signature, 4 of length, 4 of type, then width and
        // height (4 each) and the bit depth at 24.
        Assert.Equal(withAlpha ? 6 : 2, png[25]); // colour type in the header: RGBA only when needed
        Assert.Equal((tex.Width, tex.Height), (back.Width, back.Height));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());
    }

    /// <summary>
    /// Loading the file with Texture2D would not do here: if encoder and decoder both forgot to
    /// flip, the round trip would still match.
    /// </summary>
    [Fact]
    public void EncodedFileHasTheTopRowFirst()
    {
        var tex = new Texture2D(1, 2);
        tex.SetPixel(0, 0, new Color32(10, 20, 30));   // bottom
        tex.SetPixel(0, 1, new Color32(200, 210, 220)); // top
        // A reader that goes by the file (its first row is the top) sees the top row first.
        Assert.Equal(new byte[] { 200, 210, 220 }, ReadFirstRowRgb(tex.EncodeToPng()));
    }

    private static byte[] ReadFirstRowRgb(byte[] png)
    {
        // The minimum needed: find IDAT, inflate, undo row 0's filter (its "up" neighbour is zero).
        int pos = 8;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (png.AsSpan(pos + 4, 4).SequenceEqual("IDAT"u8)) idat.Write(png, pos + 8, len);
            // A chunk is 4 bytes of length, 4 of type, the data and 4 of checksum, hence 12 + len;
            // the length counts the data alone.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        // One filter byte and one RGB pixel. This relies on the test picture being opaque, since
        // with alpha a pixel would take four bytes.
        var row = new byte[4];
        z.ReadExactly(row);
        // One pixel wide and the first row: every filter has zero neighbours, so the bytes are raw.
        Assert.True(row[0] <= 4);
        // Skips the filter byte.
        return new[] { row[1], row[2], row[3] };
    }

    /// <summary>
    /// Each row holds a name, a word the error message must contain, and the bytes. The header
    /// cases carry a valid checksum, so it is the unsupported field that gets them refused and not
    /// the checksum test.
    /// </summary>
    public static IEnumerable<object[]> Broken()
    {
        var good = Convert.FromBase64String(Rgb);
        yield return new object[] { "not a png", "signature", System.Text.Encoding.ASCII.GetBytes("GIF89a not a png at all") };
        yield return new object[] { "truncated", "", good[..(good.Length - 20)] };
        // Byte 29 is the first of the IHDR checksum: 8 + 4 + 4 + 13 = 29. The clone keeps the good
        // bytes intact for the cases after it.
        var badCrc = (byte[])good.Clone(); badCrc[29] ^= 0x55;
        yield return new object[] { "bad checksum", "checksum", badCrc };
        // Field 12 of IHDR is the interlace method, and field 8 below is the bit depth.
        yield return new object[] { "interlaced", "Interlaced", WithHeader(good, 12, 1) };
        yield return new object[] { "16-bit", "bit depth", WithHeader(good, 8, 16) };
    }

    /// <summary>
    /// The field is an offset into the IHDR data, which starts at byte 16.
    /// </summary>
    private static byte[] WithHeader(byte[] png, int field, byte value)
    {
        // Changes an IHDR field and fixes its checksum, so only the field itself is wrong.
        var copy = (byte[])png.Clone();
        copy[16 + field] = value;
        // A PNG checksum covers the chunk's type and data but not its length: 4 + 13 = 17 bytes
        // from offset 12.
        uint crc = Crc(copy.AsSpan(12, 17));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), crc);
        return copy;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: the register starts with all bits set,
    /// shifts right with the reflected polynomial, and is inverted at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFiles_AreRefusedWithAReason_AndTryLoadLogsAndGoesOn(string what, string reason, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.LoadPng(bytes));
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);

        var warnings = new List<string>();
        // Only warnings are kept, so a message logged at another level would not satisfy the check
        // below.
        void Listen(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        // The event is static, so the listener is removed in the finally block even when an
        // assertion fails; otherwise it would go on hearing later tests.
        Log.LineWritten += Listen;
        try
        {
            Assert.False(Texture2D.TryLoadPng(bytes, out var tex, what));
            Assert.Null(tex);
        }
        finally { Log.LineWritten -= Listen; }
        // The warning has to carry the name given to TryLoadPng, which tells the reader of the log
        // which picture failed.
        Assert.Contains(warnings, w => w.Contains(what));
    }

    [Fact]
    public void SavePng_WritesAFileThatLoadsBack_AndAMissingFileIsLoggedNotThrown()
    {
        var dir = Directory.CreateTempSubdirectory("haulder-png-");
        try
        {
            var tex = new Texture2D(4, 4);
            tex.Fill(new Color32(1, 2, 3, 4));
            // The folder "sub" does not exist yet, so SavePng has to create it.
            var path = Path.Combine(dir.FullName, "sub", "pic.png");
            tex.SavePng(path);
            Assert.Equal(tex.GetPixels32(), Texture2D.LoadPngFile(path)!.GetPixels32());
            // No temporary file may be left beside the picture after a successful save.
            Assert.False(File.Exists(path + ".tmp"));
            // A missing file gives null, so callers of LoadPngFile have to check the result.
            Assert.Null(Texture2D.LoadPngFile(Path.Combine(dir.FullName, "missing.png")));
        }
        finally { dir.Delete(true); }
    }
}
