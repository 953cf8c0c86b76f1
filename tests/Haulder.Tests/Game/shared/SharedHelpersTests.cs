/*
 * Pins down the shared helpers for formatted texts, tweens, weighted choice and growing arrays.
 * The formatting tests run under a German culture, where separators differ, to prove the texts do
 * not follow the locale. Each tween goes through one theory with common start, end and duration,
 * so the table only has to supply its middle value. The weighted choice is given its roll as an
 * argument, which makes its results repeatable without a random source.
 */
namespace Haulder.Tests.Game.Shared;

public class SharedHelpersTests
{
    /// <summary>
    /// Time is rounded to whole milliseconds and then cut, not rounded, to hundredths: 65.456 s is
    /// 65456 ms and shows .45. Likewise 59.9994 s becomes 59999 ms and shows .99. Negative and NaN
    /// times show as zero.
    /// </summary>
    [Theory]
    [InlineData(59.999f, true, "00:59.99")]
    [InlineData(59.9996f, true, "01:00.00")] // rounded to whole milliseconds first: 60.000 s
    [InlineData(59.9994f, true, "00:59.99")]
    [InlineData(65.456f, true, "01:05.45")]
    [InlineData(65.456f, false, "01:05")]
    [InlineData(3661f, true, "01:01.00")] // the hour is dropped
    [InlineData(0.05f, true, "00:00.05")]
    [InlineData(600f, false, "10:00")]
    [InlineData(0f, true, "00:00.00")]
    [InlineData(-3f, true, "00:00.00")]
    [InlineData(float.NaN, true, "00:00.00")]
    public void TimeTexts(float seconds, bool hundredths, string expected)
    {
        using var de = new GermanCulture();
        Assert.Equal(expected, StringFormatters.GetFormattedTime(seconds, hundredths));
        // The shared buffer is reused: asking again and for another time does not mix them up.
        StringFormatters.GetFormattedTime(seconds + 1, !hundredths);
        Assert.Equal(expected, StringFormatters.GetFormattedTime(seconds, hundredths));
    }

    [Fact]
    public void MoneyNumbersAndReputationAreInvariantWhateverTheLocale()
    {
        // German writes 1.234 and 0,5 where the expected texts have 1,234 and 0.5, so a formatter
        // using the current culture would fail.
        using var de = new GermanCulture();
        Assert.Equal("$1,234", StringFormatters.getFormattedMoney(1234));
        Assert.Equal("$0", StringFormatters.getFormattedMoney(0));
        Assert.Equal("1,234,567", StringFormatters.GetFormattedNumber(1234567));
        Assert.Equal("-1,500RP", StringFormatters.GetFormattedReputation(-1500));
        Assert.Equal("$12,000", StringFormatters.Format(StringFormatters.GetCurrencyStringFormat(), 12000));
        Assert.Equal("950RP", StringFormatters.Format(StringFormatters.GetReputationStringFormat(), 950));
    }

    /// <summary>
    /// Each row holds a name, the function and its value at t = 1 with b = 10, c = 20 and d = 2,
    /// which is halfway. EaseOutCubic, for example, has u = 1/2 - 1 = -0.5, giving 10·(-0.125 + 1)
    /// + 10 = 18.75.
    /// </summary>
    public static IEnumerable<object[]> Tweens()
    {
        // EaseOutBack has a further overshoot parameter, so a lambda fits it to the four-argument
        // delegate. Its middle is about 20.88, already beyond the end value.
        Func<float, float, float, float, float> back = (t, b, c, d) => TweenFunctions.EaseOutBack(t, b, c, d);
        yield return new object[] { "Linear", (Func<float, float, float, float, float>)TweenFunctions.Linear, 15f };
        yield return new object[] { "EaseOutSine", (Func<float, float, float, float, float>)TweenFunctions.EaseOutSine, 10 + 10 * MathF.Sin(MathF.PI / 4) };
        yield return new object[] { "EaseInSine", (Func<float, float, float, float, float>)TweenFunctions.EaseInSine, 20 - 10 * MathF.Cos(MathF.PI / 4) };
        yield return new object[] { "EaseOutCirc", (Func<float, float, float, float, float>)TweenFunctions.EaseOutCirc, 10 + 10 * MathF.Sqrt(0.75f) };
        yield return new object[] { "EaseInCirc", (Func<float, float, float, float, float>)TweenFunctions.EaseInCirc, 10 - (MathF.Sqrt(0.75f) - 1) * 10 };
        yield return new object[] { "EaseOutCubic", (Func<float, float, float, float, float>)TweenFunctions.EaseOutCubic, 18.75f };
        // u = -0.5: 10·(0.25·(2.70158·-0.5 + 1.70158) + 1) + 10
        yield return new object[] { "EaseOutBack", back, 10 * (0.25f * (2.70158f * -0.5f + 1.70158f) + 1) + 10 };
    }

