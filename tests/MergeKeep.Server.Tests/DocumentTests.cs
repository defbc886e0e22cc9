using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using MergeKeep.Server.Tests.Support;
using Xunit.Abstractions;

namespace MergeKeep.Server.Tests;

/// <summary>
/// The server's own API document against the server: bodies made from its schemas are sent, and every
/// body the document allows must be taken, every body it forbids refused.
/// </summary>
public sealed class DocumentTests(SharedServers servers, ITestOutputHelper output) : IClassFixture<SharedServers>
{
    private const int ValidPerEndpoint = 40;
    private const int BrokenPerEndpoint = 80;

    // The check in front of every signed endpoint and the body-level refusal: none of them is an
    // endpoint's own answer to a body it takes.
    private static readonly HashSet<string> NotBusiness = ["400", "401", "413", "429"];

    private static readonly JsonSerializerOptions AsTheGameWrites = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    [Theory, SqliteStore, PostgresStore]
    public async Task Every_body_the_document_allows_is_taken_and_every_body_it_forbids_is_refused(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        using var http = new HttpClient { BaseAddress = server.Host.Root };
        using var document = JsonDocument.Parse(await http.GetStringAsync(ServerHost.OpenApiPath.TrimStart('/')));
        var bodies = new SchemaBodies(document.RootElement, seed: 20270104);
        var device = await server.RegisterAsync();
        var faults = new List<string>();
        int allowed = 0, forbidden = 0;

        foreach (var path in document.RootElement.GetProperty("paths").EnumerateObject())
        {
            // Only what takes a body: a signed post with none (a transfer code asked for) has nothing to vary.
            if (!path.Value.TryGetProperty("post", out var operation) || !operation.TryGetProperty("requestBody", out var requestBody)) continue;
            var schema = requestBody.GetProperty("content").GetProperty("application/json").GetProperty("schema");
            var business = operation.GetProperty("responses").EnumerateObject().Select(r => r.Name).Where(s => !NotBusiness.Contains(s)).ToHashSet();
            var endpoint = path.Name[Protocol.Endpoints.ApiPath.Length..];

            var cases = new List<JsonNode?>();
            for (var i = 0; i < ValidPerEndpoint; i++) cases.Add(SignedAs(bodies.Valid(schema), device));
            var broken = cases.Take(4).SelectMany(body => bodies.Broken(schema, body)).ToList();
            cases.AddRange(broken.Take(BrokenPerEndpoint));
            int taken = 0, refused = 0;
            foreach (var body in cases)
            {
                var text = body == null ? "null" : body.ToJsonString(AsTheGameWrites);
                var reply = await server.PostAsync(endpoint, device, text);
                var status = ((int)reply.Status).ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (bodies.Allows(schema, body))
                {
                    taken++;
                    if (!(reply.Status is >= HttpStatusCode.OK and < HttpStatusCode.MultipleChoices) && !business.Contains(status))
                        faults.Add(endpoint + " refused a body the document allows, " + status + ": " + Short(text));
                }
                else
                {
                    refused++;
                    if (reply.Status is < HttpStatusCode.BadRequest or >= HttpStatusCode.InternalServerError)
                        faults.Add(endpoint + " took a body the document forbids, " + status + ": " + Short(text));
                }
            }
            allowed += taken;
            forbidden += refused;
            output.WriteLine($"{endpoint}: {taken} bodies the document allows, {refused} it forbids");
        }
        output.WriteLine($"all: {allowed} allowed, {forbidden} forbidden, {faults.Count} answered against the document");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        Assert.True(allowed > 0 && forbidden > 0);
    }

    private static string Short(string text) => text.Length <= 160 ? text : text[..160] + "…";

    /// <summary>A body's deviceId is the signed user name; the schema can only say so in words.</summary>
    private static JsonNode? SignedAs(JsonNode? body, string device)
    {
        if (body is JsonObject obj && obj.ContainsKey("deviceId")) obj["deviceId"] = device;
        return body;
    }
}
