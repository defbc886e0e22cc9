using System.Text;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Http;

namespace MergeKeep.Game.Data;

/// <summary>The request methods the transport knows, by the numbers the game stores them as.</summary>
public enum RequestMethod
{
    POST = 0,
    GET = 1,
    PUT = 2,
}

/// <summary>
/// The one place the game talks HTTP: signs a request with Basic credentials whose password is the
/// SHA-256 of user name, body and salt, sends it through the platform transport and hands the status
/// and text back on the main thread between frames. It knows nothing of endpoints or JSON.
/// Every request ends in exactly one callback: an answer, or status 0 when none came within
/// <see cref="TimeoutSeconds"/> of real time, the method is unknown, or the answer is too large.
/// </summary>
public sealed class RequestManager : Component
{
    /// <summary>Real seconds, not game seconds: a paused game must not hold a request open.</summary>
    public const double TimeoutSeconds = 20;

    private sealed class InFlight
    {
        public required Action<long, string> Response;
        public required double Deadline;
        public required CancellationTokenSource Cancel;
        public required bool LogText;
        public bool Done;
    }

    private readonly List<InFlight> _inFlight = [];

    // The deployment setting, read at each request like the base URL; empty without a server.
    private string HashSalt => Runtime.Services.Get<GameServerSettings>()?.Salt ?? "";

    public static RequestManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<RequestManager>();

    protected override void Awake() => ClaimSingleton<RequestManager>();

    /// <summary>Requests sent and not yet called back.</summary>
    public int InFlightCount => _inFlight.Count;

    private IDebugLog Log => Runtime.Services.Log;

    /// <summary>Signs and starts one request; returns at once.</summary>
    public void Send(RequestMethod method, string uri, Action<long, string> response, string userName, string sendData)
    {
        ArgumentNullException.ThrowIfNull(response);
        userName ??= "";
        sendData ??= "";
        var header = authenticate(userName, ComputeSha256Hash(userName + sendData + HashSalt));
        switch (method)
        {
            case RequestMethod.POST: PostRequest(uri, sendData, header, response); break;
            case RequestMethod.PUT: PutRequest(uri, sendData, header, response); break;
            case RequestMethod.GET: GetRequest(uri, response, header); break;
            default:
                // A caller waiting for an answer must get one, even for a method we cannot send.
                Log.Warning("request not sent: unknown method " + ((int)method).ToString(System.Globalization.CultureInfo.InvariantCulture));
                Runtime.Post(() => response(HttpOutcome.NoResponse, ""));
                break;
        }
    }

    /// <summary>The value of the authorization header: "Basic " and the Base64 of "user:password" (the wire's <see cref="RequestSignature"/>).</summary>
#pragma warning disable IDE1006 // the transport's own name for it
    public static string authenticate(string username, string password) => RequestSignature.Authenticate(username, password);
#pragma warning restore IDE1006

    /// <summary>The lower-case hexadecimal SHA-256 of the UTF-8 bytes of the text, the digest the server checks.</summary>
    public static string ComputeSha256Hash(string rawData) => RequestSignature.ComputeSha256Hash(rawData);

    public void GetRequest(string uri, Action<long, string> response, string authorization) =>
        Start(new HttpCall("GET", uri, authorization, null, null), response, logText: true);

    public void PostRequest(string uri, string postData, string authorization, Action<long, string> response)
    {
        var body = postData.Length > 0 ? Encoding.UTF8.GetBytes(postData) : null;
        Start(new HttpCall("POST", uri, authorization, body, body != null ? "application/json" : null), response, logText: true);
    }

    public void PutRequest(string uri, string postData, string authorization, Action<long, string> response) =>
        Start(new HttpCall("PUT", uri, authorization, Encoding.UTF8.GetBytes(postData), "application/json"), response, logText: false);

    private void Start(HttpCall call, Action<long, string> response, bool logText)
    {
        var entry = new InFlight
        {
            Response = response,
            Deadline = Runtime.Services.Clock.RealSeconds + TimeoutSeconds,
            Cancel = new CancellationTokenSource(),
            LogText = logText,
        };
        var transport = Runtime.Services.Get<IHttpTransport>();
        if (transport == null)
        {
            Runtime.Post(() => Complete(entry, HttpOutcome.Failed()));
            _inFlight.Add(entry);
            return;
        }
        _inFlight.Add(entry);
        var runtime = Runtime;
        try
        {
            transport.Send(call, entry.Cancel.Token, outcome => runtime.Post(() => Complete(entry, outcome)));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
        {
            Log.Warning("request not sent: " + e.Message);
            Runtime.Post(() => Complete(entry, HttpOutcome.Failed()));
        }
    }

    // The time-out is looked at every frame against the real clock, whatever the time scale.
    protected override void Update()
    {
        if (_inFlight.Count == 0) return;
        var now = Runtime.Services.Clock.RealSeconds;
        foreach (var entry in _inFlight.ToArray())
        {
            if (entry.Done || now < entry.Deadline) continue;
            entry.Cancel.Cancel();
            Log.Warning("request timed out after " + TimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
            Complete(entry, HttpOutcome.Failed());
        }
    }

    private void Complete(InFlight entry, HttpOutcome outcome)
    {
        // A late answer after the time-out, or a second report of one request, calls nothing.
        if (entry.Done) return;
        entry.Done = true;
        _inFlight.Remove(entry);
        entry.Cancel.Dispose();
        if (entry.LogText && outcome.Text.Length > 0) Log.Log(outcome.Text);
        entry.Response(outcome.StatusCode, outcome.Text);
    }
}
