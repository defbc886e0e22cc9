using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using MergeKeep.Protocol;
using MergeKeep.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace MergeKeep.Server;

/// <summary>
/// The endpoints under "/api/info/". Each one checks its body completely before it calls the store,
/// so a refused request changes nothing; the store does each change in one transaction.
/// </summary>
public sealed class GameApi(IGameStore store, ECDsa? storeKey, TimeProvider time, ServerMetrics metrics, LoginLog logins)
{
    public const int TopRows = 50;
    public const int NeighbourRows = 5;
    private const int MaxKeptOrderId = 128;

    public async Task<IResult> Register(HttpContext ctx)
    {
        var (device, body) = Signed(ctx);
        if (!TryParse(body, Wire.RegisterStruct, out var request)) return Malformed();
        if (request.deviceId != device) return Bad("deviceId must equal the signed user name");
        if (!RequestRules.IsPlayerName(request.name)) return Bad("name must be 1 to 20 characters");
        if (await store.RegisterAsync(device, request.name, time.GetUtcNow(), ctx.RequestAborted)) metrics.Registered();
        return Results.Ok();
    }

    public async Task<IResult> Login(HttpContext ctx)
    {
        var (device, _) = Signed(ctx);
        var player = await store.LoadPlayerAsync(device, ctx.RequestAborted);
        metrics.LoggedIn(player != null);
        if (player == null) return Results.NotFound();
        logins.Seen(device);
        return new UserResult(player);
    }

