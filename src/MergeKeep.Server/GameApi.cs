using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using MergeKeep.Protocol;
using MergeKeep.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Routing;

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

    /// <summary>
    /// The most bytes of a leaderboard answer: a row is at most 72 bytes around its name (two numbers
    /// of at most eleven characters, the flag, the keys), and a name served is cut to the name rule.
    /// The game refuses answers over 1 MiB; this stays far below it.
    /// </summary>
    public const int MaxRowBytes = 72 + PlayerName.MaxJsonBytes;

    public const int MaxBoardBytes = 2 + TopRows * (MaxRowBytes + 1);

    [EndpointName(Endpoints.Register), EndpointSummary("Registers the device; a known device keeps its data.")]
    public async Task<Results<Ok, Invalid>> Register(Signed<RegisterStruct> signed, CancellationToken ct)
    {
        if (signed.Body is not { } request) return Malformed();
        if (request.deviceId != signed.DeviceId) return Bad("deviceId must equal the signed user name");
        if (!RequestRules.IsPlayerName(request.name)) return Bad(NameRule);
        if (await store.RegisterAsync(signed.DeviceId, request.name, time.GetUtcNow(), ct)) metrics.Registered();
        return TypedResults.Ok();
    }

    [EndpointName(Endpoints.Login), EndpointSummary("The whole stored player.")]
    public async Task<Results<UserResult, Unknown, MovedAway>> Login(Signed signed, CancellationToken ct)
    {
        var player = await store.LoadPlayerAsync(signed.DeviceId, ct);
        metrics.LoggedIn(player != null);
        if (player == null)
        {
            // A device whose progress went to another computer is told so, until it registers anew.
            return await store.IsMovedAsync(signed.DeviceId, ct) ? new MovedAway() : NoPlayer();
        }
        logins.Seen(signed.DeviceId);
        return new UserResult(player);
    }

    /// <summary>A stored player as the Login answer writes it.</summary>
    internal static UserResult UserBody(PlayerRecord player) => new(player);

    /// <summary>
    /// The <see cref="User"/> body, written straight from the stored row: the lists are the JSON the
    /// server wrote when they came in, so a login copies them out without parsing them again.
    /// </summary>
    public sealed class UserResult(PlayerRecord player) : IResult, IEndpointMetadataProvider
    {
        public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
            builder.Metadata.Add(new ProducesResponseTypeMetadata(StatusCodes.Status200OK, typeof(User), ["application/json"]));

        public async Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = StatusCodes.Status200OK;
            httpContext.Response.ContentType = "application/json; charset=utf-8";
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + player.ItemsJson.Length + player.UnitsJson.Length + player.TilesJson.Length);
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WireJson.Options.Encoder }))
            {
                json.WriteStartObject();
                json.WriteString(nameof(User.Name), PlayerName.Fit(player.Name));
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

    /// <summary>
    /// A leaderboard answer, the array of <see cref="LeaderBoard"/> rows written straight from the
    /// ranked rows into the response: the wire's names in its order, its escaping, and no row object
    /// between the store and the bytes.
    /// </summary>
    public sealed class BoardResult(IReadOnlyList<RankedRow> rows, string device) : IResult, IEndpointMetadataProvider
    {
        public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
            builder.Metadata.Add(new ProducesResponseTypeMetadata(StatusCodes.Status200OK, typeof(List<LeaderBoard>), ["application/json"]));

        // One writer a thread, used only before the first await of an answer.
        [ThreadStatic]
        private static Utf8JsonWriter? _writer;

        public async Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = StatusCodes.Status200OK;
            httpContext.Response.ContentType = "application/json; charset=utf-8";
            var body = httpContext.Response.BodyWriter;
            var json = _writer ??= new Utf8JsonWriter(body, new JsonWriterOptions { Encoder = WireJson.Options.Encoder });
            json.Reset(body);
            json.WriteStartArray();
            foreach (var r in rows)
            {
                // Ranks and stages stay far below 2^31: a stage is uploaded as a 32-bit number.
                json.WriteStartObject();
                json.WriteNumber(nameof(LeaderBoard.Rank), (int)r.Rank);
                json.WriteString(nameof(LeaderBoard.Name), PlayerName.Fit(r.Name));
                json.WriteNumber(nameof(LeaderBoard.Score), (int)r.Score);
                json.WriteBoolean(nameof(LeaderBoard.MyRank), r.DeviceId == device);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.Flush();
            await body.FlushAsync(httpContext.RequestAborted);
        }
    }

    [EndpointName(Endpoints.SetItems), EndpointSummary("Replaces the purchased items.")]
    public async Task<Results<Ok, Invalid, Unknown>> SetItems(Signed<SetItemStruct> signed, CancellationToken ct)
    {
        if (signed.Body is not { } request) return Malformed();
        if (!RequestRules.IsItems(request.items)) return Bad("items must be a list of at most 256 items, each named in at most 64 characters of text");
        return Found(await store.SetItemsAsync(signed.DeviceId, request.items, ct));
    }

    [EndpointName(Endpoints.ChangeDeck), EndpointSummary("Replaces the placed units.")]
    public async Task<Results<Ok, Invalid, Unknown>> ChangeDeck(Signed<Deck> signed, CancellationToken ct)
    {
        if (signed.Body is not { } request) return Malformed();
        if (!RequestRules.IsDeck(request.deck))
            return Bad("deck must hold at most 20 units of type 0 to 3, level 1 or more, on tiles 0 to 19");
        return Found(await store.SetDeckAsync(signed.DeviceId, request.deck, ct));
    }

    [EndpointName(Endpoints.SetTiles), EndpointSummary("Replaces the bought tiles.")]
    public async Task<Results<Ok, Invalid, Unknown>> SetTiles(Signed<TilesStruct> signed, CancellationToken ct)
    {
        if (signed.Body is not { } request) return Malformed();
        if (!RequestRules.IsTiles(request.userTiles)) return Bad("userTiles must hold at most 20 tiles, each 0 to 19");
        return Found(await store.SetTilesAsync(signed.DeviceId, request.userTiles, ct));
    }

    [EndpointName(Endpoints.SetCurrency), EndpointSummary("Sets coins (0), gems (1) or the stage (2), the score.")]
    public async Task<Results<Ok, Invalid, Unknown>> SetCurrency(Signed<CurrencyStruct> signed, CancellationToken ct)
    {
        if (signed.Body is not { } request) return Malformed();
        if (!RequestRules.IsCurrency(request))
            return Bad("currencyType must be 0, 1 or 2 and amount a whole number from 0 to 2147483647");
        return Found(await store.SetCurrencyAsync(signed.DeviceId, request.currencyType, request.amount, ct));
    }

    [EndpointName("User_ChangeName"), EndpointSummary("Renames the player.")]
    public async Task<Results<Ok, Invalid, Unknown>> ChangeName(Signed<ChangeNameStruct> signed, CancellationToken ct)
    {
        if (signed.Body is not { } request) return Malformed();
        if (!RequestRules.IsPlayerName(request.name)) return Bad(NameRule);
        return Found(await store.SetNameAsync(signed.DeviceId, request.name, ct));
    }

    [EndpointName(Endpoints.Leaderboard), EndpointSummary("The top 50.")]
    public async Task<BoardResult> Leaderboard(Signed signed, CancellationToken ct)
    {
        var rows = await store.TopAsync(TopRows, ct);
        return new BoardResult(rows, signed.DeviceId);
    }

    [EndpointName(Endpoints.MyLeaderboard), EndpointSummary("Five rows above the player, the player's own, five below.")]
    public async Task<Results<BoardResult, Unknown>> MyLeaderboard(Signed signed, CancellationToken ct)
    {
        var rows = await store.AroundAsync(signed.DeviceId, NeighbourRows, NeighbourRows, ct);
        if (rows == null) return NoPlayer();
        return new BoardResult(rows, signed.DeviceId);
    }

    [EndpointName("User_SetGiftCode")]
    [EndpointSummary("Redeems a gift code: 200 with the gift, 201 if this player used it, 404 if unknown, expired or revoked.")]
    public async Task<Results<WireAnswer<Gift>, Created, Invalid, Unknown>> SetGiftCode(Signed<GiftCode> signed, CancellationToken ct)
    {
        if (signed.Body is not { code: { } code }) return Malformed();
        if (code.Length > RequestRules.MaxCodeLength || !RequestRules.IsText(code))
            return Bad("code must be at most 32 characters, none of them a control character");
        // The game sends the field as typed, empty included: no code is empty, so that is a wrong code.
        if (code.Length == 0) return NoCode();
        var result = await store.RedeemGiftAsync(signed.DeviceId, code, time.GetUtcNow(), ct);
        metrics.GiftRedemption(result.Outcome);
        return result.Outcome switch
        {
            GiftOutcome.Granted => new WireAnswer<Gift>(new Gift { Currency = result.Currency, Amount = (int)result.Amount }, Wire.Gift),
            GiftOutcome.AlreadyUsed => TypedResults.Created(),
            _ => NoCode(),
        };
    }

    [EndpointName("Shop_Purchase")]
    [EndpointSummary("Verifies a store purchase token: 200 owned by this player, 403 rejected (whatever the reason).")]
    public async Task<Results<Ok, Rejected>> Purchase(Signed<PurchaseStruct> signed, CancellationToken ct)
    {
        // Every way a purchase can fail is 403, a body that does not parse included: the game clears
        // a pending purchase only on that answer, and one that will never verify must not stay
        // pending for ever.
        if (signed.Body is not { } request) return await RefusedAsync(signed.DeviceId, null, null, "the body is not a purchase", "the body is not a purchase", ct);
        var receipt = PurchaseTokens.Verify(storeKey, request.token);
        if (receipt == null)
            return await RefusedAsync(signed.DeviceId, request.shopName, null, "the token is not signed by the store", DoesNotVerify, ct);
        if (request.shopName == null || receipt.Sku != request.shopName)
            return await RefusedAsync(signed.DeviceId, request.shopName, receipt.OrderId, "the receipt is for " + receipt.Sku, DoesNotVerify, ct);
        var claim = await store.ClaimPurchaseAsync(signed.DeviceId, receipt.OrderId, receipt.Sku, time.GetUtcNow(), ct);
        if (claim != PurchaseClaim.Owned)
            return await RefusedAsync(signed.DeviceId, receipt.Sku, receipt.OrderId, "another player redeemed this order", "the purchase belongs to another player", ct);
        metrics.Purchase(verified: true);
        return TypedResults.Ok();
    }

    private const string DoesNotVerify = "the token does not verify for this product";

    /// <summary>
    /// 403, kept for the operator with the SKU the request named (cut to its longest) and why; the
    /// answer's own detail says less.
    /// </summary>
    private async Task<Rejected> RefusedAsync(string device, string? sku, string? orderId, string reason, string answer, CancellationToken ct)
    {
        metrics.Purchase(verified: false);
        await store.RecordPurchaseRefusalAsync(device, Kept(sku, RequestRules.MaxShopNameLength), Kept(orderId, MaxKeptOrderId),
            reason, time.GetUtcNow(), ct);
        return new Rejected(answer);
    }

    /// <summary>
    /// Request text as the record keeps it: cut to its longest, each control character and lone
    /// surrogate (which PostgreSQL's text would refuse) replaced by U+FFFD.
    /// </summary>
    private static string? Kept(string? text, int max)
    {
        if (text is { Length: var n } && n > max) text = text[..max];
        if (text == null || RequestRules.IsText(text)) return text;
        var kept = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) kept.Append(c).Append(text[++i]);
            else kept.Append(char.IsControl(c) || char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return kept.ToString();
    }

    /// <summary>The endpoints under the signed group, each described by its handler.</summary>
    public void Map(RouteGroupBuilder signed, TransferApi? transfer = null)
    {
        signed.MapPost("/" + Endpoints.Register, Register);
        signed.MapGet("/" + Endpoints.Login, Login);
        signed.MapPost("/" + Endpoints.SetItems, SetItems);
        signed.MapPost("/" + Endpoints.ChangeDeck, ChangeDeck);
        signed.MapPost("/" + Endpoints.SetTiles, SetTiles);
        signed.MapPost("/" + Endpoints.SetCurrency, SetCurrency);
        signed.MapPost("/" + Endpoints.ChangeName, ChangeName);
        signed.MapGet("/" + Endpoints.Leaderboard, Leaderboard);
        signed.MapGet("/" + Endpoints.MyLeaderboard, MyLeaderboard);
        signed.MapPost("/" + Endpoints.SetGiftCode, SetGiftCode);
        signed.MapPost("/" + Endpoints.Purchase, Purchase);
        if (transfer != null)
        {
            signed.MapPost("/" + Endpoints.TransferCode, transfer.MakeCode);
            signed.MapPost("/" + Endpoints.ClaimTransfer, transfer.Claim);
        }
    }

    private const string NameRule = "name must be 1 to 20 characters and at most 64 UTF-16 units, at most two marks on a character, " +
        "with no control, bidirectional override, private-use or unassigned code point";

    private static Results<Ok, Invalid, Unknown> Found(bool known) => known ? TypedResults.Ok() : (Results<Ok, Invalid, Unknown>)NoPlayer();

    private static Unknown NoPlayer() => new("no player is registered for this device");

    private static Unknown NoCode() => new("no such gift code, or it has expired or been revoked");

    private static Invalid Malformed() => Bad("the body is not the JSON this endpoint takes");

    private static Invalid Bad(string why) => new(why);

    private static WireJsonContext Wire => WireJson.Context;
}
