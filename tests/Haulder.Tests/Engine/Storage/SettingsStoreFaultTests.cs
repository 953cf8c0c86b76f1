/*
 * Puts the settings store, and the lock on its data folder, through faults made on a real disk in
 * a TempFolder. Damaged content is set aside and the backup read instead; a path that cannot be
 * opened is left as it is, and the store then refuses to save. Failed saves must keep the changes
 * in memory and give a reason in SaveProblem. Most tests open a second store on the same path
 * afterwards, because only that shows what reached the disk. LogCapture collects the messages that
 * some cases check.
 */
using System.Diagnostics;
using System.Text;

namespace Haulder.Tests.Engine.Storage;

/// <summary>The profile file under the faults that happen on players' machines: broken bytes, odd files, full or locked folders.</summary>
public class SettingsStoreFaultTests
{
    /// <summary>
    /// A whole, valid profile with one value; the cases below damage it, and 777 is the number that
    /// must come back.
    /// </summary>
    private const string Good = "{\"format\":\"haulder-settings\",\"version\":1,\"values\":{\"Cash\":{\"int\":777}}}";

    /// <summary>
    /// Damaged contents by case name, so the theory can pass plain strings and look the bytes up.
    /// The first case also changes 777 to 7, so reading the damaged file anyway would give 7 and
    /// not the backup's 777. In the second, 0xC3 opens a two-byte UTF-8 character but 0x28 cannot
    /// continue one.
    /// </summary>
    private static readonly Dictionary<string, byte[]> BrokenFiles = new()
    {
        ["an invalid UTF-8 byte"] = Encoding.UTF8.GetBytes(Good.Replace("777", "7")).Concat(new byte[] { 0xFF }).ToArray(),
        ["an invalid UTF-8 byte in a text"] = Bytes("{\"format\":\"haulder-settings\",\"values\":{\"Name\":{\"string\":\"a", 0xC3, 0x28, "\"}}}"),
        ["an escaped lone surrogate in a text"] = Encoding.UTF8.GetBytes("{\"format\":\"haulder-settings\",\"values\":{\"Name\":{\"string\":\"\\ud800\"}}}"),
        ["an escaped lone surrogate in a key"] = Encoding.UTF8.GetBytes("{\"format\":\"haulder-settings\",\"values\":{\"\\udc00\":{\"int\":1}}}"),
        ["half a file"] = Encoding.UTF8.GetBytes(Good[..30]),
        ["nothing"] = Array.Empty<byte>(),
    };

    /// <summary>
    /// Joins texts and single bytes into one array: strings are encoded as UTF-8, and a number such
    /// as 0xC3 becomes one raw byte. This allows byte sequences that no C# string would encode to.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : new[] { Convert.ToByte(p) }).ToArray();

    public static TheoryData<string> BrokenFileNames() => new(BrokenFiles.Keys);

    [Theory]
    [MemberData(nameof(BrokenFileNames))]
    public void ABrokenProfileIsSetAsideAndTheLastWholeOneComesBack(string name)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        string path = dir.File("profile.json");
        File.WriteAllText(path, Good);
        // This first read has to come before the damage: without it there would be no backup to
        // restore from.
        Assert.Equal(777, new SettingsStore(path).GetInt("Cash")); // read whole: becomes the backup

        byte[] broken = BrokenFiles[name];
        File.WriteAllBytes(path, broken);
        var store = new SettingsStore(path);

