/*
 * Checks the analytics name and number helpers, the controller that passes events on to several
 * platforms, and the log file that rotates by size. The controller tests build a real controller
 * through Controller, which sends platform output into a Lines collector, so assertions read the
 * JSON each platform wrote. Calls enter through static methods on AnalyticsController and reach
 * platforms only after Initialize and as simulated time is stepped. Two fake platforms, one that
 * throws and one that is not ready, stand beside a real one to show how failures and waits are
 * handled.
 */
using System.Text.Json;

namespace Haulder.Tests.Game.Services.Analytics;

public class AnalyticsTests
{
    /// <summary>
    /// Backed by int, yet IsNumeric must answer false for it, and its member name is what platforms
    /// are expected to write.
    /// </summary>
    public enum Reason { Busted, OutOfFuel }

    /// <summary>
    /// An underscore goes before each capital except the first character, and a dot does not start
    /// a new word, so "GamePlay.Pause" gives "game_play._pause" with both marks.
    /// </summary>
    [Theory]
    [InlineData("PanelName", "panel_name")]
    [InlineData("CapturePriority", "capture_priority")]
    [InlineData("GamePlay.Pause", "game_play._pause")]
    [InlineData("Elapsed", "elapsed")]
    [InlineData("", "")]
    public void CamelToSnakeCase(string text, string expected) => Assert.Equal(expected, text.CamelToSnakeCase());

