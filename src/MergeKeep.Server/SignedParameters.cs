using System.Reflection;
using System.Text.Json.Serialization.Metadata;
using MergeKeep.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Metadata;

namespace MergeKeep.Server;

/// <summary>
/// The device of a request whose signature held; a handler that takes it is a signed endpoint, and
/// says so in the API document (the Basic scheme and the answers of the check in front of it).
/// </summary>
public sealed class Signed : IEndpointParameterMetadataProvider
{
    private Signed(string deviceId) => DeviceId = deviceId;

    public string DeviceId { get; }

    public static ValueTask<Signed?> BindAsync(HttpContext context) => new(new Signed(SignedRequest.Of(context).DeviceId));

    public static void PopulateMetadata(ParameterInfo parameter, EndpointBuilder builder) => SignedRequest.Describe(builder);
}

/// <summary>
/// A signed request and its body read as <typeparamref name="T"/> with the wire's own rules; the
/// document describes the body from <typeparamref name="T"/>. <see cref="Body"/> is null for a body
/// that does not read, and each endpoint answers that in its own way.
/// </summary>
public sealed class Signed<T> : IEndpointParameterMetadataProvider where T : class
{
    private Signed(string deviceId, T? body)
    {
        DeviceId = deviceId;
        Body = body;
    }

    public string DeviceId { get; }

    public T? Body { get; }

    public static ValueTask<Signed<T>?> BindAsync(HttpContext context)
    {
        var signed = SignedRequest.Of(context);
        var type = (JsonTypeInfo<T>)WireJson.Context.GetTypeInfo(typeof(T))!;
        return new(new Signed<T>(signed.DeviceId, WireJson.TryRead(signed.Body, type, out var body) ? body : null));
    }

    public static void PopulateMetadata(ParameterInfo parameter, EndpointBuilder builder)
    {
        builder.Metadata.Add(new AcceptsBody(typeof(T)));
        SignedRequest.Describe(builder);
    }

    private sealed class AcceptsBody(Type type) : IAcceptsMetadata
    {
        public IReadOnlyList<string> ContentTypes { get; } = ["application/json"];

        public Type? RequestType => type;

        public bool IsOptional => false;
    }
}

/// <summary>A request whose signature held: who sent it and the exact bytes that were signed.</summary>
public sealed record SignedRequest(string DeviceId, byte[] Body)
{
    public const string Key = "mergekeep.signed";

    /// <summary>What the check in front of the signed endpoints left; a signed endpoint never runs without it.</summary>
    internal static SignedRequest Of(HttpContext context) =>
        context.Items[Key] as SignedRequest ?? throw new InvalidOperationException("a signed endpoint ran without the signature check");

    internal static void Describe(EndpointBuilder builder)
    {
        builder.Metadata.Add(new SignedMarker());
        foreach (var status in new[] { StatusCodes.Status401Unauthorized, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status429TooManyRequests })
            builder.Metadata.Add(ProblemAnswer.Describes(status));
    }
}

/// <summary>Marks an endpoint that only a signed request reaches: the check runs in front of it.</summary>
public sealed class SignedMarker;
