/*
 * Runs RemoteConfigSource.FetchAsync against one awkward source per case and checks the outcome,
 * the error text and the time taken. Sources supplies the case name, and the test turns that name
 * into either a route on a local TestHttpServer or a path inside a temporary folder. The server
 * and folder are set up for each case and disposed when it ends. A successful case must deliver
 * the cash value from Values, while a failed one must explain itself in its error.
 */
using System.Diagnostics;

namespace Haulder.Tests.Game.Services.Config;

/// <summary>Configuration sources that are too big, redirect away, or would block: each fails fast and leaves the defaults.</summary>
public class RemoteFetchFaultTests
{
    private const string Values = "{\"initial_cash\": 7000}";

    /// <summary>(source, outcome, what the error says).</summary>
    public static TheoryData<string, RemoteConfigSource.Outcome, string> Sources() => new()
    {
        { "http same-host redirect", RemoteConfigSource.Outcome.Success, "" },
        { "http other-host redirect", RemoteConfigSource.Outcome.Failed, "another host" },
        { "http redirect loop", RemoteConfigSource.Outcome.Failed, "redirects" },
        { "http huge answer", RemoteConfigSource.Outcome.Failed, "larger than" },
        { "file huge", RemoteConfigSource.Outcome.Failed, "more than" },
        { "file pipe", RemoteConfigSource.Outcome.Failed, "not a regular file" },
        { "file folder", RemoteConfigSource.Outcome.Failed, "folder" },
        { "file with a byte-order mark", RemoteConfigSource.Outcome.Success, "" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task AnAwkwardSourceFailsCleanlyAndFast(string kind, RemoteConfigSource.Outcome outcome, string error)
    {
        // The pipe is made with mkfifo, which Windows lacks, so the case passes there without
        // testing anything.
        if (kind == "file pipe" && OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        // The padding alone fills MaxBytes, so the surrounding JSON pushes the text over the cap.
        // It stays well-formed, leaving size as the only reason to refuse it.
        string huge = "{\"initial_cash\": 1, \"pad\": \"" + new string('x', RemoteConfigSource.MaxBytes) + "\"}";
        using var server = new TestHttpServer()
            .Route("config", 200, Values)
            .Route("huge", 200, huge)
            .Redirect("same", "/config")
            .Redirect("loop", "/loop");
        server.Redirect("other", $"http://localhost:{server.Port}/config");
        string source = kind switch
        {
            "http same-host redirect" => server.Url("same"),
            "http other-host redirect" => server.Url("other"),
            "http redirect loop" => server.Url("loop"),
            "http huge answer" => server.Url("huge"),
            _ => dir.File("config.json"),
        };
        if (kind == "file huge") File.WriteAllText(source, huge);
        // Nobody opens the pipe for writing, so a plain open for reading would block.
        if (kind == "file pipe") Process.Start("mkfifo", source)!.WaitForExit();
        if (kind == "file folder") Directory.CreateDirectory(source);
        if (kind == "file with a byte-order mark") File.WriteAllBytes(source, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes(Values)).ToArray());

        var sw = Stopwatch.StartNew();
        var result = await RemoteConfigSource.FetchAsync(source, TimeSpan.FromSeconds(20));
        // The limit lies below the 20 s given to the fetch, so a source that merely times out
        // fails here even if its outcome is Failed.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(15), "the fetch waited for its time-out");
        Assert.Equal(outcome, result.Outcome);
        if (outcome == RemoteConfigSource.Outcome.Success) Assert.Equal(7000, result.Values["initial_cash"].GetInt32());
        else Assert.Contains(error, result.Error);
    }
}
