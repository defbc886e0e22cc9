using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace MergeKeep.Platform.Services.Http;

/// <summary>
/// The real HTTP client on the standard library. It sets no time-out of its own: the caller cancels
/// on its own clock. Bodies over <see cref="MaxResponseBytes"/> are refused as no answer, so a broken
/// or hostile server cannot fill memory.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    public const int MaxResponseBytes = 1 << 20;

    private readonly HttpClient _client;
    private readonly Lock _count = new();
    private int _inFlight;
    private readonly ManualResetEventSlim _idle = new(true);

    public HttpClientTransport(HttpMessageHandler? handler = null)
    {
        _client = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    public void Send(HttpCall call, CancellationToken cancel, Action<HttpOutcome> onComplete)
    {
        ArgumentNullException.ThrowIfNull(call);
        ArgumentNullException.ThrowIfNull(onComplete);
        lock (_count)
            if (++_inFlight == 1) _idle.Reset();
        _ = Run(call, cancel, onComplete);
    }

    /// <summary>
    /// For the program's exit only: waits up to <paramref name="limit"/> for the requests under way
    /// (the uploads sent at quit) to finish. True when none is left.
    /// </summary>
    public bool WaitUntilIdle(TimeSpan limit) => _idle.Wait(limit);

    private async Task Run(HttpCall call, CancellationToken cancel, Action<HttpOutcome> onComplete)
    {
        HttpOutcome outcome;
        try
        {
            outcome = await Exchange(call, cancel).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Whatever went wrong without an HTTP answer (refused, reset, cancelled, a URL the
            // handler will not take) is reported as no answer: the caller must always hear back.
            outcome = HttpOutcome.Failed();
        }
        try
        {
            onComplete(outcome);
        }
        finally
        {
            lock (_count)
                if (--_inFlight == 0) _idle.Set();
        }
    }

    private async Task<HttpOutcome> Exchange(HttpCall call, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(new HttpMethod(call.Method), call.Uri);
        if (call.Body != null)
        {
            var content = new ByteArrayContent(call.Body);
            // A known length: the body goes out with Content-Length, never chunked.
            content.Headers.ContentLength = call.Body.Length;
            if (call.ContentType != null) content.Headers.ContentType = new MediaTypeHeaderValue(call.ContentType) { CharSet = null };
            request.Content = content;
        }
        else if (call.Method == "POST")
        {
            // An empty POST still says how long it is.
            request.Content = new ByteArrayContent([]);
        }
        request.Headers.TransferEncodingChunked = false;
        if (call.Authorization.Length > 0) request.Headers.TryAddWithoutValidation("AUTHORIZATION", call.Authorization);

        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var length = response.Content.Headers.ContentLength;
        if (length > MaxResponseBytes) return HttpOutcome.Failed();
        var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
                if (read == 0) break;
                if (buffer.Length + read > MaxResponseBytes) return HttpOutcome.Failed();
                buffer.Write(chunk, 0, read);
            }
            var text = Decode(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), response.Content.Headers.ContentType?.CharSet);
            return new HttpOutcome((long)(int)response.StatusCode, text);
        }
    }

    private static string Decode(ReadOnlySpan<byte> bytes, string? charset)
    {
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8.GetString(bytes);
        try
        {
            return Encoding.GetEncoding(charset.Trim('"')).GetString(bytes);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8.GetString(bytes);
        }
    }

    public void Dispose()
    {
        _client.Dispose();
        _idle.Dispose();
    }
}