    [Theory]
    [MemberData(nameof(Tweens))]
    public void TweensStartAtBEndAtCAndPassTheirMiddle(string name, Func<float, float, float, float, float> f, float middle)
    {
        // b = 10, c = 20 (the end value, not the change), d = 2.
        Assert.Equal(10f, f(0, 10, 20, 2), 4);
        Assert.Equal(20f, f(2, 10, 20, 2), 4);
        Assert.Equal(middle, f(1, 10, 20, 2), 4);
        // Past the end (a frame late) or with no duration: the end value, never NaN.
        Assert.Equal(20f, f(2.5f, 10, 20, 2), 4);
        Assert.Equal(20f, f(1, 10, 20, 0), 4);
        // Before the start only a real number is demanded. The plain circular ease-out would have
        // u = -1.5 here and take the root of 1 - 2.25, which is NaN.
        Assert.False(float.IsNaN(f(-1, 10, 20, 2)), name);
    }

    [Fact]
    public void EaseOutBackOvershootsAndTakesTheGivenOvershoot()
    {
        // At t = 1.6 of 2, u is -0.2 and the value is 0.04·(2.70158·-0.2 + 1.70158) + 1, about
        // 1.046.
        Assert.True(TweenFunctions.EaseOutBack(1.6f, 0, 1, 2) > 1f);
        // An overshoot of 0 selects the default 1.70158 and does not mean "no overshoot".
        Assert.Equal(TweenFunctions.EaseOutBack(1, 0, 1, 2, 1.70158f), TweenFunctions.EaseOutBack(1, 0, 1, 2, 0), 6);
        Assert.NotEqual(TweenFunctions.EaseOutBack(1, 0, 1, 2, 3f), TweenFunctions.EaseOutBack(1, 0, 1, 2, 0));
    }

    [Theory]
    [InlineData(0, "b")]   // the first item weighs 0: never chosen, even at r = 0
    [InlineData(74, "b")]
    [InlineData(75, "c")]
    [InlineData(99, "c")]
    public void FirstByProbChoosesByRunningTotalAndNeverAWeightlessItem(int r, string expected)
    {
        // The running totals are 0, 75 and 100, and an item is taken once r is below its total. So
        // 74 gives b, while 75 is no longer below 75 and gives c.
        var items = new[] { ("a", 0f), ("b", 75f), ("c", 25f) };
        Assert.Equal(expected, items.FirstByProb(i => i.Item2, r).Item1);
    }

    [Fact]
    public void FirstByProbGivesEachItemItsShare_AndNothingPastAShortTotal()
    {
        var items = new[] { ("a", 75f), ("b", 25f) };
        // Trying each roll from 0 to 99 once turns the weight of 75 into an exact count.
        int a = Enumerable.Range(0, 100).Count(r => items.FirstByProb(i => i.Item2, r).Item1 == "a");
        Assert.Equal(75, a);
        var shortList = new[] { "x" };
        // The weights add up to 40, so a roll of 60 finds no item and the result is null, not the
        // last item.
        Assert.Null(shortList.FirstByProb(_ => 40f, 60));
        Assert.Equal("x", shortList.FirstByProb(_ => 40f, 39));
        // A comparison with NaN is false, so such a weight must not lead to a choice.
        Assert.Null(shortList.FirstByProb(_ => float.NaN, 0));
    }

    /// <summary>
    /// A reference type, so the test can tell by identity and Id whether an element survived the
    /// array's growth.
    /// </summary>
    private sealed class Slot { public int Id; }

    [Fact]
    public void GetArrayElementGrowsOnlyToTheAskedElement()
    {
        Slot?[]? array = null;
        var first = ArrayUtils.GetArrayElement(ref array, 2);
        // Asking for index 2 of a null array makes three places, but only the requested one is
        // filled.
        Assert.Equal(3, array!.Length);
        Assert.Null(array[0]);
        Assert.Same(first, array[2]);
        first.Id = 7;
        var kept = array;
        Assert.Same(first, ArrayUtils.GetArrayElement(ref array, 2));
        var fifth = ArrayUtils.GetArrayElement(ref array, 4);
        Assert.Equal(5, array!.Length);
        // Growing from 3 to 5 places must carry the old elements over, and index 3, which nobody
        // asked for, stays null.
        Assert.Equal(7, array[2]!.Id);
        Assert.Null(array[3]);
        Assert.NotNull(fifth);
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayUtils.GetArrayElement(ref array, -1));
    }
}
