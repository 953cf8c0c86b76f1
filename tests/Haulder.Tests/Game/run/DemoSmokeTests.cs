/*
 * Runs the demo once for 65 seconds with its output captured. That is 5 seconds past the 60-second
 * milestone, so the text must show multiplier 2 with the run still in play.
 */
namespace Haulder.Tests.Game.Run;

public class RunCoreDemoTests
{
    [Fact]
    public void TheDemoCountsDownPlaysAndPrintsTheRecord()
    {
        var output = new StringWriter();
        Assert.Equal(0, RunCoreDemo.Run(65, output));
        string text = output.ToString();
        Assert.Contains("countdown: 2", text);
        Assert.Contains("countdown: Go!", text);
        Assert.Contains("\"Survive 60 seconds to multiply cash and reputation!\"", text);
        Assert.Contains("\"Good Job! Cash and reputation are now multiplied by 2!\"", text);
        Assert.Contains("record: time 01:05.00", text);
        Assert.Contains("multiplier 2, state Playing", text);
    }
}
