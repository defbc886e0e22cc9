namespace MergeKeep.Platform.Services.Http;

/// <summary>
/// The platform's HTTP client. <see cref="Send"/> returns at once; <c>onComplete</c> is called once,
/// on any thread, when the answer is in or the request failed, unless <c>cancel</c> fired first (then
/// it may or may not be called). The caller moves the completion onto the main thread.
/// </summary>
public interface IHttpTransport
{
    void Send(HttpCall call, CancellationToken cancel, Action<HttpOutcome> onComplete);
}
