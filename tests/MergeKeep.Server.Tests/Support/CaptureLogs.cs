using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace MergeKeep.Server.Tests.Support;

/// <summary>Keeps every log line a server writes, so a test can read what an operator would see.</summary>
public sealed class CaptureLogs : ILoggerProvider
{
    private readonly SemaphoreSlim _added = new(0);

    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>The first line that matches, once the server has written it; null if none comes in time.</summary>
    public async Task<string?> WaitForAsync(Func<string, bool> match, TimeSpan timeout)
    {
        using var give = new CancellationTokenSource(timeout);
        while (true)
        {
            if (Lines.FirstOrDefault(match) is { } line) return line;
            try
            {
                await _added.WaitAsync(give.Token);
            }
            catch (OperationCanceledException)
            {
                return Lines.FirstOrDefault(match);
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CaptureLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            owner.Lines.Enqueue(category + ": " + formatter(state, exception) + (exception == null ? "" : " " + exception));
            owner._added.Release();
        }
    }
}
