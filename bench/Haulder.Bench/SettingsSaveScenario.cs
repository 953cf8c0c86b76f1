/*
 * Times repeated saves of a small settings store in a temporary folder of its own, which is
 * removed afterwards even if a save fails.
 */
using System.Diagnostics;

namespace Haulder.Bench;

/// <summary>What one atomic save of a profile-sized settings file costs (write, flush to disk, rename).</summary>
public sealed class SettingsSaveScenario : IBenchScenario
{
    public string Name => "settings-save";
    public string Description => "atomic save of a profile-sized settings store [count=200]";

    public void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        string dir = Path.Combine(Path.GetTempPath(), "haulder-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = SettingsStore.OpenInFolder(dir);
            // Twenty integers and a 2000-character string bring the file to about the size of a
            // profile.
            for (int i = 0; i < 20; i++) store.SetInt("Key" + i, i);
            store.SetString("MissionsStatus", new string('x', 2000));
            // The first save is left out of the figures, so the loop measures replacing an
            // existing file.
            store.Save();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < count; i++)
            {
                // Key0 starts at 0 and takes 1, 2, 3 and so on, so each save has content that
                // differs from the last one.
                store.SetInt("Key0", i + 1);
                store.Save();
            }
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"saves: {count}, file: {new FileInfo(store.FilePath!).Length} bytes");
            Console.WriteLine($"per save: {sw.Elapsed.TotalMilliseconds / count:F3} ms, {alloc / count} bytes allocated");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
