/*
 * Measures the samples of the game's sounds for loudness, clipping and clean endings, and checks
 * that location music is made once even when several threads ask for it. Clips supplies names and
 * Get turns each into its clip, so the two lists have to agree.
 */
namespace Haulder.Tests.Game.Services.Audio;

public class GameSoundsTests
{
    public static IEnumerable<object[]> Clips() => new[]
    {
        new object[] { "ButtonClick" }, new object[] { "Cancel" }, new object[] { "CountDownBeep" }, new object[] { "GoBeep" },
        new object[] { "Announcement" }, new object[] { "CashPickUp" }, new object[] { "Reset" }, new object[] { "Busted" },
        new object[] { "Siren" }, new object[] { "Explosion" }, new object[] { "Music.Menu" }, new object[] { "Park" },
        new object[] { "Neighborhood" }, new object[] { "City" }, new object[] { "Cashier" }, new object[] { "GoalReached" },
        new object[] { "ButtonSwitch" },
    };

    /// <summary>
    /// A name without its own case is taken as a location, which is how Park, Neighborhood and City
    /// get their music. A new sound left out of this switch would be looked up as a location too.
    /// </summary>
    private static AudioClip Get(string name) => name switch
    {
        "ButtonClick" => GameSounds.ButtonClick, "Cancel" => GameSounds.Cancel, "CountDownBeep" => GameSounds.CountDownBeep,
        "GoBeep" => GameSounds.GoBeep, "Announcement" => GameSounds.Announcement, "CashPickUp" => GameSounds.CashPickUp,
        "Reset" => GameSounds.Reset, "Busted" => GameSounds.Busted, "Siren" => GameSounds.Siren, "Explosion" => GameSounds.Explosion,
        "Music.Menu" => GameSounds.MenuMusic, "Cashier" => GameSounds.Cashier, "GoalReached" => GameSounds.GoalReached,
        "ButtonSwitch" => GameSounds.ButtonSwitch, _ => GameSounds.LocationMusic(name),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EverySoundIsAudible_NeverClips_AndEndsQuietly(string name)
    {
        var clip = Get(name);
        var s = clip.Samples;
        float peak = 0, rms = 0;
        // Peak finds the largest sample in either direction, while the root mean square measures
        // overall loudness, so one loud spike cannot hide a nearly silent clip.
        foreach (var v in s) { peak = MathF.Max(peak, MathF.Abs(v)); rms += v * v; }
        rms = MathF.Sqrt(rms / s.Length);
        Assert.True(peak <= 1f, $"{name} clips at {peak}");
        Assert.True(rms > 0.01f, $"{name} is nearly silent ({rms})");
        bool loop = name is "Siren" or "Music.Menu" or "Park" or "Neighborhood" or "City";
        // A loop runs from its last sample straight into its first, so the jump between them
        // matters; a one-shot stops there and must end near zero.
        if (loop) Assert.True(MathF.Abs(s[^1] - s[0]) < 0.2f, $"{name} clicks at its loop point");
        else Assert.True(MathF.Abs(s[^1]) < 0.05f, $"{name} ends with a click");
        // && binds tighter than ||, so this covers the menu music and the three location loops but
        // not the siren.
        if (name.StartsWith("Music", StringComparison.Ordinal) || loop && name != "Siren") Assert.InRange(clip.Length, 8f, 30f);
    }

    /// <summary>
    /// Music made on a worker while a location builds is the very clip the run then plays, made
    /// once: a run that asks while it is being made waits for it instead of making its own.
    /// </summary>
    [Fact]
    public void LocationMusicMadeInTheBackground_IsTheClipTheRunGets()
    {
        var asked = new AudioClip[4];
        GameSounds.PrepareLocationMusic("Neighborhood");
        // Four callers may arrive while the clip is still being made. Each writes its own array
        // slot, so the array needs no lock.
        Parallel.For(0, asked.Length, i => asked[i] = GameSounds.LocationMusic("Neighborhood"));
        // Preparing again once the clip exists must not replace it, which the later Assert.Same
        // confirms.
        GameSounds.PrepareLocationMusic("Neighborhood");
        Assert.All(asked, clip => Assert.Same(asked[0], clip));
        Assert.Same(asked[0], GameSounds.LocationMusic("Neighborhood"));
        Assert.Equal("Music.Neighborhood", asked[0].Name);
    }
}
