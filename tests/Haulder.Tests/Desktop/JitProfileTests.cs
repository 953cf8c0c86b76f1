namespace Haulder.Tests.Desktop;

public class JitProfileTests
{
    /// <summary>
    /// One start-up profile per first scene, named from the scene as typed on the command line:
    /// whatever is typed, the name stays a plain file name beside the game's files.
    /// </summary>
    [Theory]
    [InlineData(null, "startup.jitprofile")]
    [InlineData("", "startup.jitprofile")]
    [InlineData("City", "startup-City.jitprofile")]
    [InlineData("../../etc/passwd", "startup-etcpasswd.jitprofile")]
    [InlineData("C:\\Temp\\x", "startup-CTempx.jitprofile")]
    [InlineData("Car Yard", "startup-CarYard.jitprofile")]
    public void TheProfileIsNamedAfterTheFirstScene_AndNeverLeavesItsFolder(string? scene, string expected)
    {
        string file = Haulder.Desktop.Program.JitProfileFile(scene);
        Assert.Equal(expected, file);
        Assert.Equal(file, Path.GetFileName(file));
    }
}
