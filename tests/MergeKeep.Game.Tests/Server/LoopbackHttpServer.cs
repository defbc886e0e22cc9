/*
 * Runs a small HTTP server inside the test process. The constructor binds a free port and starts
 * Serve, which accepts requests in a loop and hands each to its own Answer task. Answer records
 * the request, asks the script for a reply and sends it, or holds the connection open until
 * Dispose cancels the shared stop token. Scripts run on pool threads, possibly several at once, so
 * state they share needs its own protection.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MergeKeep.Game.Tests.Server;

/// <summary>
/// A real HTTP listener on loopback that answers each request as the test's script says, and keeps
/// what arrived (method, path, headers, raw body bytes) for the test to look at.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);

        /// <summary>
        /// Answer stores the header names in upper case, so the lookup ignores the caller's casing;
        /// an absent header gives null.
        /// </summary>
        public string? Header(string name) => Headers.TryGetValue(name.ToUpperInvariant(), out var v) ? v : null;
    }

    /// <summary>An answer: a status and body, or no answer at all until the server is disposed.</summary>
    public sealed record Reply(int Status, string Body = "", bool Hang = false, int PadTo = 0)
    {
        public static Reply Hanging => new(0, Hang: true);
    }

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Received, Reply> _script;

    public LoopbackHttpServer(Func<Received, Reply> script)
    {
        _script = script;
        var port = FreePort();
        BaseUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/api/info/";
        // The prefix covers the whole port, so requests outside the BaseUrl path are received and
        // recorded too.
        _listener.Prefixes.Add("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<Received> Requests { get; } = new();

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The probe is closed on return so that the
        // listener can bind that number.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                // Closing the listener makes this wait throw, which is how Dispose ends the loop.
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            // Not awaited, so a hanging reply does not hold up the requests after it.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        using var body = new MemoryStream();
        await req.InputStream.CopyToAsync(body);
        var headers = new Dictionary<string, string>();
        foreach (var key in req.Headers.AllKeys)
            if (key != null) headers[key.ToUpperInvariant()] = req.Headers[key] ?? "";
        var received = new Received(req.HttpMethod, req.Url!.AbsolutePath, headers, body.ToArray());
        // Queued before the script runs, so a script that looks at Requests finds the current one
        // included.
        Requests.Enqueue(received);
        var reply = _script(received);
        if (reply.Hang)
        {
            try { await Task.Delay(Timeout.Infinite, _stop.Token); }
            catch (OperationCanceledException) { }
            // Drops the connection without sending a status or body.
            ctx.Response.Abort();
            return;
        }
        try
        {
            ctx.Response.StatusCode = reply.Status;
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            // Pads with trailing spaces up to PadTo bytes: a 2-byte body with PadTo 10 gets 8
            // spaces. A PadTo no longer than the body changes nothing.
            if (reply.PadTo > bytes.Length)
            {
                var padded = new byte[reply.PadTo];
                Array.Fill(padded, (byte)' ');
                bytes.CopyTo(padded, 0);
                bytes = padded;
            }
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client gave up (its time-out): nothing to answer.
        }
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Cancelling before closing lets Serve recognise the failed wait as a normal stop, and
        // wakes the hanging replies.
        _stop.Cancel();
        _listener.Close();
        _stop.Dispose();
    }
}