        Assert.True(store.RestoredFromBackup, log.All);
        Assert.Equal(777, store.GetInt("Cash"));
        Assert.NotNull(store.SetAsidePath);
        // The damaged file is kept byte for byte, so nothing in it is lost by restoring.
        Assert.Equal(broken, File.ReadAllBytes(store.SetAsidePath!));
        Assert.True(store.Save());
        // A new store must find the restored value in the main file, now that the save has
        // replaced the damaged one.
        Assert.Equal(777, new SettingsStore(path).GetInt("Cash"));
    }

    [Fact]
    public void AProfileTooLargeToReadIsSetAsideWithoutReadingItAll()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        string path = dir.File("profile.json");
        // One byte over the limit is the smallest size that must be refused.
        using (var fs = File.Create(path)) fs.SetLength(SettingsStore.MaxFileBytes + 1); // sparse: costs no disk
        var store = new SettingsStore(path);
        Assert.Equal(0, store.Count);
        Assert.NotNull(store.SetAsidePath);
        Assert.True(log.Has(LogLevel.Error, "too large"));
    }

    [Fact]
    public void AByteOrderMarkInFrontOfAGoodFileIsRead()
    {
        using var dir = new TempFolder();
        string path = dir.File("profile.json");
        // EF BB BF is the UTF-8 byte order mark, which some editors put in front of a text.
        File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(Good)).ToArray());
        var store = new SettingsStore(path);
        Assert.Equal(777, store.GetInt("Cash"));
        Assert.Null(store.SetAsidePath);
    }

    /// <summary>Things at the profile's path that cannot be read: left exactly where they are, and never saved over.</summary>
    public static TheoryData<string> UnopenableKinds() => new() { "dangling link", "pipe", "folder" };

    [Theory]
    [MemberData(nameof(UnopenableKinds))]
    public async Task AProfileThatCannotBeOpenedIsLeftAloneAndTheStoreSaysSo(string kind)
    {
        // mkfifo and links made without special rights are Unix matters, so on Windows this
        // returns at once and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        using var log = new LogCapture();
        string path = dir.File("profile.json");
        switch (kind)
        {
            case "dangling link": File.CreateSymbolicLink(path, dir.File("gone.json")); break;
            // Opening a named pipe for reading normally blocks until someone opens it for writing,
            // and nobody does here.
            case "pipe": Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(path); break;
        }

        // Runs on another thread so that a blocked open fails the test after 20 seconds and does
        // not stall the whole run.
        var open = Task.Run(() => new SettingsStore(path));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) == open, "opening the profile hung");
        var store = await open;

        Assert.NotNull(store.OpenProblem);
        Assert.Null(store.SetAsidePath);
        // Changes are still accepted in memory; it is Save that refuses, so whatever lies at the
        // path survives.
        store.SetInt("Cash", 1);
        Assert.False(store.Save());
        Assert.NotNull(store.SaveProblem);
        // A dangling link has no file behind it, so its LinkTarget is accepted as proof that the
        // link itself is still there.
        Assert.True(kind == "folder" ? Directory.Exists(path) : new FileInfo(path).Exists || new FileInfo(path).LinkTarget != null);
        Assert.Equal(new[] { "profile.json" }, Directory.EnumerateFileSystemEntries(dir.Path).Select(Path.GetFileName).Where(n => n != "gone.json"));
    }

    /// <summary>Saves that can never succeed: each fails cleanly, says why in a few words, and logs it once.</summary>
    public static TheoryData<string, string> UnsavableFolders() => new()
    {
        { "profile is a folder", "is a folder" },
        { "folder is a file", "" },
        { "read-only store", "another" },
    };

    [Theory]
    [MemberData(nameof(UnsavableFolders))]
    public void ASaveThatCannotSucceedKeepsTheLastGoodFileAndTellsWhy(string setup, string reason)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        string folder = Path.Combine(dir.Path, "data");
        string path = Path.Combine(folder, "profile.json");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, Good);
        // The store is opened while the folder is still good, so the faults made next hit the save
        // and not the load. The second argument makes the store read-only from the start, and its
        // text must turn up in SaveProblem.
        var store = setup == "read-only store" ? new SettingsStore(path, "another game uses this folder") : new SettingsStore(path);
        if (setup == "profile is a folder") { File.Delete(path); Directory.CreateDirectory(path); }
        // With a plain file where the folder was, no path below it can be created.
        if (setup == "folder is a file") { Directory.Delete(folder, true); File.WriteAllText(folder, "x"); }

        store.SetInt("Cash", 900);
        Assert.False(store.Save());
        // A second change and a second failure, so that the single log line checked below proves
        // the repeat was not logged again.
        store.SetInt("Cash", 901);
        Assert.False(store.Save());

        Assert.Contains(reason, store.SaveProblem);
        Assert.Equal(1, log.Count("Could not save settings"));
        // Still dirty after failing, so the change is not taken for saved and a later Save will
        // try again.
        Assert.True(store.IsDirty);
        if (setup == "read-only store") Assert.Equal(Good, File.ReadAllText(path));
    }

    [Fact]
    public void ALinkPlantedWhereTheSaveWritesIsNeverWrittenThrough()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string victim = dir.File("victim.txt");
        File.WriteAllText(victim, "precious");
        var store = SettingsStore.OpenInFolder(dir.Path);
        // Links are planted at the usual temporary name and at the next two numbered ones, so the
        // save has to get past several taken names and still succeed.
        File.CreateSymbolicLink(store.TempPath!, victim);
        File.CreateSymbolicLink($"{store.FilePath}.{Environment.ProcessId}-1.tmp", victim);
        // This link's target does not exist, so writing through it would show as a new file.
        File.CreateSymbolicLink($"{store.FilePath}.{Environment.ProcessId}-2.tmp", dir.File("nothing-yet.txt"));

        store.SetInt("Cash", 5);
        Assert.True(store.Save());
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.False(File.Exists(dir.File("nothing-yet.txt")));
        Assert.Equal(5, SettingsStore.OpenInFolder(dir.Path).GetInt("Cash"));
    }

    [Fact]
    public void AHugeTextIsRefusedSoEverySaveStaysWritable()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var store = SettingsStore.OpenInFolder(dir.Path);
        store.SetString("Name", "kept");
        // One character over the limit; the refused call must leave the earlier value in place and
        // not cut the text short.
        store.SetString("Name", new string('x', SettingsStore.MaxStringLength + 1));
        Assert.Equal("kept", store.GetString("Name"));
        Assert.True(store.Save());
        Assert.True(log.Has(LogLevel.Error, "longer than"));
    }

    [Fact]
    public void TheDataFolderLockAdmitsOneProcess()
    {
        using var dir = new TempFolder();
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.Acquire(dir.Path, out _));
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.Acquire(dir.Path, out _)); // same process: shared
        try
        {
            // Another holder of the lock file, as a second process would be.
            using var other = new FileStream(Path.Combine(dir.Path, DataFolderLock.FileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            // Assert.Fail does not throw an IOException, so the catch below lets it through and
            // the test fails as it should.
            Assert.Fail("a second exclusive open of the held lock succeeded");
        }
        catch (IOException) { }
        finally { DataFolderLock.Release(dir.Path); }
        using var afterRelease = new FileStream(Path.Combine(dir.Path, DataFolderLock.FileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // The stream opened just above is still alive and shares nothing, so it plays the other
        // process.
        Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.Acquire(dir.Path, out var problem));
        Assert.Contains("another Haulder", problem);
    }
}
