/*
 * Checks AtomicFile.Write through both of its forms, a byte array and a callback that writes to a
 * stream. After success or failure the folder listing must hold the target alone, which shows that
 * no temporary file stayed behind.
 */
namespace Haulder.Tests.Engine.Storage;

/// <summary>Files written whole or not at all, with nothing left beside them.</summary>
public class AtomicFileTests
{
    public static TheoryData<string> Failures => new() { "the writer throws", "the target is a folder" };

    [Fact]
    public void AWrite_ReplacesTheFileWhole_AndLeavesNoTemporaryFile()
    {
        using var dir = new TempFolder();
        string path = dir.File("board.json");
        File.WriteAllText(path, "old and longer than the new text");
        // The new text is shorter than the old, so writing over it in place would leave a tail of
        // the old text.
        AtomicFile.Write(path, "new"u8.ToArray());
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(new[] { "board.json" }, Directory.EnumerateFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedWrite_KeepsWhatWasThere_AndCleansUp(string failure)
    {
        using var dir = new TempFolder();
        string path = dir.File("replay.hrp");
        if (failure == "the target is a folder") Directory.CreateDirectory(path);
        else File.WriteAllText(path, "kept");

        Assert.ThrowsAny<Exception>(() => AtomicFile.Write(path, s =>
        {
            // Some bytes go out before the throw, so a partial write really exists. With a folder
            // as target the callback ends normally and the failure has to come from Write.
            s.Write("half"u8);
            if (failure == "the writer throws") throw new IOException("disk went away");
        }));

        if (failure == "the target is a folder") Assert.True(Directory.Exists(path));
        else Assert.Equal("kept", File.ReadAllText(path));
        Assert.Equal(new[] { "replay.hrp" }, Directory.EnumerateFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }
}
