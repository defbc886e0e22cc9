using System.Reflection;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.DependencyInjection;

namespace MergeKeep.Server;

/// <summary>
/// An error answer with a problem-details body (application/problem+json). The game goes by the
/// status alone; the body tells a developer or an API tool why.
/// </summary>
public abstract class ProblemAnswer(int status, string? detail) : IResult
{
    public int StatusCode => status;

    public string? Detail => detail;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.Response.StatusCode = status;
        var problems = httpContext.RequestServices.GetRequiredService<IProblemDetailsService>();
        await problems.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = httpContext,
            ProblemDetails = { Status = status, Detail = detail },
        });
    }

    /// <summary>The document's entry for a problem-details answer of this status.</summary>
    internal static IProducesResponseTypeMetadata Describes(int status) => new ProblemResponse(status);

    private sealed class ProblemResponse(int status) : IProducesResponseTypeMetadata
    {
        public Type? Type => typeof(ProblemDetails);

        public int StatusCode => status;

        public string? Description => null;

        public IEnumerable<string> ContentTypes { get; } = ["application/problem+json"];
    }
}

/// <summary>400: the body is not one the endpoint takes; the detail says what it must be.</summary>
public sealed class Invalid(string detail) : ProblemAnswer(StatusCodes.Status400BadRequest, detail), IEndpointMetadataProvider
{
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
        builder.Metadata.Add(Describes(StatusCodes.Status400BadRequest));
}

/// <summary>404: no such player (or code).</summary>
public sealed class Unknown(string detail) : ProblemAnswer(StatusCodes.Status404NotFound, detail), IEndpointMetadataProvider
{
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
        builder.Metadata.Add(Describes(StatusCodes.Status404NotFound));
}

/// <summary>403: refused, whatever the reason.</summary>
public sealed class Rejected(string detail) : ProblemAnswer(StatusCodes.Status403Forbidden, detail), IEndpointMetadataProvider
{
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
        builder.Metadata.Add(Describes(StatusCodes.Status403Forbidden));
}

/// <summary>
/// 200 with a body the game reads, written with the wire's own contract (its names, its escaping), so
/// the bytes are the wire's whatever the host's JSON options say.
/// </summary>
public sealed class WireAnswer<T>(T value, JsonTypeInfo<T> type) : IResult, IEndpointMetadataProvider
{
    public T Value => value;

    public Task ExecuteAsync(HttpContext httpContext) => Results.Json(value, type).ExecuteAsync(httpContext);

    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
        builder.Metadata.Add(new ProducesResponseTypeMetadata(StatusCodes.Status200OK, typeof(T), ["application/json"]));
}
