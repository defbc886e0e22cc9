namespace MergeKeep.Platform.Services.Http;

/// <summary>
/// A transport for tests: it keeps every request and answers only when the test says so, on the
/// test's own thread, so a frame-stepped game sees the answer at the next frame.
/// </summary>
public sealed class ScriptedHttpTransport : IHttpTransport
{
    public sealed class Exchange
    {
        private readonly Action<HttpOutcome> _onComplete;

        internal Exchange(HttpCall call, CancellationToken cancel, Action<HttpOutcome> onComplete)
        {
            Call = call;
            Cancel = cancel;
            _onComplete = onComplete;
        }

        public HttpCall Call { get; }
        public CancellationToken Cancel { get; }
        public bool Answered { get; private set; }

        public void Answer(long status, string text = "")
        {
            if (Answered) throw new InvalidOperationException("answered twice: " + Call.Uri);
            Answered = true;
            _onComplete(new HttpOutcome(status, text));
        }

        public void Fail() => Answer(HttpOutcome.NoResponse);
    }

    private readonly List<Exchange> _sent = [];

    /// <summary>Every request sent, in order.</summary>
    public IReadOnlyList<Exchange> Sent => _sent;

    /// <summary>The requests not answered yet.</summary>
    public IEnumerable<Exchange> Open => _sent.Where(static e => !e.Answered);

    public void Send(HttpCall call, CancellationToken cancel, Action<HttpOutcome> onComplete)
    {
        ArgumentNullException.ThrowIfNull(call);
        ArgumentNullException.ThrowIfNull(onComplete);
        _sent.Add(new Exchange(call, cancel, onComplete));
    }
}
