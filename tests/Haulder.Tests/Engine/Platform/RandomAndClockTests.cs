/*
 * Pins down repeatable randomness and a controllable clock. The first test runs two streams from
 * one seed in lockstep, probes the edges of Range, then reseeds the global GameRandom to get the
 * same draws again. The second drives the static GameClock, which is reset in a finally block
 * because its state outlives the test.
 */
namespace Haulder.Tests.Engine.Platform;

public class RandomAndClockTests
{
    [Fact]
    public void ASeedReplaysTheSameStream_AndRangesKeepTheirBounds()
    {
        var a = new RandomStream(1234);
        var b = new RandomStream(1234);
        var seen = new int[10];
        for (int i = 0; i < 5000; i++)
        {
            int x = a.Range(0, 10);
            Assert.Equal(x, b.Range(0, 10));
            seen[x]++;
            float f = a.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
            // The result is dropped: b only has to draw as often as a, or the next comparison
            // would be out of step.
            b.Range(-2f, 3f);
            Assert.InRange(a.Value, 0f, 1f);
            b.Value.ToString();
        }
        Assert.All(seen, n => Assert.InRange(n, 350, 650)); // every value, roughly evenly
        Assert.Equal(7, a.Range(7, 7));
        // A reversed range gives its first argument, just as the empty one above does.
        Assert.Equal(7, a.Range(7, 3));
        // The upper bound is exclusive, and this span is wider than an int can hold.
        Assert.InRange(a.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        Assert.Equal(2.5f, a.Range(2.5f, 2.5f));

        var c = new RandomStream(1235);
        var d = new RandomStream(1234);
        Assert.NotEqual(Enumerable.Range(0, 4).Select(_ => d.NextUInt()), Enumerable.Range(0, 4).Select(_ => c.NextUInt()));

        GameRandom.Seed(99);
        var first = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 100)).ToArray();
        GameRandom.Seed(99);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 100)).ToArray());
    }

    [Fact]
    public void TheClockCanBeFrozenAndShifted()
    {
        try
        {
            GameClock.Set(new DateTime(2024, 6, 13, 23, 59, 0, DateTimeKind.Local));
            Assert.Equal(new DateTime(2024, 6, 13), GameClock.Today);
            GameClock.Advance(TimeSpan.FromMinutes(2));
            // 23:59 plus two minutes crosses midnight; exact equality works only because Set stops
            // the clock.
            Assert.Equal(new DateTime(2024, 6, 14, 0, 1, 0), GameClock.Now);
            Assert.Equal(DateTimeKind.Local, GameClock.Now.Kind);
            GameClock.Reset();
            GameClock.Offset = TimeSpan.FromDays(1);
            Assert.InRange((GameClock.UtcNow - DateTime.UtcNow).TotalHours, 23.9, 24.1);
        }
        finally { GameClock.Reset(); }
    }
}