    /// <summary>
    /// Each underscore ends a word, and a word becomes one capital followed by lower case, so
    /// "DROPPED_CASH" loses its other capitals. Empty words add nothing: "a__b" gives "AB" and "_"
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("touch_sides", "TouchSides")]
    [InlineData("single_capture", "SingleCapture")]
    [InlineData("DROPPED_CASH", "DroppedCash")]
    [InlineData("a_bc", "ABc")]
    [InlineData("busted_", "Busted")]
    [InlineData("a__b", "AB")]
    [InlineData("_", "")]
    [InlineData("", "")]
    public void SnakeCaseToPascalCase(string text, string expected) => Assert.Equal(expected, text.SnakeCaseToPascalCase());

    [Fact]
    public void NumbersAreTellApartFromEnumsTextAndBools()
    {
        // Order matters here: three whole-number types come first and three fractional ones after,
        // to match the flags compared by position below.
        object[] numeric = { 1, 2L, (byte)3, 1.5f, 2.5, 3.5m };
        object[] notNumeric = { Reason.Busted, "12", true, 'c' };
        Assert.All(numeric, v => Assert.True(v.IsNumeric(), v.GetType().Name));
        Assert.All(notNumeric, v => Assert.False(v.IsNumeric(), v.GetType().Name));
        // Decimal counts as floating point along with float and double, hence three true values at
        // the end.
        Assert.Equal(new[] { false, false, false, true, true, true }, numeric.Select(v => v.IsFloatingPoint()));
        Assert.False(Reason.OutOfFuel.IsFloatingPoint());
    }

    private sealed class Lines : IAnalyticsOutput
    {
        public readonly List<JsonElement> All = new();
        /// <summary>
        /// Parsing makes a malformed line fail at the moment it is written. Clone detaches the
        /// element from its document, so it can be read later without depending on that document's
        /// lifetime.
        /// </summary>
        public void Write(string jsonLine) => All.Add(JsonDocument.Parse(jsonLine).RootElement.Clone());
        public IEnumerable<JsonElement> Of(string platform) => All.Where(l => l.GetProperty("platform").GetString() == platform);
    }

    private sealed class Throwing : Component, IAnalyticsPlatform
    {
        /// <summary>
        /// Raised before LogEvent throws, so it counts attempts rather than successes.
        /// IsInitialized answers true although Initialize throws, which is why calls still reach
        /// this platform.
        /// </summary>
        public int Calls;
        public void Initialize() => throw new InvalidOperationException("no network");
        public void LogEvent(string name, AnalyticsParam[] parameters) { Calls++; throw new InvalidOperationException("send failed"); }
        public void LogScreenVisit(string name) => throw new InvalidOperationException("send failed");
        public bool IsInitialized() => true;
    }

    /// <summary>
    /// Stays unready for the whole test, so a call meant for it can only end by the controller's
    /// wait running out.
    /// </summary>
    private sealed class NeverReady : Component, IAnalyticsPlatform
    {
        public void Initialize() { }
        public void LogEvent(string name, AnalyticsParam[] parameters) => throw new InvalidOperationException("not for a platform that is not ready");
        public void LogScreenVisit(string name) { }
        public bool IsInitialized() => false;
    }

    /// <summary>A controller made the way start-up makes it, writing to <paramref name="lines"/>.</summary>
    private static AnalyticsController Controller(GameTestContext ctx, Lines lines)
    {
        AnalyticsController.Service = null; // the real controller, not the recorder
        var controller = AnalyticsController.Create(ctx.World);
        // Inactive children are included because a platform's object can still be switched off
        // here; a test below has to activate one by hand.
        foreach (var p in controller.GameObject.GetComponentsInChildren<AnalyticsPlatformBase>(includeInactive: true)) p.Output = lines;
        return controller;
    }

    [Fact]
    public void FiveParametersMakeFiveDesignEvents_AndOneEventOnTheOtherTwo_EnumsAsText()
    {
        using var ctx = new GameTestContext();
        var lines = new Lines();
        var controller = Controller(ctx, lines);
        ((IAnalyticsService)controller).Initialize(new[] { "BackendAnalytics", "GameEventsAnalytics", "EngineAnalytics", "Nowhere" });
        // An unknown name costs only a warning; the three known platforms still start, as the
        // lines read below show.
        Assert.True(ctx.Log.Has(LogLevel.Warning, "Analytics platform 'Nowhere' does not exist"));

        AnalyticsController.LogEvent("GamePlay.GameOver", AnalyticsParamBuilder.Builder()
            .Add("Car", "Big Rig-2").Add("Reason", Reason.OutOfFuel).Add("Time", 83.5f).Add("CurrentCash", 12000).Add("NewTimeRecord", true).Build());
        AnalyticsController.LogScreenVisit("GamePlay");

        var backend = lines.Of("backend").ToList();
        // The backend lowers the event name and turns its dot into an underscore, while parameter
        // names are split at capitals: "CurrentCash" becomes "current_cash".
        Assert.Equal("gameplay_gameover", backend[0].GetProperty("event").GetString());
        var p = backend[0].GetProperty("parameters");
        Assert.Equal(new[] { "car", "reason", "time", "current_cash", "new_time_record" }, p.EnumerateObject().Select(o => o.Name));
        Assert.Equal("OutOfFuel", p.GetProperty("reason").GetString());
        Assert.Equal(83.5, p.GetProperty("time").GetDouble());
        Assert.Equal(JsonValueKind.Number, p.GetProperty("current_cash").ValueKind);
        // A bool is not numeric, so it goes out as the text "True" and not as a JSON true.
        Assert.Equal("True", p.GetProperty("new_time_record").GetString());
        Assert.Equal("gameplay", backend[1].GetProperty("screen").GetString());

        var design = lines.Of("game_events").Select(l => l.GetProperty("design").GetString()).ToList();
        // One design event per parameter, in the order added. A text, enum or bool value becomes
        // the third segment, with spaces and dashes removed ("Big Rig-2" gives "BigRig2"); a
        // number puts its parameter name there and travels as the event's value.
        Assert.Equal(new[]
        {
            "GamePlay:GameOver:BigRig2", "GamePlay:GameOver:OutOfFuel", "GamePlay:GameOver:Time",
            "GamePlay:GameOver:CurrentCash", "GamePlay:GameOver:True", "Screen:GamePlay:Show",
        }, design);
        // Index 3 is the fourth parameter added, CurrentCash.
        Assert.Equal(12000, lines.Of("game_events").ElementAt(3).GetProperty("value").GetDouble());

        var engine = lines.Of("engine").ToList();
        Assert.Equal("gameplay.gameover", engine[0].GetProperty("custom").GetString());
        Assert.Equal(5, engine[0].GetProperty("parameters").EnumerateObject().Count());
        Assert.Equal("gameplay", engine[1].GetProperty("screen_visit").GetString());
    }

    [Fact]
    public void AFailingPlatformDoesNotStopTheOthers_AndOneNeverReadyIsGivenUpAfterItsWait()
    {
        using var ctx = new GameTestContext();
        var lines = new Lines();
        var controller = Controller(ctx, lines);
        var extra = new GameObject("Extra", ctx.World);
        var throwing = extra.AddComponent<Throwing>();
        extra.AddComponent<NeverReady>();
        // Platforms are served in this order, Throwing, then NeverReady, then the engine, so the
        // engine's line has to wait behind the unready one. Setting the array directly skips
        // lookup by name, so the engine's object is activated by hand.
        controller.Platforms = new[] { extra, controller.GameObject.Find("EngineAnalytics")! };
        controller.Platforms[1].SetActive(true);
        controller.Initialize();
        Assert.True(ctx.Log.Has(LogLevel.Error, "Failed to initialize platform 'Throwing'. Error: 'no network'"));

        AnalyticsController.LogEvent("Settings.Open");
        Assert.Equal(1, throwing.Calls);
        Assert.True(ctx.Log.Has(LogLevel.Error, "Failed to run method method 'LogEvent' on platform 'Throwing'. Error: 'send failed'"));
        Assert.Empty(lines.All); // waiting on the platform that is not ready, which comes before
        // The two steps bracket the wait: nothing has come through at 29 seconds, and by 31 the
        // unready platform has been given up and the engine served.
        ctx.StepSeconds(29);
        Assert.Empty(lines.All);
        ctx.StepSeconds(2);
        Assert.True(ctx.Log.Has(LogLevel.Warning, "Platform NeverReady is not ready. Cannot run method LogEvent."));
        Assert.Equal("settings.open", Assert.Single(lines.All).GetProperty("custom").GetString());
        Assert.Equal(0, controller.PendingCount);
    }

    [Fact]
    public void ACallWithAnalyticsNeverStartedIsDroppedAfterItsWait()
    {
        using var ctx = new GameTestContext();
        var lines = new Lines();
        var controller = Controller(ctx, lines);
        // Time passes before the call, so the 30.5 seconds that follow cover a wait counted from
        // the call itself.
        ctx.StepSeconds(10);
        AnalyticsController.LogEvent("Settings.Open");
        ctx.StepSeconds(30.5f);
        Assert.True(ctx.Log.Has(LogLevel.Warning, "Analytics controller must be initialized before calling any method."));
        ((IAnalyticsService)controller).Initialize(new[] { "EngineAnalytics" });
        // Starting analytics late must not bring back a call that was already dropped.
        ctx.StepSeconds(1);
        Assert.Empty(lines.All);
    }

    [Fact]
    public void CallsMadeBeforeStartUpAreDeliveredWhenItEnds_UnlessAnalyticsIsSwitchedOff()
    {
        using var ctx = new GameTestContext();
        var lines = new Lines();
        var controller = Controller(ctx, lines);
        AnalyticsController.LogEvent("Settings.Open");
        AnalyticsController.CollectionEnabled = false;
        // One call is made before the switch and one after it. Neither may come out, so the switch
        // also counts when a held call is handed on.
        AnalyticsController.LogEvent("Settings.Reset");
        ((IAnalyticsService)controller).Initialize(new[] { "EngineAnalytics" });
        ctx.StepSeconds(1);
        Assert.Empty(lines.All); // switched off before it was handed on

        AnalyticsController.CollectionEnabled = true;
        AnalyticsController.LogEvent("Settings.Open");
        // No time is stepped after this call, so a ready platform is served at once. Finding a
        // single line also shows that the two earlier calls did not return with the switch.
        Assert.Equal("settings.open", Assert.Single(lines.All).GetProperty("custom").GetString());
    }

    [Fact]
    public void TheFileRotatesBeforeItPassesItsCap()
    {
        using var folder = new TempFolder();
        var file = new AnalyticsLogFile(folder.Path) { MaxBytes = 100 };
        string line = "{\"n\":\"" + new string('x', 30) + "\"}"; // 38 bytes and a newline
        // Two lines make 78 bytes; a third would make 117, over 100, so the file moves to the
        // older path first. The fifth line rotates again, replacing the older file and leaving 78
        // bytes there and 39 in the current one.
        for (int i = 0; i < 5; i++) file.Write(line);
        Assert.Equal(39, new FileInfo(file.Path).Length);
        Assert.Equal(78, new FileInfo(file.OlderPath).Length);
        Assert.All(File.ReadAllLines(file.OlderPath), l => Assert.Equal(line, l));
        // A new process picks up the size already on disk.
        new AnalyticsLogFile(folder.Path) { MaxBytes = 100 }.Write(line);
        // The 39 bytes left on disk plus 39 more stay under the cap, so the new instance appends
        // without rotating.
        Assert.Equal(78, new FileInfo(file.Path).Length);
    }
}
