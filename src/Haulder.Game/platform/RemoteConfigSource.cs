using System.Text.Json;

namespace Haulder.Game.Platform;

/// <summary>
/// Where the remote configuration comes from, and fetching it: one JSON object of key/value pairs
/// read from an http:// or https:// address or a file. The source is, in order: an explicit one
/// (host or test), the command line ("--remote-config SOURCE" or "--remote-config=SOURCE"), the
/// HAULDER_REMOTE_CONFIG environment variable, the settings store key "RemoteConfigSource", and
/// finally the bundled file of server-side values, content/remote-config.json.
/// </summary>
public static class RemoteConfigSource
{
    public const string CommandLineOption = "--remote-config";
    public const string EnvironmentVariable = "HAULDER_REMOTE_CONFIG";
    public const string SettingsKey = "RemoteConfigSource";
    public const string BundledRelativePath = "content/remote-config.json";

    public static string BundledPath => Path.Combine(AppContext.BaseDirectory, "content", "remote-config.json");

    public enum Kind { Http, File, Unsupported }

    public enum Outcome { Success, TimedOut, Failed }

    public sealed class FetchResult
    {
        public Outcome Outcome;
        public Dictionary<string, JsonElement> Values = new(StringComparer.Ordinal);
        public string? Error;
        public DateTime FetchTimeUtc;
    }

    /// <summary>The source to use and where it was found ("command line", "environment", …).</summary>
    public static (string source, string origin) Resolve(string? explicitSource, IReadOnlyList<string>? args = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitSource)) return (explicitSource!, "explicit");
        args ??= Environment.GetCommandLineArgs();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == CommandLineOption && i + 1 < args.Count) return (args[i + 1], "command line");
            if (a.StartsWith(CommandLineOption + "=", StringComparison.Ordinal)) return (a[(CommandLineOption.Length + 1)..], "command line");
        }
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env) return (env, "environment");
        try
        {
            if (PlayerPrefs.GetString(SettingsKey, "") is { Length: > 0 } stored) return (stored, "settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not read the settings store for {SettingsKey}: {e.Message}");
        }
        return (BundledPath, "bundled");
    }

    public static Kind KindOf(string source)
    {
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile && !IsDrivePath(source))
            return uri.Scheme is "http" or "https" ? Kind.Http : Kind.Unsupported;
        return Kind.File;
    }

    private static bool IsDrivePath(string s) => s.Length >= 2 && char.IsLetter(s[0]) && s[1] == ':';

    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each fetch carries its own time-out
    };

    /// <summary>Fetches and parses the source off the main thread; never throws.</summary>
    public static async Task<FetchResult> FetchAsync(string source, TimeSpan timeout)
    {
        var result = new FetchResult();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            string text;
            if (KindOf(source) == Kind.Http)
            {
                using var response = await Http.GetAsync(source, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
                text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            }
            else
            {
                string path = source.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(source).LocalPath : source;
                text = await File.ReadAllTextAsync(path, cts.Token).ConfigureAwait(false);
            }
            Parse(text, result);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            result.Outcome = Outcome.TimedOut;
            result.Error = FormattableString.Invariant($"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or JsonException or FormatException or UriFormatException or InvalidOperationException or NotSupportedException)
        {
            result.Outcome = Outcome.Failed;
            result.Error = e.Message;
        }
        result.FetchTimeUtc = DateTime.UtcNow;
        return result;
    }

    private static void Parse(string text, FetchResult result)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the document is {doc.RootElement.ValueKind}, not a JSON object of key/value pairs");
        foreach (var p in doc.RootElement.EnumerateObject())
            result.Values[p.Name] = p.Value.Clone();
        result.Outcome = Outcome.Success;
    }
}
