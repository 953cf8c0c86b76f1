using System.Text.Json;

namespace Haulder.Game.Platform;

/// <summary>
/// Where the remote configuration comes from, and fetching it: one JSON object of key/value pairs
/// read from an http:// or https:// address or a file. The source is, in order: an explicit one
/// (the host's command line "--remote-config SOURCE", or a test), the
/// HAULDER_REMOTE_CONFIG environment variable, the settings store key "RemoteConfigSource", and
/// finally the bundled file of server-side values, content/remote-config.json.
/// </summary>
public static class RemoteConfigSource
{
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

    /// <summary>
    /// The source to use and where it was found ("explicit", "environment", …). The command line
    /// is parsed once, by the host, which hands its "--remote-config" in as the explicit source:
    /// the raw arguments are never read here (in "--car --remote-config=x" the option is a value).
    /// </summary>
    public static (string source, string origin) Resolve(string? explicitSource)
    {
        if (!string.IsNullOrWhiteSpace(explicitSource)) return (explicitSource!, "explicit");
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

    /// <summary>The largest configuration read; a larger answer or file fails the fetch unread.</summary>
    public const int MaxBytes = 1 << 20;
    public const int MaxRedirects = 5;

    // Redirects are followed by hand: only to the same host, over http or https.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each fetch carries its own time-out
        MaxResponseContentBufferSize = MaxBytes,
    };

    /// <summary>Fetches and parses the source off the main thread; never throws.</summary>
    public static async Task<FetchResult> FetchAsync(string source, TimeSpan timeout)
    {
        var result = new FetchResult();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            byte[] bytes;
            if (KindOf(source) == Kind.Http) bytes = await GetAsync(new Uri(source), cts.Token).ConfigureAwait(false);
            else
            {
                string path = source.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(source).LocalPath : source;
                // Never a pipe or a device: a read that can block would hold a thread past any time-out.
                var outcome = RegularFile.TryReadAll(path, MaxBytes, out bytes, out var error);
                if (outcome != FileReadOutcome.Read)
                    throw new IOException(outcome == FileReadOutcome.Missing ? $"there is no file {path}" : $"the file {path} cannot be used: {error}");
            }
            Parse(bytes, result);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            result.Outcome = Outcome.TimedOut;
            result.Error = FormattableString.Invariant($"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or JsonException or FormatException or UriFormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            result.Outcome = Outcome.Failed;
            result.Error = e.Message;
        }
        result.FetchTimeUtc = DateTime.UtcNow;
        return result;
    }

    private static async Task<byte[]> GetAsync(Uri uri, CancellationToken token)
    {
        string host = uri.Host;
        for (int hop = 0; ; hop++)
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (hop >= MaxRedirects) throw new HttpRequestException($"more than {MaxRedirects} redirects");
                if (next.Scheme is not ("http" or "https") || !string.Equals(next.Host, host, StringComparison.OrdinalIgnoreCase))
                    throw new HttpRequestException($"the server redirects to {next.GetLeftPart(UriPartial.Authority)}, another host; not followed");
                uri = next;
                continue;
            }
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"the server answered {status} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxBytes)
                throw new HttpRequestException($"the answer of {response.Content.Headers.ContentLength} bytes is larger than the {MaxBytes} allowed");
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await ReadBounded(stream, token).ConfigureAwait(false);
        }
    }

    private static async Task<byte[]> ReadBounded(Stream stream, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > MaxBytes) throw new HttpRequestException($"the answer is larger than the {MaxBytes} bytes allowed");
            buffer.Write(chunk, 0, n);
        }
    }

    private static void Parse(byte[] bytes, FetchResult result)
    {
        using var doc = JsonDocument.Parse(RegularFile.WithoutByteOrderMark(bytes), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the document is {doc.RootElement.ValueKind}, not a JSON object of key/value pairs");
        foreach (var p in doc.RootElement.EnumerateObject())
            result.Values[p.Name] = p.Value.Clone();
        result.Outcome = Outcome.Success;
    }
}