    /// <summary>
    /// The <see cref="User"/> body, written straight from the stored row: the lists are the JSON the
    /// server wrote when they came in, so a login copies them out without parsing them again.
    /// </summary>
    private sealed class UserResult(PlayerRecord player) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = StatusCodes.Status200OK;
            httpContext.Response.ContentType = "application/json; charset=utf-8";
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + player.ItemsJson.Length + player.UnitsJson.Length + player.TilesJson.Length);
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WireJson.Options.Encoder }))
            {
                json.WriteStartObject();
                json.WriteString(nameof(User.Name), player.Name);
                json.WriteNumber(nameof(User.Score), player.Score);
                json.WriteNumber(nameof(User.Coin), player.Coin);
                json.WriteNumber(nameof(User.Gem), player.Gem);
                json.WritePropertyName(nameof(User.UserItems));
                json.WriteRawValue(player.ItemsJson, skipInputValidation: true);
                json.WritePropertyName(nameof(User.UnitInfos));
                json.WriteRawValue(player.UnitsJson, skipInputValidation: true);
                json.WritePropertyName(nameof(User.UserTiles));
                json.WriteRawValue(player.TilesJson, skipInputValidation: true);
                json.WriteEndObject();
            }
            httpContext.Response.ContentLength = buffer.WrittenCount;
            await httpContext.Response.Body.WriteAsync(buffer.WrittenMemory, httpContext.RequestAborted);
        }
    }

    public async Task<IResult> SetItems(HttpContext ctx)
    {
        var (device, body) = Signed(ctx);
        if (!TryParse(body, Wire.SetItemStruct, out var request)) return Malformed();
        if (!RequestRules.IsItems(request.items)) return Bad("items must be a list of at most 256 named items");
        return Found(await store.SetItemsAsync(device, request.items, ctx.RequestAborted));
    }

    public async Task<IResult> ChangeDeck(HttpContext ctx)
    {
        var (device, body) = Signed(ctx);
        if (!TryParse(body, Wire.Deck, out var request)) return Malformed();
        if (!RequestRules.IsDeck(request.deck))
            return Bad("deck must hold at most 20 units of type 0 to 3, level 1 or more, on tiles 0 to 19");
        return Found(await store.SetDeckAsync(device, request.deck, ctx.RequestAborted));
    }

    public async Task<IResult> SetTiles(HttpContext ctx)
    {
        var (device, body) = Signed(ctx);
        if (!TryParse(body, Wire.TilesStruct, out var request)) return Malformed();
        if (!RequestRules.IsTiles(request.userTiles)) return Bad("userTiles must hold at most 20 tiles, each 0 to 19");
        return Found(await store.SetTilesAsync(device, request.userTiles, ctx.RequestAborted));
    }

    public async Task<IResult> SetCurrency(HttpContext ctx)
    {
        var (device, body) = Signed(ctx);
        if (!TryParse(body, Wire.CurrencyStruct, out var request)) return Malformed();
        if (!RequestRules.IsCurrency(request))
            return Bad("currencyType must be 0, 1 or 2 and amount a whole number from 0 to 2147483647");
        return Found(await store.SetCurrencyAsync(device, request.currencyType, request.amount, ctx.RequestAborted));
    }

    public async Task<IResult> ChangeName(HttpContext ctx)
    {
        var (device, body) = Signed(ctx);
        if (!TryParse(body, Wire.ChangeNameStruct, out var request)) return Malformed();
        if (!RequestRules.IsPlayerName(request.name)) return Bad("name must be 1 to 20 characters");
        return Found(await store.SetNameAsync(device, request.name, ctx.RequestAborted));
    }

    public async Task<IResult> Leaderboard(HttpContext ctx)
    {
        var (device, _) = Signed(ctx);
        var rows = await store.TopAsync(TopRows, ctx.RequestAborted);
        return Results.Json(rows.Select(r => Row(r, device)).ToList(), Wire.ListLeaderBoard);
    }

    public async Task<IResult> MyLeaderboard(HttpContext ctx)
    {
        var (device, _) = Signed(ctx);
        var rows = await store.AroundAsync(device, NeighbourRows, NeighbourRows, ctx.RequestAborted);
        if (rows == null) return Results.NotFound();
        return Results.Json(rows.Select(r => Row(r, device)).ToList(), Wire.ListLeaderBoard);
    }

    public async Task<IResult> SetGiftCode(HttpContext ctx)
    {
        var (device, body) = Signed(ctx);
        if (!TryParse(body, Wire.GiftCode, out var request) || request.code == null) return Malformed();
        if (request.code.Length > RequestRules.MaxCodeLength) return Bad("code must be at most 32 characters");
        // The game sends the field as typed, empty included: no code is empty, so that is a wrong code.
        if (request.code.Length == 0) return Results.NotFound();
        var result = await store.RedeemGiftAsync(device, request.code, time.GetUtcNow(), ctx.RequestAborted);
        metrics.GiftRedemption(result.Outcome);
        return result.Outcome switch
        {
            GiftOutcome.Granted => Results.Json(new Gift { Currency = result.Currency, Amount = (int)result.Amount }, Wire.Gift),
            GiftOutcome.AlreadyUsed => Results.StatusCode(StatusCodes.Status201Created),
            _ => Results.NotFound(),
        };
    }

    public async Task<IResult> Purchase(HttpContext ctx)
    {
        var (device, body) = Signed(ctx);
        // Every way a purchase can fail is 403, a body that does not parse included: the game clears
        // a pending purchase only on that answer, and one that will never verify must not stay
        // pending for ever.
        if (!TryParse(body, Wire.PurchaseStruct, out var request)) return await RefusedAsync(ctx, device, null, null, "the body is not a purchase");
        var receipt = PurchaseTokens.Verify(storeKey, request.token);
        if (receipt == null) return await RefusedAsync(ctx, device, request.shopName, null, "the token is not signed by the store");
        if (request.shopName == null || receipt.Sku != request.shopName)
            return await RefusedAsync(ctx, device, request.shopName, receipt.OrderId, "the receipt is for " + receipt.Sku);
        var claim = await store.ClaimPurchaseAsync(device, receipt.OrderId, receipt.Sku, time.GetUtcNow(), ctx.RequestAborted);
        if (claim != PurchaseClaim.Owned) return await RefusedAsync(ctx, device, receipt.Sku, receipt.OrderId, "another player redeemed this order");
        metrics.Purchase(verified: true);
        return Results.Ok();
    }

    /// <summary>403, kept for the operator with the SKU the request named (cut to its longest) and why.</summary>
    private async Task<IResult> RefusedAsync(HttpContext ctx, string device, string? sku, string? orderId, string reason)
    {
        metrics.Purchase(verified: false);
        if (sku is { Length: > RequestRules.MaxShopNameLength }) sku = sku[..RequestRules.MaxShopNameLength];
        if (orderId is { Length: > MaxKeptOrderId }) orderId = orderId[..MaxKeptOrderId];
        await store.RecordPurchaseRefusalAsync(device, sku, orderId, reason, time.GetUtcNow(), ctx.RequestAborted);
        return Results.StatusCode(StatusCodes.Status403Forbidden);
    }

    // Ranks and stages stay far below 2^31: a stage is uploaded as a 32-bit number.
    private static LeaderBoard Row(RankedRow r, string device) =>
        new() { Rank = (int)r.Rank, Name = r.Name, Score = (int)r.Score, MyRank = r.DeviceId == device };

    private static IResult Found(bool known) => known ? Results.Ok() : Results.NotFound();

    private static IResult Malformed() => Bad("the body is not the JSON this endpoint takes");

    private static IResult Bad(string why) => Results.Text(why, "text/plain", statusCode: StatusCodes.Status400BadRequest);

    private static (string Device, byte[] Body) Signed(HttpContext ctx)
    {
        var signed = (SignedRequest)ctx.Items[SignedRequest.Key]!;
        return (signed.DeviceId, signed.Body);
    }

    private static WireJsonContext Wire => WireJson.Context;

    private static bool TryParse<T>(byte[] body, JsonTypeInfo<T> type, out T value) where T : class =>
        WireJson.TryRead(body, type, out value);
}

/// <summary>A request whose signature held: who sent it and the exact bytes that were signed.</summary>
public sealed record SignedRequest(string DeviceId, byte[] Body)
{
    public const string Key = "mergekeep.signed";
}
