using MergeKeep.Platform.Services.Http;

namespace MergeKeep.Game.Tests.Server;

/// <summary>
/// The real transport with a count of what is in flight, so a test on a stepped clock can wait
/// (in real time, without stepping the game) until an answer is in, then step the frame that
/// delivers it. No test sleeps, and the game's clock never runs ahead of a real answer.
/// </summary>
public sealed class PumpedTransport : IHttpTransport, IDisposable
{
    private readonly IHttpTransport _inner;
    private readonly SemaphoreSlim _completed = new(0);
    private int _inFlight;

    public PumpedTransport(IHttpTransport? inner = null) => _inner = inner ?? new HttpClientTransport();

    public int InFlight => Volatile.Read(ref _inFlight);

    public void Send(HttpCall call, CancellationToken cancel, Action<HttpOutcome> onComplete)
    {
        Interlocked.Increment(ref _inFlight);
        _inner.Send(call, cancel, outcome =>
        {
            onComplete(outcome);
            Interlocked.Decrement(ref _inFlight);
            _completed.Release();
        });
    }

    /// <summary>Waits until every request sent so far has its answer posted to the game.</summary>
    public void WaitForAnswers()
    {
        while (InFlight > 0)
            if (!_completed.Wait(TimeSpan.FromSeconds(15))) throw new TimeoutException("no answer from the loopback server in 15 s");
    }

    public void Dispose()
    {
        (_inner as IDisposable)?.Dispose();
        _completed.Dispose();
    }
}
