using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.OpenApi;

namespace MergeKeep.Server;

/// <summary>
/// The OpenAPI document: the operations, bodies and answers come from the handlers and their
/// parameters; this adds the title, the Basic scheme on every signed operation, and the bounds the
/// server checks on each body (<see cref="BodyBounds"/>), so standard API tools can drive the server.
/// </summary>
public static class ApiDocument
{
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
                                  "as password, the lower-case hex SHA-256 of user name + raw body + the shared salt. " +
                                  "Error answers carry problem details (RFC 9457); the game goes by the status alone.",
                };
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
                if (context.Description.ActionDescriptor.EndpointMetadata.OfType<SignedMarker>().Any())
                {
                    operation.Security ??= [];
                    operation.Security.Add(new OpenApiSecurityRequirement
                    {
                        [new OpenApiSecuritySchemeReference(Scheme, context.Document)] = [],
                    });
                }
                return Task.CompletedTask;
            });
            o.AddSchemaTransformer((schema, context, _) =>
            {
                BodyBounds.Apply(schema, context.JsonTypeInfo.Type);
                return Task.CompletedTask;
            });
        });
    }
}

/// <summary>
/// The API document at <see cref="ServerHost.OpenApiPath"/>, plugged in by the server program (and the
/// tests): the game's own in-process server serves none, so the player's program carries no OpenAPI.
/// </summary>
public sealed class ApiDocumentExtension : IServerExtension
{
    public void ConfigureServices(IServiceCollection services, ServerSettings settings) => ApiDocument.Register(services);

    public void Map(WebApplication app, ServerSettings settings) => app.MapOpenApi(ServerHost.OpenApiPath);
}
