using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Haulder.Engine.Storage;

/// <summary>How reading a file from outside the game ended.</summary>
public enum FileReadOutcome
{
    Read,
    /// <summary>Nothing at the path (a link to nothing is <see cref="Unreadable"/>: something is there).</summary>
    Missing,
    /// <summary>There is something, but it could not be opened or read (permissions, a dangling link, an I/O error).</summary>
    Unreadable,
    /// <summary>A folder, a pipe, a socket or a device: never read, so that a start cannot hang on it.</summary>
    NotRegular,
    /// <summary>Larger than the caller's limit: not read past it.</summary>
    TooLarge,
}

/// <summary>
/// Reads files that come from outside the game (the profile, a remote configuration file) with
/// the guards such input needs: only regular files, opened so that a pipe can never block, and
/// never more than a limit. Also the folder flush that makes a rename durable.
/// </summary>
public static class RegularFile
{
    public static FileReadOutcome TryReadAll(string path, long maxBytes, out byte[] bytes, out string? error)
    {
        bytes = Array.Empty<byte>();
        error = null;
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget == null)
                return Directory.Exists(path) ? Fail(FileReadOutcome.NotRegular, "it is a folder, not a file", out error) : FileReadOutcome.Missing;
            if ((info.Attributes & FileAttributes.Directory) != 0) return Fail(FileReadOutcome.NotRegular, "it is a folder, not a file", out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(FileReadOutcome.Unreadable, e.Message, out error);
        }

        try
        {
            using var fs = OpenWithoutBlocking(path);
            // Pipes and sockets cannot seek; a regular file always can.
            if (!fs.CanSeek) return Fail(FileReadOutcome.NotRegular, "it is not a regular file (a pipe or a device)", out error);
            long length = fs.Length;
            if (length > maxBytes) return Fail(FileReadOutcome.TooLarge, $"it holds {length} bytes, more than the {maxBytes} allowed", out error);
            // Read at most one byte past the limit: a file that grows, or a device that never ends, stops there.
            var buffer = new byte[Math.Max(length, 0) + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return Fail(FileReadOutcome.TooLarge, $"it holds more than the {maxBytes} bytes allowed", out error);
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(4096, (long)buffer.Length * 2)));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n <= 0) break;
                total += n;
            }
            if (total > maxBytes) return Fail(FileReadOutcome.TooLarge, $"it holds more than the {maxBytes} bytes allowed", out error);
            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return FileReadOutcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Fail(FileReadOutcome.Unreadable, e.Message, out error);
        }
    }

    /// <summary>The bytes without a UTF-8 byte-order mark in front (editors put one there; JSON readers refuse it).</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    private static FileReadOutcome Fail(FileReadOutcome outcome, string why, out string? error)
    {
        error = why;
        return outcome;
    }

    private static FileStream OpenWithoutBlocking(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        int fd = Native.open(path, Native.ReadOnlyNonBlocking);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == Native.ENOENT ? "it is a link to a file that does not exist" : $"it cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so that a rename inside it survives a power cut.
    /// A no-op where folders cannot be opened; failures are left to the caller's next save.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.open(folder, Native.ReadOnly);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static class Native
    {
        public const int ENOENT = 2;
        public static int ReadOnly => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000; // O_CLOEXEC
        public static int ReadOnlyNonBlocking => ReadOnly | (OperatingSystem.IsMacOS() ? 0x4 : 0x800); // O_NONBLOCK

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
