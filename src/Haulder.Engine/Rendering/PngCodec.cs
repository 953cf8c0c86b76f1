/*
 * Turns a texture's pixels into PNG bytes and back. Encode filters each row, deflates the rows
 * into one buffer and wraps the result in checksummed chunks; Decode walks and checks the chunks,
 * inflates the joined image data, then undoes the filters row by row into a new texture. Both
 * directions share the Paeth predictor and the CRC helpers, and Filter must stay the exact inverse
 * of the switch in Decode. The only state kept between calls is the signature and the CRC table,
 * neither of which is written after start-up.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Haulder.Engine.Rendering;

/// <summary>
/// PNG in managed code: writes 8-bit RGBA (or RGB when opaque), reads 8-bit non-interlaced
/// greyscale, grey+alpha, RGB, RGBA and palette pictures, which covers our own captures and
/// content. Texture rows are bottom first; PNG rows are top first.
/// </summary>
internal static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    // ---- Encoding --------------------------------------------------------------------

    public static byte[] Encode(Texture2D tex, bool keepAlpha)
    {
        int w = tex.Width, h = tex.Height;
        var pixels = tex.Pixels;
        // Alpha is stored only when the caller wants it and some pixel is not fully opaque, so an
        // opaque texture is written as RGB even with keepAlpha set.
        bool alpha = false;
        if (keepAlpha)
            foreach (var p in pixels) if (p.A != 255) { alpha = true; break; }
        int bpp = alpha ? 4 : 3;
        int stride = w * bpp;

        // These four row buffers are reused for the whole picture by swapping references. prev
        // starts as zeros, which is what the filters must see as the row above the first one.
        var raw = new byte[stride];
        var prev = new byte[stride];
        var filtered = new byte[stride];
        var best = new byte[stride];
        using var idat = new MemoryStream();
        // The compressor has to be disposed before idat is measured, because disposal flushes the
        // last block and the checksum; leaveOpen keeps idat usable after that.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                // Flips the picture: with h = 4, PNG row 0 comes from texture row 3 and PNG row 3
                // from texture row 0.
                var row = pixels.Slice((h - 1 - y) * w, w);
                for (int x = 0, o = 0; x < w; x++)
                {
                    var p = row[x];
                    raw[o++] = p.R; raw[o++] = p.G; raw[o++] = p.B;
                    if (alpha) raw[o++] = p.A;
                }
                // Pick the filter with the smallest sum of signed bytes: the usual cheap heuristic.
                byte bestType = 0;
                // Starting at the maximum means type 0 is always accepted first, so best is filled
                // for every row; the strict comparison below keeps the lower type on a tie.
                long bestScore = long.MaxValue;
                for (byte type = 0; type <= 4; type++)
                {
                    Filter(type, raw, prev, filtered, bpp);
                    long score = 0;
                    // Read as signed, a byte of 255 counts as -1 and scores 1. Widening to int
                    // first matters, since Math.Abs on an sbyte of -128 would throw.
                    for (int i = 0; i < stride; i++) score += Math.Abs((int)(sbyte)filtered[i]);
                    // Swapping keeps the winning row in best and gives the next filter type the
                    // old buffer to overwrite, with no copying.
                    if (score < bestScore) { bestScore = score; bestType = type; (best, filtered) = (filtered, best); }
                }
                z.WriteByte(bestType);
                z.Write(best, 0, stride);
                (prev, raw) = (raw, prev);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8;                       // bit depth
        ihdr[9] = (byte)(alpha ? 6 : 2);   // colour type
        // Compression, filter method and interlace are all zero, the only values Decode accepts.
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(png, "IHDR", ihdr);
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // it is cut to Length.
        WriteChunk(png, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void Filter(byte type, byte[] raw, byte[] prev, byte[] outRow, int bpp)
    {
        for (int i = 0; i < raw.Length; i++)
        {
            // a is the same channel one pixel to the left, b the byte above, c the one above and
            // to the left; a and c are 0 in the first pixel. Differences wrap modulo 256: raw 5
            // with a = 10 stores 251, and decoding gives 251 + 10 = 261, which is 5 again.
            int a = i >= bpp ? raw[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            outRow[i] = type switch
            {
                0 => raw[i],
                1 => (byte)(raw[i] - a),
                2 => (byte)(raw[i] - b),
                3 => (byte)(raw[i] - ((a + b) >> 1)),
                _ => (byte)(raw[i] - Paeth(a, b, c)),
            };
        }
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the four type bytes and the data but not the length, hence the slice
        // from 4.
        uint crc = UpdateCrc(0xFFFFFFFFu, head[4..]);
        crc = UpdateCrc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    // ---- Decoding --------------------------------------------------------------------

    public static Texture2D Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < Signature.Length + 12 || !data[..8].SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file (bad signature).");
        int pos = 8;
        // A colour type of -1 marks that no header has been seen yet; it is tested after the chunk
        // loop.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // The sum is done in long so that a huge length cannot wrap round and pass the test.
            // The 12 is length, type and checksum at four bytes each.
            if (len < 0 || pos + 12 + (long)len > data.Length) throw new InvalidDataException("PNG chunk runs past the end of the file.");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            uint crc = UpdateCrc(UpdateCrc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
            if (crc != stored) throw new InvalidDataException($"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} has a bad checksum.");
            // Moves on before the type is looked at, so unknown chunks are skipped too.
            pos += 12 + len;

            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) throw new InvalidDataException("PNG header has the wrong length.");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colorType = body[9];
                // The cap of 2^28 pixels also keeps later int arithmetic in range: at four
                // channels plus a filter byte per row, the raw data stays below 2^31 bytes.
                if (width <= 0 || height <= 0 || (long)width * height > 1 << 28) throw new InvalidDataException($"PNG size {width}x{height} is not supported.");
                if (depth != 8) throw new InvalidDataException($"PNG bit depth {depth} is not supported (8 only).");
                if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"PNG colour type {colorType} is not supported.");
                if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("PNG compression or filter method is not supported.");
                if (body[12] != 0) throw new InvalidDataException("Interlaced PNG is not supported.");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
            // Other chunks (gamma, text, ...) carry nothing we use.
        }
        if (colorType < 0) throw new InvalidDataException("PNG has no header chunk.");
        if (!sawEnd) throw new InvalidDataException("PNG is truncated (no end chunk).");
        if (colorType == 3 && palette == null) throw new InvalidDataException("Palette PNG has no palette.");

        // A palette picture holds one index byte per pixel, so it counts as one channel here.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is preceded by its filter type byte, hence stride + 1.
        var raw = new byte[(long)(stride + 1) * height];
        // All IDAT bodies were appended to this stream, because one compressed stream may be split
        // across chunks at any byte.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            try
            {
                while (read < raw.Length)
                {
                    // A read may return fewer bytes than asked for, so it repeats until the buffer
                    // is full or the stream ends.
                    int n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (InvalidDataException e) { throw new InvalidDataException("PNG image data is corrupt: " + e.Message, e); }
            if (read < raw.Length) throw new InvalidDataException("PNG image data is shorter than its size.");
        }

        var tex = new Texture2D(width, height, name);
        var pixels = tex.Pixels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            if (filter > 4) throw new InvalidDataException($"PNG row {y} has unknown filter {filter}.");
            for (int i = 0; i < stride; i++)
            {
                int x = raw[rowStart + 1 + i];
                // The neighbours come from cur and prev, which hold already restored bytes, so
                // bytes must be rebuilt left to right and rows top to bottom.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = filter switch
                {
                    0 => (byte)x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + ((a + b) >> 1)),
                    _ => (byte)(x + Paeth(a, b, c)),
                };
            }
            var row = pixels.Slice((height - 1 - y) * width, width);
            for (int px = 0; px < width; px++)
            {
                int o = px * channels;
                row[px] = colorType switch
                {
                    0 => new Color32(cur[o], cur[o], cur[o]),
                    2 => new Color32(cur[o], cur[o + 1], cur[o + 2]),
                    3 => PaletteColor(palette!, paletteAlpha, cur[o]),
                    4 => new Color32(cur[o], cur[o], cur[o], cur[o + 1]),
                    _ => new Color32(cur[o], cur[o + 1], cur[o + 2], cur[o + 3]),
                };
            }
            (prev, cur) = (cur, prev);
        }
        // Called once every row has been written to the pixels.
        tex.Apply();
        return tex;
    }

    private static Color32 PaletteColor(byte[] palette, byte[]? alpha, int index)
    {
        // Checks the entry's last byte: a 6-byte palette holds indexes 0 and 1, and index 2 would
        // need byte 8, so it throws.
        if (index * 3 + 2 >= palette.Length) throw new InvalidDataException($"PNG palette index {index} is out of range.");
        // The alpha table may be shorter than the palette; entries past its end are opaque.
        byte a = alpha != null && index < alpha.Length ? alpha[index] : (byte)255;
        return new Color32(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], a);
    }

    /// <summary>
    /// Returns whichever neighbour is closest to a + b - c, with ties going to a, then b. For a =
    /// 50, b = 60, c = 50 the estimate is 60, so b is chosen. Encoder and decoder must break ties
    /// alike or rows would not restore.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // ---- CRC-32 (the PNG/zip polynomial) ---------------------------------------------

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs the eight single-bit steps for one byte value in advance, lowest bit first, so
            // UpdateCrc needs one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Leaves the starting value and final inversion to the caller, so that calls can be chained
    /// over the type and then the data as if they were one block.
    /// </summary>
    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
