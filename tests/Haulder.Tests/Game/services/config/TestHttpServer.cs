using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Haulder.Tests.Game.Services.Config;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 (a free port) for the configuration tests. Each path has a
/// canned answer: a body with a status, or no answer at all until the server is disposed (at most
/// 20 s). Stops by itself when disposed.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, string? Body)> _routes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _redirects = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    public int Requests;

    public TestHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>Answers <paramref name="path"/> with a status and body; a null body never answers.</summary>
    public TestHttpServer Route(string path, int status, string? body)
    {
        lock (_routes) _routes["/" + path.TrimStart('/')] = (status, body);
        return this;
    }

    /// <summary>Answers <paramref name="path"/> with a 302 to <paramref name="location"/> (absolute or relative).</summary>
    public TestHttpServer Redirect(string path, string location)
    {
        lock (_routes) _redirects["/" + path.TrimStart('/')] = location;
        return this;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Requests);
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        (int Status, string? Body) route;
        string? location;
        lock (_routes)
        {
            if (!_routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out route)) route = (404, "not found");
            _redirects.TryGetValue(ctx.Request.Url!.AbsolutePath, out location);
        }
        try
        {
            if (location != null)
            {
                ctx.Response.StatusCode = 302;
                ctx.Response.RedirectLocation = location;
                ctx.Response.ContentLength64 = 0;
                ctx.Response.Close();
                return;
            }
            if (route.Body == null)
            {
                try { await Task.Delay(TimeSpan.FromSeconds(20), _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                ctx.Response.Abort();
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(route.Body);
            ctx.Response.StatusCode = route.Status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception) { /* the client went away */ }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
