/*
 * Packs numbers, flags and text into a compact byte stream in memory and unpacks it again. The
 * stream carries no type marks or field names, so a reader must make the matching calls in the
 * order the writer made them, or it takes one value's bytes for another's. On the writing side
 * everything ends in Byte, which moves to a new block when one is full. On the reading side one
 * position advances through a fixed section of an array, and bad data surfaces as a
 * TapeFormatException.
 */
using System.Buffers.Binary;

namespace Haulder.Engine.Diagnostics;

/// <summary>A recorded file that cannot be read: broken, cut short, or over its limits.</summary>
public sealed class TapeFormatException : Exception
{
    public TapeFormatException(string message) : base(message) { }
}

/// <summary>
/// Appends little-endian values and variable-length integers to memory that grows in blocks, so
/// a long recording never copies what it has written and, once a block is there, writing makes
/// no garbage.
/// </summary>
public sealed class TapeWriter
{
    public const int BlockSize = 64 * 1024;

    private readonly List<byte[]> _blocks = new();
    private byte[] _current;
    private int _used;
    /// <summary>
    /// Bytes in the blocks before the current one; _used counts only those in the current block.
    /// </summary>
    private long _done;

    public TapeWriter()
    {
        _current = new byte[BlockSize];
        _blocks.Add(_current);
    }

    /// <summary>Bytes written so far.</summary>
    public long Length => _done + _used;

    public void Byte(byte b)
    {
        if (_used == _current.Length) NextBlock();
        _current[_used++] = b;
    }

    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit set while more follow: 300 becomes AC
    /// 02, and values below 128 take one byte.
    /// </summary>
    public void UVar(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>
    /// Zigzag folding puts the sign in the lowest bit, so small negatives stay short: 0, -1, 1, -2
    /// become 0, 1, 2, 3.
    /// </summary>
    public void Var(long v) => UVar(unchecked((ulong)((v << 1) ^ (v >> 63))));

    public void Float(float v) => UInt32(BitConverter.SingleToUInt32Bits(v));

    public void UInt32(uint v)
    {
        // Going byte by byte lets a value straddle two blocks.
        Byte((byte)v); Byte((byte)(v >> 8)); Byte((byte)(v >> 16)); Byte((byte)(v >> 24));
    }

    public void UInt64(ulong v)
    {
        UInt32((uint)v);
        UInt32((uint)(v >> 32));
    }

    public void String(string? s)
    {
        if (s == null) { UVar(0); return; }
        // Length is stored plus one, because 0 already means null; an empty string is 1.
        UVar((ulong)s.Length + 1);
        foreach (char c in s) UVar(c);
    }

    public void Bytes(ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) Byte(b);
    }

    /// <summary>Everything written, in one array.</summary>
    public byte[] ToArray()
    {
        var all = new byte[Length];
        long at = 0;
        for (int i = 0; i < _blocks.Count; i++)
        {
            // NextBlock runs only when a block is full, so just the last one can be partly used.
            int n = i == _blocks.Count - 1 ? _used : _blocks[i].Length;
            Array.Copy(_blocks[i], 0, all, at, n);
            at += n;
        }
        return all;
    }

    public void CopyTo(Stream stream)
    {
        for (int i = 0; i < _blocks.Count; i++)
            stream.Write(_blocks[i], 0, i == _blocks.Count - 1 ? _used : _blocks[i].Length);
    }

    private void NextBlock()
    {
        _done += _used;
        _current = new byte[BlockSize];
        _blocks.Add(_current);
        _used = 0;
    }
}

/// <summary>
/// Reads what a <see cref="TapeWriter"/> wrote. Every read checks the bytes left and every
/// length its limit, so a broken or cut-short file ends in a <see cref="TapeFormatException"/>.
/// </summary>
public sealed class TapeReader
{
    private readonly byte[] _data;
    private readonly int _end;
    private int _at;

    public TapeReader(byte[] data) : this(data, 0, data.Length) { }

    public TapeReader(byte[] data, int offset, int count)
    {
        // The casts turn negatives into huge values, so one comparison covers both ends; the
        // offset is tested first, which keeps the subtraction from going below zero.
        if ((uint)offset > (uint)data.Length || (uint)count > (uint)(data.Length - offset)) throw new TapeFormatException("a section lies outside the file");
        _data = data;
        _at = offset;
        _end = offset + count;
    }

    public int Remaining => _end - _at;
    public bool AtEnd => _at >= _end;
    public int Position => _at;

    public byte Byte()
    {
        if (_at >= _end) throw new TapeFormatException("the file ends too soon");
        return _data[_at++];
    }

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var b => throw new TapeFormatException($"a yes/no byte reads {b}"),
    };

    public ulong UVar()
    {
        ulong v = 0;
        // Shifts run 0, 7, up to 63, so at most ten bytes are read before giving up.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new TapeFormatException("a number runs past ten bytes");
    }

    public long Var()
    {
        ulong u = UVar();
        // Undoes the zigzag: 3 gives 1 ^ -1, which is -2.
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count or index no larger than <paramref name="max"/>.</summary>
    public int Count(int max, string what)
    {
        ulong v = UVar();
        // Compared before narrowing, so the cast to int cannot wrap; max must not be negative.
        if (v > (ulong)max) throw new TapeFormatException($"{what} is {v}, more than {max}");
        return (int)v;
    }

    public float Float() => BitConverter.UInt32BitsToSingle(UInt32());

    public uint UInt32()
    {
        Need(4);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(_at, 4));
        _at += 4;
        return v;
    }

    public ulong UInt64()
    {
        Need(8);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(_at, 8));
        _at += 8;
        return v;
    }

    public string? String(int maxLength)
    {
        int n = Count(maxLength + 1, "a text's length");
        if (n == 0) return null;
        n--;
        // Each character takes at least one byte, so an impossible length is refused before the
        // string is allocated.
        if (n > Remaining) throw new TapeFormatException("the file ends inside a text");
        return string.Create(n, this, static (span, r) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)r.Count(char.MaxValue, "a character");
        });
    }

    public byte[] ReadBytes(int count)
    {
        Need(count);
        var bytes = _data.AsSpan(_at, count).ToArray();
        _at += count;
        return bytes;
    }

    private void Need(int n)
    {
        // Subtracting avoids the overflow that _at + n could hit with a large n.
        if (n < 0 || _end - _at < n) throw new TapeFormatException("the file ends too soon");
    }
}
