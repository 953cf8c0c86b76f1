/*
 * Checks the everyday life of a settings store: setting values, saving, reopening, deleting,
 * recovering from a bad file, and its use through PlayerPrefs. A store works in memory and reaches
 * the disk at Save, so tests open a new store on the same file to see what was really written.
 * Failures are brought about by a hook that throws, by names already taken, or by bad content put
 * in the file. GameClock, PlayerPrefs and the data folder are static, so tests that change them
 * put them back in a finally block.
 */
using System.Text.Json;

namespace Haulder.Tests.Engine.Storage;

public class SettingsStoreTests
{
    [Fact]
    public void ValuesAndKindsSurviveARestart_ExactlyAndInvariantUnderAGermanCulture()
    {
        using var dir = new TempFolder();
        using var de = new GermanCulture();
        string path = dir.File("profile.json");
        // Values that a careless text form would lose: the largest and the smallest positive
        // float, negative zero, and NaN and infinity, which plain JSON numbers cannot express.
        float[] floats = { 0.1f, 1e-7f, 123456.79f, float.MaxValue, -0f, float.Epsilon, float.NaN, float.PositiveInfinity };
        var store = new SettingsStore(path);
        for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.SetInt("Int.Max", int.MaxValue);
        store.SetInt("Neg", -12);
        // The value is itself JSON with quotes and backslashes, so it must be escaped on writing
        // and come back unchanged.
        store.SetString("MissionsStatus", "{\"BestTime\":95.5,\"x\":\"quote \\\" and \\n\"}");
        store.SetString("Ünïcødé key €", "ümlaut\u2603\nline");
        Assert.True(store.Save());

        var text = File.ReadAllText(path);
        Assert.Contains("\"format\": \"haulder-settings\"", text);
        Assert.DoesNotContain("0,1", text); // never the player's decimal comma
        // Parse throws on malformed JSON, which is the whole check; the document is only disposed.
        using (JsonDocument.Parse(text)) { }

        var again = new SettingsStore(path);
        // Bits are compared because -0 equals 0 as a number, so a lost sign would go unseen. The
        // default of 42 makes a missing key show up as a mismatch.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i, 42f)));
        Assert.Equal(int.MaxValue, again.GetInt("Int.Max"));
        Assert.Equal(-12, again.GetInt("Neg"));
        Assert.Equal(store.GetString("MissionsStatus"), again.GetString("MissionsStatus"));
        Assert.Equal("ümlaut\u2603\nline", again.GetString("Ünïcødé key €"));
        // Kinds are kept: a float is not an int, a missing key answers the caller's default.
        Assert.Equal(7, again.GetInt("f0", 7));
        Assert.Equal("d", again.GetString("Neg", "d"));
        Assert.Equal(-1, again.GetInt("absent", -1));
        Assert.Equal(SettingKind.Float, again.GetKind("f1"));
    }

    [Fact]
    public void DeleteKeyDeleteAllAndSaveOnlyWhenChanged()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.OpenInFolder(dir.Path);
        store.SetInt("A", 1);
        store.SetInt("B", 2);
        store.Save();
        // The count is taken after the first real save, so an unchanged number later proves that
        // the second Save wrote nothing.
        int saves = store.SaveCount;
        store.SetInt("A", 1); // same value: nothing to write
        Assert.False(store.IsDirty);
        store.Save();
        Assert.Equal(saves, store.SaveCount);

