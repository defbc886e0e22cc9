using System.Security.Cryptography;
using System.Text;
using MergeKeep.Protocol;
using MergeKeep.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Routing;

namespace MergeKeep.Server;

/// <summary>
/// Taking progress to another computer: a device asks for a one-time code, the other device claims it
/// and receives the whole record, and the first device's next login starts it again from nothing.
/// Codes come from a cryptographic source and only their SHA-256 is stored.
/// </summary>
public sealed class TransferApi(IGameStore store, TimeProvider time, TransferSettings settings)
{
    private readonly RateLimiter _triesPerDevice = new(TimeSpan.FromSeconds(settings.WindowSeconds), time);
    private readonly RateLimiter _triesPerAddress = new(TimeSpan.FromSeconds(settings.WindowSeconds), time);

    [EndpointName(Endpoints.TransferCode), EndpointSummary("A one-time code, valid ten minutes, that moves this device's progress to another; it replaces any earlier one.")]
    public async Task<Results<WireAnswer<TransferCode>, TransferRefusal>> MakeCode(Signed signed, CancellationToken ct)
    {
        var code = NewCode();
        var now = time.GetUtcNow();
        var stored = await store.PutTransferCodeAsync(signed.DeviceId, Hash(code), now, now.AddSeconds(TransferCodes.LifetimeSeconds), ct);
        if (!stored) return new TransferRefusal(StatusCodes.Status404NotFound, TransferMessages.NothingToMove);
        return new WireAnswer<TransferCode>(new TransferCode { Code = code, SecondsLeft = TransferCodes.LifetimeSeconds }, WireJson.Context.TransferCode);
    }

    [EndpointName(Endpoints.ClaimTransfer), EndpointSummary("Claims a transfer code: the code's progress becomes this device's, and the first device starts again.")]
    public async Task<Results<GameApi.UserResult, TransferRefusal>> Claim(Signed<ClaimTransferStruct> signed, HttpContext ctx, CancellationToken ct)
    {
        // Every try counts, right or wrong, per device and per address: a code cannot be guessed by
        // asking often, and a device that has used its tries changes nothing until the window ends.
        var from = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!_triesPerDevice.TryAcquire(signed.DeviceId, settings.ClaimTriesPerDevice) || !_triesPerAddress.TryAcquire(from, settings.ClaimTriesPerAddress))
        {
            ctx.Response.Headers.RetryAfter = settings.WindowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return new TransferRefusal(TransferCodes.TooManyTriesStatus, TransferMessages.TooManyTries);
        }
        if (signed.Body is not { code: { } typed })
            return new TransferRefusal(StatusCodes.Status400BadRequest, TransferMessages.Wrong);
        var code = TransferCodes.Normalize(typed);
        if (code == null) return new TransferRefusal(TransferCodes.WrongStatus, TransferMessages.Wrong);
        var claim = await store.ClaimTransferAsync(signed.DeviceId, Hash(code), time.GetUtcNow(), ct);
        return claim.Outcome switch
        {
            TransferOutcome.Moved => GameApi.UserBody(claim.Player!),
            TransferOutcome.Used => new TransferRefusal(TransferCodes.UsedStatus, TransferMessages.Used),
            TransferOutcome.Expired => new TransferRefusal(TransferCodes.ExpiredStatus, TransferMessages.Expired),
            TransferOutcome.OwnCode => new TransferRefusal(TransferCodes.OwnCodeStatus, TransferMessages.OwnCode),
            _ => new TransferRefusal(TransferCodes.WrongStatus, TransferMessages.Wrong),
        };
    }

    /// <summary>Ten characters drawn uniformly from the alphabet by the system's cryptographic source.</summary>
    public static string NewCode() => new(RandomNumberGenerator.GetItems<char>(TransferCodes.Alphabet, TransferCodes.Length));

    /// <summary>What is stored of a code: the lower-case hex SHA-256 of its normalised form.</summary>
    public static string Hash(string code) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

}

/// <summary>
/// A transfer refused: its status says why, and its body is the Persian sentence the game shows as it
/// stands (so it is plain text, not problem details).
/// </summary>
public sealed class TransferRefusal(int status, string words) : IResult, IEndpointMetadataProvider
{
    public int StatusCode => status;

    public string Words => words;

    public Task ExecuteAsync(HttpContext httpContext) =>
        Results.Text(words, "text/plain; charset=utf-8", Encoding.UTF8, status).ExecuteAsync(httpContext);

    public static void PopulateMetadata(System.Reflection.MethodInfo method, EndpointBuilder builder)
    {
        foreach (var s in new[] { StatusCodes.Status400BadRequest, TransferCodes.WrongStatus, TransferCodes.UsedStatus, TransferCodes.ExpiredStatus, TransferCodes.OwnCodeStatus, TransferCodes.TooManyTriesStatus })
            builder.Metadata.Add(new ProducesResponseTypeMetadata(s, typeof(string), ["text/plain"]));
    }
}

/// <summary>410 on Login: this device's progress went to another computer; the body says so in Persian.</summary>
public sealed class MovedAway : IResult, IEndpointMetadataProvider
{
    public Task ExecuteAsync(HttpContext httpContext) =>
        Results.Text(TransferMessages.MovedAway, "text/plain; charset=utf-8", Encoding.UTF8, TransferCodes.MovedStatus).ExecuteAsync(httpContext);

    public static void PopulateMetadata(System.Reflection.MethodInfo method, EndpointBuilder builder) =>
        builder.Metadata.Add(new ProducesResponseTypeMetadata(TransferCodes.MovedStatus, typeof(string), ["text/plain"]));
}

/// <summary>How many claims of a transfer code a device and an address may try per window.</summary>
public sealed class TransferSettings
{
    public int ClaimTriesPerDevice { get; set; } = 10;

    public int ClaimTriesPerAddress { get; set; } = 60;

    public int WindowSeconds { get; set; } = 900;
}
