using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace MergeKeep.Server.Operator;

/// <summary>
/// Signed-in operators, in this process's memory: the cookie carries a random token, the table keeps
/// only its SHA-256, so not even a dump of the table signs anybody in. A session ends when signed out,
/// after <see cref="OperatorSettings.SessionIdle"/> without a request, or after twelve hours.
/// </summary>
public sealed class ConsoleSessions(TimeProvider time, TimeSpan idle)
{
    public static readonly TimeSpan Longest = TimeSpan.FromHours(12);

    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);

    public int Count
    {
        get
        {
            Sweep();
            return _sessions.Count;
        }
    }

    /// <summary>A new session for the operator; the token goes into the cookie and nowhere else.</summary>
    public string Open(string operatorName)
    {
        Sweep();
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = time.GetUtcNow();
        _sessions[Key(token)] = new Session(operatorName, now, now);
        return token;
    }

    /// <summary>The operator of a live session, which this request keeps alive; null for none.</summary>
    public string? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 100) return null;
        var key = Key(token);
        if (!_sessions.TryGetValue(key, out var session)) return null;
        var now = time.GetUtcNow();
        if (now - session.LastSeen > idle || now - session.Started > Longest)
        {
            _sessions.TryRemove(key, out _);
            return null;
        }
        _sessions[key] = session with { LastSeen = now };
        return session.Operator;
    }

    public void Close(string? token)
    {
        if (!string.IsNullOrEmpty(token)) _sessions.TryRemove(Key(token), out _);
    }

    private void Sweep()
    {
        var now = time.GetUtcNow();
        foreach (var pair in _sessions)
        {
            if (now - pair.Value.LastSeen > idle || now - pair.Value.Started > Longest) _sessions.TryRemove(pair);
        }
    }

    private static string Key(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private sealed record Session(string Operator, DateTimeOffset Started, DateTimeOffset LastSeen);
}
