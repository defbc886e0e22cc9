/*
 * Maps the signed game and transfer routes and supplies what the OpenAPI document says about them.
 * Register adds two transformers that run when the document is generated, not at startup: one
 * declares the Basic scheme, the other attaches it to signed operations. Map sends each route
 * through Post, Get or straight to Describe, which leaves a SignedMarker in the endpoint's
 * metadata. That marker is the link between the halves: the operation transformer looks for it to
 * tell signed routes from others.
 */
using MergeKeep.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.OpenApi;

namespace MergeKeep.Server;

/// <summary>
/// The signed routes and their description in the OpenAPI document: body, answers and the Basic
/// scheme of each, so standard API tools can drive the server.
/// </summary>
internal static class ApiDescription
{
    /// <summary>
    /// The key under which the scheme is stored and by which operations refer to it; both uses must
    /// match or the reference resolves to nothing. The lower-case "basic" below is the HTTP
    /// scheme's own name.
    /// </summary>
    private const string Scheme = "Basic";

    public static void Register(IServiceCollection services)
    {
        services.AddOpenApi(o =>
        {
            o.AddDocumentTransformer((document, _, _) =>
            {
                document.Info = new OpenApiInfo
                {
                    Title = "MergeKeep game server",
                    Version = "1",
                    Description = "Every call but ConnectionTest is signed: HTTP Basic with the device id as user name and, " +
                                  "as password, the lower-case hex SHA-256 of user name + raw body + the shared salt.",
                };
                // Components and the scheme table may still be null here; ??= keeps entries
                // already present.
                document.Components ??= new OpenApiComponents();
                document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
                document.Components.SecuritySchemes[Scheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.Http,
                    Scheme = "basic",
                    Description = "user name: the device id; password: sha256hex(user + body + salt)",
                };
                return Task.CompletedTask;
            });
            o.AddOperationTransformer((operation, context, _) =>
            {
                // A route mapped without the marker gets no security requirement, so tools call it
                // unsigned.
                if (context.Description.ActionDescriptor.EndpointMetadata.OfType<SignedMarker>().Any())
                {
                    operation.Security ??= [];
                    // The empty list is the scopes, which HTTP Basic does not have.
                    operation.Security.Add(new OpenApiSecurityRequirement
                    {
                        [new OpenApiSecuritySchemeReference(Scheme, context.Document)] = [],
                    });
                }
                return Task.CompletedTask;
            });
        });
    }

    public static void Map(RouteGroupBuilder signed, GameApi api, TransferApi transfer)
    {
        Post<RegisterStruct>(signed, Endpoints.Register, api.Register, "Registers the device; a known device keeps its data.", 200, 400);
        Get(signed, Endpoints.Login, api.Login, "The whole stored player; 410 once it was moved to another device.", typeof(User), 200, 404, 410);
        Post<SetItemStruct>(signed, Endpoints.SetItems, api.SetItems, "Replaces the purchased items.", 200, 400, 404);
        Post<Deck>(signed, Endpoints.ChangeDeck, api.ChangeDeck, "Replaces the placed units.", 200, 400, 404);
        Post<TilesStruct>(signed, Endpoints.SetTiles, api.SetTiles, "Replaces the bought tiles.", 200, 400, 404);
        Post<CurrencyStruct>(signed, Endpoints.SetCurrency, api.SetCurrency, "Sets coins (0), gems (1) or the stage (2), the score.", 200, 400, 404);
        Post<ChangeNameStruct>(signed, Endpoints.ChangeName, api.ChangeName, "Renames the player.", 200, 400, 404);
        Get(signed, Endpoints.Leaderboard, api.Leaderboard, "The top 50.", typeof(List<LeaderBoard>), 200);
        Get(signed, Endpoints.MyLeaderboard, api.MyLeaderboard, "Five rows above the player, the player's own, five below.",
            typeof(List<LeaderBoard>), 200, 404);
        // Post passes no response type to Describe, so the body of the 200 has to be declared by
        // the chained Produces.
        Post<GiftCode>(signed, Endpoints.SetGiftCode, api.SetGiftCode,
            "Redeems a gift code: 200 with the gift, 201 if this player used it, 404 if unknown, expired or revoked.",
            200, 201, 400, 404).Produces<Gift>(200);
        Post<PurchaseStruct>(signed, Endpoints.Purchase, api.Purchase,
            "Verifies a store purchase token: 200 owned by this player, 403 rejected (whatever the reason).", 200, 403);
        // Goes to Describe directly because Post would declare a JSON request body. The cast
        // selects the MapPost overload that takes a Delegate and executes the returned IResult;
        // the RequestDelegate overload would ignore it.
        Describe(signed.MapPost("/" + Endpoints.TransferCode, (Func<HttpContext, Task<IResult>>)transfer.MakeCode), Endpoints.TransferCode,
            "Makes this device's one-time transfer code (no body; 10 minutes, replacing any earlier one); 404 if the device is unknown.",
            typeof(TransferCode), [200, 404]);
        // 429 is missing from the codes because Describe adds it to every route.
        Post<ClaimTransferStruct>(signed, Endpoints.ClaimTransfer, transfer.Claim,
            "Moves the record the code was made for to this device: 200 with it; 404 wrong, 409 used, 410 expired, " +
            "422 made on this device, 429 too many tries. The old device's next Login answers 410.", 200, 400, 404, 409, 410, 422)
            .Produces<User>(200);
    }

    /// <summary>
    /// TBody only feeds the metadata: the handler takes the bare HttpContext, so nothing is bound
    /// from it. Accepts also affects routing, as a request with another content type is answered
    /// 415.
    /// </summary>
    private static RouteHandlerBuilder Post<TBody>(RouteGroupBuilder group, string path, Func<HttpContext, Task<IResult>> handler,
        string summary, params int[] codes) where TBody : notnull =>
        Describe(group.MapPost("/" + path, handler).Accepts<TBody>("application/json"), path, summary, null, codes);

    private static RouteHandlerBuilder Get(RouteGroupBuilder group, string path, Func<HttpContext, Task<IResult>> handler,
        string summary, Type response, params int[] codes) =>
        Describe(group.MapGet("/" + path, handler), path, summary, response, codes);

    private static RouteHandlerBuilder Describe(RouteHandlerBuilder route, string path, string summary, Type? response, int[] codes)
    {
        // The endpoint name becomes the operation id and must be unique in the app; a path "a/b"
        // is named "a_b", so it would clash with a path "a_b".
        route.WithName(path.Replace('/', '_')).WithSummary(summary).WithMetadata(new SignedMarker());
        foreach (var code in codes)
        {
            // For Login, 200 is described with a User body, while 404 and 410 are listed as bare
            // statuses.
            if (code == 200 && response != null) route.Produces(200, response, "application/json");
            else route.Produces(code);
        }
        route.Produces(StatusCodes.Status401Unauthorized).Produces(StatusCodes.Status413PayloadTooLarge)
            .Produces(StatusCodes.Status429TooManyRequests);
        return route;
    }

    private sealed class SignedMarker;
}
