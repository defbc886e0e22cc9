namespace MergeKeep.Platform.Services.Http;

/// <summary>
/// One request as the game means it: the method name ("GET", "POST", "PUT"), the full URL, the
/// authorization header value (none when empty), and the raw body with its content type (no body
/// when null). A GET never carries a body.
/// </summary>
public sealed record HttpCall(string Method, string Uri, string Authorization, byte[]? Body, string? ContentType);

/// <summary>
/// How a request ended. <see cref="StatusCode"/> is the HTTP status, or <see cref="NoResponse"/>
/// when no HTTP answer came (network down, refused, too large, timed out); the text is whatever
/// body arrived, usually empty then.
/// </summary>
public sealed record HttpOutcome(long StatusCode, string Text)
{
    /// <summary>No HTTP answer: none of the codes a caller tests for.</summary>
    public const long NoResponse = 0;

    public static HttpOutcome Failed(string text = "") => new(NoResponse, text);
}
