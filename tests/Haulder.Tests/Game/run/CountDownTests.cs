/*
 * Steps a countdown at 60 frames a second through small worlds and checks the labels it shows, the
 * clips it plays and when its callback runs. Make builds the controller with a recording label
 * and, if asked, recording sounds; a test then starts a count and steps the world by a number of
 * frames that stands for real seconds. The worlds gather in a list that Dispose clears after each
 * test.
 */
namespace Haulder.Tests.Game.Run;

public class CountDownTests : IDisposable
{
    private readonly List<World> _worlds = new();

    public void Dispose()
    {
        foreach (var w in _worlds) w.Clear();
    }

    private sealed class Label : ITextLabel
    {
        /// <summary>
        /// Keeps each value written, so a label set twice or out of order shows up in the
        /// comparison.
        /// </summary>
        public readonly List<string> Shown = new();
        public string Text { get => Shown.LastOrDefault() ?? ""; set => Shown.Add(value); }
    }

    private sealed class Sounds : IRunAudio
    {
        public readonly List<object> Played = new();
        public void TransitionToGamePlayMusic() { }
        public void PlayOneShot(object clip, float volume) => Played.Add(clip);
    }

    /// <summary>
    /// Takes one step before returning, so a test starts with the controller already set up and its
    /// container hidden.
    /// </summary>
    private (World world, CountDownController count, Label label, GameObject container, GameObject mask) Make(bool withSounds, Sounds? sounds = null)
    {
        var world = new World();
        _worlds.Add(world);
        var container = new GameObject("Container", world);
        var mask = new GameObject("Mask", world);
        var label = new Label();
        var count = new GameObject("CountDown", world).AddComponent(new CountDownController
        {
            Number = label, Container = container, Mask = mask, Audio = sounds,
            CountDownSound = withSounds ? "tick" : null, GoSound = withSounds ? "go" : null,
        });
        world.Step(1f / 60f);
        return (world, count, label, container, mask);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATwoSecondCountRunsInRealTimeWhileGameTimeIsFrozen_AndCallsBackOnce(bool withSounds)
    {
        var sounds = new Sounds();
        var (world, count, label, container, mask) = Make(withSounds, sounds);
        Assert.False(container.ActiveSelf);
        // From here game time stands still, so the count can only finish if it runs on unscaled
        // time.
        world.Time.TimeScale = 0;
        float frozenAt = world.Time.GameTime;
        int calls = 0;
        float calledAt = -1;
        float start = world.Time.UnscaledTime;
        count.StartCountDown(2, () => { calls++; calledAt = world.Time.UnscaledTime - start; });
        Assert.True(container.ActiveSelf && mask.ActiveSelf);
        for (int i = 0; i < 60 * 6; i++) world.Step(1f / 60f);

        Assert.Equal(new[] { "2", "1", "Go!" }, label.Shown);
        Assert.Equal(1, calls);
        // The margin of 0.05 s is three frames either way.
        Assert.InRange(calledAt, 1.95f, 2.05f);
        Assert.False(count.IsRunning()); // n went below 0 after 4 s: stopped and hidden
        Assert.False(container.ActiveSelf);
        Assert.Equal(frozenAt, world.Time.GameTime);
        // One tick for each number and one "go" at the end; with no clips set, the audio object is
        // still there but must receive nothing.
        Assert.Equal(withSounds ? new object[] { "tick", "tick", "go" } : Array.Empty<object>(), sounds.Played);
    }

    [Fact]
    public void StopCallsNothing_AndTheNextCountStartsAtFullLength()
    {
        var (world, count, label, _, mask) = Make(false);
        int first = 0, second = 0;
        count.StartCountDown(2, () => first++);
        // 70 frames are about 1.17 s, so the count is stopped while "1" is showing.
        for (int i = 0; i < 70; i++) world.Step(1f / 60f);
        count.Stop();
        Assert.False(mask.ActiveSelf);
        for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        Assert.Equal(0, first);

        label.Shown.Clear();
        count.StartCountDown(2, () => second++);
        // 90 frames are 1.5 s, short of "Go!". A count that resumed from the earlier 70 frames
        // would be at 2.67 s and have shown it.
        for (int i = 0; i < 90; i++) world.Step(1f / 60f);
        Assert.Equal(new[] { "2", "1" }, label.Shown);
        // Restarting during a count: only the new count's callback runs.
        count.StartCountDown(2, () => second += 10);
        for (int i = 0; i < 60 * 5; i++) world.Step(1f / 60f);
        // The count replaced at 1.5 s would have added 1, so 11 here would mean that both
        // callbacks ran.
        Assert.Equal(10, second);
        Assert.Equal(0, first);
    }

    /// <summary>
    /// The callback runs while the first count is ending, so that ending must not stop the count
    /// just begun. Nine seconds leave ample room for two counts of two seconds, and the guard in
    /// Again prevents a third.
    /// </summary>
    [Fact]
    public void ACallbackThatStartsANewCountKeepsIt()
    {
        var (world, count, _, _, _) = Make(false);
        int calls = 0;
        void Again() { calls++; if (calls == 1) count.StartCountDown(2, Again); }
        count.StartCountDown(2, Again);
        for (int i = 0; i < 60 * 9; i++) world.Step(1f / 60f);
        Assert.Equal(2, calls);
    }
}
