using System.Globalization;

namespace Haulder.Engine.Storage;

/// <summary>
/// Files written whole or not at all: the bytes go to a new temporary file beside the target,
/// made exclusively under a name no other write uses (a file or link planted there makes the
/// create fail instead of being written through), are flushed to disk, and the temporary file is
/// renamed over the target; the folder is flushed so the rename outlives a power cut. On failure
/// the previous file is untouched and the temporary file is gone.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";
    private static int _serial;

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>; throws the IO error when it cannot.</summary>
    public static void Write(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    /// <summary>Writes what <paramref name="write"/> puts in the stream as the whole of <paramref name="path"/>; throws the IO error when it cannot.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string? tmp = null;
        try
        {
            using (var fs = CreateTemp(full, out tmp))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
            tmp = null;
            RegularFile.FlushFolder(folder);
        }
        finally
        {
            if (tmp != null) TryDelete(tmp);
        }
    }

    /// <summary>
    /// A new temporary file beside <paramref name="target"/>, made exclusively. <paramref name="reuse"/>
    /// keeps a name for the next write of the same target (a rename frees it again); a name found
    /// taken moves on to another, numbered by <paramref name="serial"/>.
    /// </summary>
    public static FileStream CreateTemp(string target, out string tmp, ref string? reuse, ref int serial)
    {
        for (int attempt = 0; ; attempt++)
        {
            tmp = reuse ??= string.Create(CultureInfo.InvariantCulture,
                $"{target}.{Environment.ProcessId}-{Interlocked.Increment(ref serial)}{TempSuffix}");
            try
            {
                return new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException) when (attempt < 8 && (File.Exists(tmp) || Directory.Exists(tmp) || IsLink(tmp)))
            {
                reuse = null;
            }
        }
    }

    private static FileStream CreateTemp(string target, out string tmp)
    {
        string? name = null;
        return CreateTemp(target, out tmp, ref name, ref _serial);
    }

    internal static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    internal static void TryDelete(string path)
    {
        try { if (File.Exists(path) || IsLink(path)) File.Delete(path); }
        catch (Exception) { /* a stray temporary file is harmless and named as one */ }
    }
}
