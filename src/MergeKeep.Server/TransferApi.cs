using System.Security.Cryptography;
using System.Text;
using MergeKeep.Protocol;
using MergeKeep.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace MergeKeep.Server;

/// <summary>
/// Taking progress to another computer: a device asks for a one-time code, the other device claims it
/// and receives the whole record, and the first device's next login starts it again from nothing.
/// Codes come from a cryptographic source and only their SHA-256 is stored.
/// </summary>
public sealed class TransferApi(IGameStore store, TimeProvider time, TransferSettings settings)
{
    private readonly RateLimiter _triesPerDevice = new(settings.ClaimTriesPerDevice, TimeSpan.FromSeconds(settings.WindowSeconds), time);
    private readonly RateLimiter _triesPerAddress = new(settings.ClaimTriesPerAddress, TimeSpan.FromSeconds(settings.WindowSeconds), time);

    public async Task<IResult> MakeCode(HttpContext ctx)
    {
        var device = ((SignedRequest)ctx.Items[SignedRequest.Key]!).DeviceId;
        var code = NewCode();
        var now = time.GetUtcNow();
        var stored = await store.PutTransferCodeAsync(device, Hash(code), now, now.AddSeconds(TransferCodes.LifetimeSeconds), ctx.RequestAborted);
        if (!stored) return Refuse(StatusCodes.Status404NotFound, TransferMessages.NothingToMove);
        return Results.Json(new TransferCode { Code = code, SecondsLeft = TransferCodes.LifetimeSeconds }, WireJson.Context.TransferCode);
    }

    public async Task<IResult> Claim(HttpContext ctx)
    {
        var signed = (SignedRequest)ctx.Items[SignedRequest.Key]!;
        // Every try counts, right or wrong, per device and per address: a code cannot be guessed by
        // asking often, and a device that has used its tries changes nothing until the window ends.
        var from = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!_triesPerDevice.TryAcquire(signed.DeviceId) || !_triesPerAddress.TryAcquire(from))
        {
            ctx.Response.Headers.RetryAfter = settings.WindowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Refuse(TransferCodes.TooManyTriesStatus, TransferMessages.TooManyTries);
        }
        if (!WireJson.TryRead(signed.Body, WireJson.Context.ClaimTransferStruct, out var request) || request.code == null)
            return Refuse(StatusCodes.Status400BadRequest, TransferMessages.Wrong);
        var code = TransferCodes.Normalize(request.code);
        if (code == null) return Refuse(TransferCodes.WrongStatus, TransferMessages.Wrong);
        var claim = await store.ClaimTransferAsync(signed.DeviceId, Hash(code), time.GetUtcNow(), ctx.RequestAborted);
        return claim.Outcome switch
        {
            TransferOutcome.Moved => GameApi.UserBody(claim.Player!),
            TransferOutcome.Used => Refuse(TransferCodes.UsedStatus, TransferMessages.Used),
            TransferOutcome.Expired => Refuse(TransferCodes.ExpiredStatus, TransferMessages.Expired),
            TransferOutcome.OwnCode => Refuse(TransferCodes.OwnCodeStatus, TransferMessages.OwnCode),
            _ => Refuse(TransferCodes.WrongStatus, TransferMessages.Wrong),
        };
    }

    /// <summary>Ten characters drawn uniformly from the alphabet by the system's cryptographic source.</summary>
    public static string NewCode() => new(RandomNumberGenerator.GetItems<char>(TransferCodes.Alphabet, TransferCodes.Length));

    /// <summary>What is stored of a code: the lower-case hex SHA-256 of its normalised form.</summary>
    public static string Hash(string code) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

    private static IResult Refuse(int status, string words) => Results.Text(words, "text/plain; charset=utf-8", Encoding.UTF8, status);
}

/// <summary>How many claims of a transfer code a device and an address may try per window.</summary>
public sealed class TransferSettings
{
    public int ClaimTriesPerDevice { get; set; } = 10;

    public int ClaimTriesPerAddress { get; set; } = 60;

    public int WindowSeconds { get; set; } = 900;
}
