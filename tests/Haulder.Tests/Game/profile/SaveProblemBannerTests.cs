/*
 * Checks what the player is told when progress cannot be saved. The first test breaks a
 * SettingsStore in a different way per row and reads the text from MessageFor. The second installs
 * the banner in a world, makes the store behind PlayerPrefs fail, and steps frames to see the
 * message appear, run out and return for a new cause. Both set a value and save before they look
 * for a message.
 */
using System.Diagnostics;

namespace Haulder.Tests.Game.Profile;

/// <summary>The player hears once, on screen, when progress cannot be saved, and why.</summary>
public class SaveProblemBannerTests
{
    public static TheoryData<string, string?> Stores() => new()
    {
        { "healthy", null },
        { "profile is a folder", "Progress cannot be saved: profile.json is a folder. The last saved progress is kept." },
        { "another process", "Progress cannot be saved: another Haulder is already running" },
        { "pipe", "Your profile cannot be opened: the profile cannot be opened: it is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void TheBannerNamesTheCause(string setup, string? expected)
    {
        // Windows has no mkfifo, so there this row ends early and counts as passed.
        if (setup == "pipe" && OperatingSystem.IsWindows()) return;
        using var ctx = new GameTestContext();
        string path = ctx.Folder.File("game.json");
        if (setup == "pipe") Process.Start("mkfifo", path)!.WaitForExit();
        var store = new SettingsStore(path, setup == "another process" ? "another Haulder is already running with this data folder" : null);
        // Created after the store was opened, so this row meets a failing save, while the pipe is
        // already there when the store opens.
        if (setup == "profile is a folder") Directory.CreateDirectory(path);
        store.SetInt("Cash", 1);
        store.Save();
        string? message = SaveProblemBanner.MessageFor(store);
        // The rows say profile.json but the store uses game.json, so the message has to take the
        // file name from the path. Only the beginning is compared.
        if (expected == null) Assert.Null(message);
        else Assert.StartsWith(expected.Replace("profile.json", "game.json"), message);
    }

    [Fact]
    public void TheBannerShowsOncePerCauseForAFewSeconds()
    {
        using var ctx = new GameTestContext();
        var banner = SaveProblemBanner.Install(ctx.World);
        string path = ctx.Folder.File("profile.json");
        PlayerPrefs.Use(new SettingsStore(path));
        Step(ctx, 1f);
        Assert.Null(banner.Message);
        Assert.Null(ctx.World.Find("SaveProblemBanner")); // nothing is made while saves work

        // The file has to go first, because a folder cannot be created where a file of that name
        // exists.
        File.Delete(path);
        Directory.CreateDirectory(path);
        PlayerPrefs.SetInt("Cash", 5);
        PlayerPrefs.Save();
        Step(ctx, 1f);
        Assert.Contains("profile.json is a folder", banner.Message);

        PlayerPrefs.SetInt("Cash", 6);
        PlayerPrefs.Save(); // the same cause again: no new banner
        // One second of showing has already passed, so this full span runs beyond the banner's
        // end.
        Step(ctx, SaveProblemBanner.ShowSeconds);
        Assert.Null(banner.Message);

        // A different cause must be announced even though a banner has already been shown.
        PlayerPrefs.Use(new SettingsStore(ctx.Folder.File("other.json"), "another Haulder is already running"));
        PlayerPrefs.SetInt("Cash", 7);
        PlayerPrefs.Save();
        Step(ctx, 0.5f);
        Assert.Contains("another Haulder", banner.Message);
    }

    /// <summary>
    /// Runs whole frames until their sum reaches the given seconds, so the time stepped can exceed
    /// it by part of a frame.
    /// </summary>
    private static void Step(GameTestContext ctx, float seconds)
    {
        for (float t = 0; t < seconds; t += GameTestContext.Frame) ctx.World.Step(GameTestContext.Frame);
    }
}
