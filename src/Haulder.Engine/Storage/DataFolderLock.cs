namespace Haulder.Engine.Storage;

/// <summary>
/// One game process per data folder: an exclusive lock on "&lt;product&gt;.lock" in the folder,
/// held while the process runs and let go by the system when it ends, however it ends. Two
/// processes writing one profile would each overwrite the other's progress. Within a process
/// the lock is taken once per folder and shared.
/// </summary>
public static class DataFolderLock
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    public static string FileName => Application.FileStem + ".lock";

    public enum Outcome
    {
        Held,
        /// <summary>Another process runs on this folder: this one must not write there.</summary>
        HeldByAnother,
        /// <summary>No lock file can be made (a read-only folder, say); saves there fail on their own.</summary>
        Unavailable,
    }

    /// <summary>Takes the folder's lock for this process (or finds it already taken by it); otherwise says why not.</summary>
    public static Outcome Acquire(string folder, out string? problem)
    {
        problem = null;
        string full = Path.GetFullPath(folder);
        lock (Gate)
        {
            if (Held.ContainsKey(full)) return Outcome.Held;
            string path = Path.Combine(full, FileName);
            try
            {
                Directory.CreateDirectory(full);
                // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
                var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
                Held[full] = stream;
                return Outcome.Held;
            }
            catch (IOException e) when (File.Exists(path))
            {
                problem = $"another Haulder is already running with the data folder {full} ({e.Message})";
                return Outcome.HeldByAnother;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                problem = $"the lock file {path} cannot be made ({e.Message})";
                return Outcome.Unavailable;
            }
        }
    }

    public static bool IsHeld(string folder)
    {
        lock (Gate) return Held.ContainsKey(Path.GetFullPath(folder));
    }

    /// <summary>Lets the folder go (tests, and a host that changes folders).</summary>
    public static void Release(string folder)
    {
        lock (Gate)
        {
            string full = Path.GetFullPath(folder);
            if (Held.Remove(full, out var stream)) stream.Dispose();
        }
    }
}