        store.DeleteKey("A");
        Assert.False(store.HasKey("A"));
        store.Save();
        // Asks a new store, since the old one would answer from memory even if the deletion had
        // not been written.
        Assert.False(new SettingsStore(store.FilePath).HasKey("A"));
        Assert.True(new SettingsStore(store.FilePath).HasKey("B"));
        store.DeleteAll();
        store.Save();
        Assert.Equal(0, new SettingsStore(store.FilePath).Count);
    }

    [Fact]
    public void AStrayHalfWrittenTempFileIsIgnored_AndThePreviousFileStaysReadable()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var store = SettingsStore.OpenInFolder(dir.Path);
        store.SetInt("GamePlaysCount", 41);
        store.Save();
        // A crash during the next save left half a temporary file behind.
        File.WriteAllText(store.TempPath!, "{\"format\":\"haulder-settings\",\"values\":{\"GamePlaysCount\":{\"in");

        var reopened = SettingsStore.OpenInFolder(dir.Path);
        Assert.Equal(41, reopened.GetInt("GamePlaysCount"));
        Assert.Null(reopened.SetAsidePath);
        Assert.True(log.Has(LogLevel.Info, "leftover temporary"));
        // The next save must cope with the leftover at its temporary path and leave nothing there.
        reopened.SetInt("GamePlaysCount", 42);
        Assert.True(reopened.Save());
        Assert.False(File.Exists(reopened.TempPath));
        Assert.Equal(42, SettingsStore.OpenInFolder(dir.Path).GetInt("GamePlaysCount"));
    }

    [Fact]
    public void AWriteThatFailsMidwayKeepsThePreviousFile_AndTheChangesForTheNextSave()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var store = SettingsStore.OpenInFolder(dir.Path);
        store.SetInt("Cash", 100);
        store.Save();

        store.SetInt("Cash", 200);
        // The hook runs once the temporary file is written, so the throw lands before the real
        // file is replaced. That is why the old 100 must still be readable while this store
        // already holds 200.
        store.AfterTempWritten = _ => throw new IOException("disk full");
        Assert.False(store.Save());
        Assert.True(log.Has(LogLevel.Error, "Could not save settings"));
        Assert.Equal(100, SettingsStore.OpenInFolder(dir.Path).GetInt("Cash"));
        Assert.False(File.Exists(store.TempPath));
        // Staying dirty is what makes the retry below write: a clean store would skip the save and
        // 200 would be lost.
        Assert.True(store.IsDirty);

        // Nothing is set again before this save; the 200 comes from the change kept after the
        // failure.
        store.AfterTempWritten = null;
        Assert.True(store.Save());
        Assert.Equal(200, SettingsStore.OpenInFolder(dir.Path).GetInt("Cash"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenFailsCleanly()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var store = SettingsStore.OpenInFolder(dir.Path);
        store.SetInt("A", 1);
        store.Save();
        // The temporary file cannot be made under any name the store tries.
        Directory.CreateDirectory(store.TempPath!);
        // Takes the numbered fallback names as well, 1 to 20, so that every attempt meets a
        // folder.
        for (int n = 1; n <= 20; n++) Directory.CreateDirectory($"{store.FilePath}.{Environment.ProcessId}-{n}{SettingsStore.TempSuffix}");
        store.SetInt("A", 2);
        Assert.False(store.Save());
        Assert.Equal(1, SettingsStore.OpenInFolder(dir.Path).GetInt("A"));
    }

    /// <summary>
    /// Five ways to be unreadable: no JSON, no content, an array at the root, an array where the
    /// values belong, and a text whose last two braces are missing. Nothing is salvaged from the
    /// last one, although its value A looks complete.
    /// </summary>
    [Theory]
    [InlineData("not json {")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"format\":\"haulder-settings\",\"values\":[]}")]
    [InlineData("{\"format\":\"haulder-settings\",\"values\":{\"A\":{\"int\":1}")]
    public void AnUnreadableFileIsKeptAsideReportedAndTheGameStartsFresh(string content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        string path = dir.File("profile.json");
        File.WriteAllText(path, content);
        // Fixes the clock because the set-aside name carries the UTC time: 10:20:30 on 1 May 2024
        // becomes 20240501T102030Z.
        GameClock.Set(new DateTime(2024, 5, 1, 10, 20, 30, DateTimeKind.Utc));
        try
        {
            var store = new SettingsStore(path);
            Assert.Equal(0, store.Count);
            Assert.Equal(path + ".corrupt-20240501T102030Z", store.SetAsidePath);
            Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
            Assert.True(log.Has(LogLevel.Error, "kept as " + store.SetAsidePath));

            store.SetInt("Fresh", 1);
            Assert.True(store.Save());
            Assert.Equal(1, new SettingsStore(path).GetInt("Fresh"));
            Assert.True(File.Exists(store.SetAsidePath)); // never deleted

            // A second broken file the same second does not overwrite the first one kept.
            File.WriteAllText(path, "garbage 2");
            // The clock has not moved, so the plain name is taken and the store has to find
            // another one.
            var third = new SettingsStore(path);
            Assert.NotEqual(store.SetAsidePath, third.SetAsidePath);
            Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        }
        finally { GameClock.Reset(); }
    }

    [Fact]
    public void AFileWithSomeUnreadableValuesKeepsTheRest_AndACopyOfTheWhole()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        string path = dir.File("profile.json");
        // A and C are sound; B holds text under "int" and D is a bare number with no kind. The two
        // bad ones are dropped with a warning each, and the others load.
        const string content = "{\"format\":\"haulder-settings\",\"version\":1,\"values\":{\"A\":{\"int\":1},\"B\":{\"int\":\"x\"},\"C\":{\"float\":2.5},\"D\":7}}";
        File.WriteAllText(path, content);
        var store = new SettingsStore(path);
        Assert.Equal(1, store.GetInt("A"));
        Assert.Equal(2.5f, store.GetFloat("C"));
        Assert.False(store.HasKey("B"));
        Assert.True(log.Has(LogLevel.Warning, "\"B\""));
        Assert.True(log.Has(LogLevel.Warning, "\"D\""));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        // Here the set-aside file is a copy, and the profile itself stays in place, unlike a file
        // that is moved away because nothing in it can be read.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void PlayerPrefsUsesTheDataFolderByDefault_AndSaveSoonWritesAtTheEndOfTheFrame()
    {
        using var dir = new TempFolder();
        string before = Application.DataFolder;
        try
        {
            Application.UseDataFolder(dir.Path);
            // Drops any store chosen earlier, so that the next call opens one in the folder just
            // set.
            PlayerPrefs.Use(null);
            PlayerPrefs.SetString("ControlMode", "tilt");
            Assert.True(PlayerPrefs.Save());
            Assert.Equal("tilt", SettingsStore.OpenInFolder(dir.Path).GetString("ControlMode"));

            var world = new World();
            // SaveSoon depends on this: the installed hook does the write when the world steps.
            SettingsAutoSave.Install(world);
            PlayerPrefs.SetInt("SessionsCount", 3);
            PlayerPrefs.SaveSoon();
            // A new store still answers the default 0, which shows that SaveSoon has only asked
            // for a save.
            Assert.Equal(0, SettingsStore.OpenInFolder(dir.Path).GetInt("SessionsCount"));
            world.Step(1f / 60f);
            Assert.Equal(3, SettingsStore.OpenInFolder(dir.Path).GetInt("SessionsCount"));
        }
        finally
        {
            // The store is dropped before the folder is put back, so later users do not go on
            // writing to the temporary folder.
            PlayerPrefs.Use(null);
            Application.UseDataFolder(before);
        }
    }
}
