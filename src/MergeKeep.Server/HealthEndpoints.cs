/*
 * Answers health probes over HTTP in plain text. Register adds the storage and schema checks to
 * the services before the app is built, and Map then exposes them on the built app. A ready or
 * alias request runs both checks against the game store, and WriteAsync turns their report into
 * the body. A live request runs neither, so a storage outage leaves it at 200.
 */
using System.Data.Common;
using System.Globalization;
using MergeKeep.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace MergeKeep.Server;

/// <summary>
/// Health for a load balancer or an orchestrator: live while the process answers at all, ready while
/// the storage answers and its schema is the newest this build knows. "/health" is ready's alias.
/// Each answers "ok" (200), or what is wrong (503).
/// </summary>
internal static class HealthEndpoints
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";
    /// <summary>
    /// Ties Register to the filter in Map: a check added without this tag would run on no endpoint.
    /// </summary>
    private const string Ready = "ready";

    public static void Register(IServiceCollection services) =>
        services.AddHealthChecks()
            .AddCheck<StorageCheck>("storage", tags: [Ready])
            .AddCheck<SchemaCheck>("schema", tags: [Ready]);

    public static void Map(WebApplication app, string aliasPath)
    {
        var ready = new HealthCheckOptions { Predicate = c => c.Tags.Contains(Ready), ResponseWriter = WriteAsync };
        // The filter rejects each check, and an empty report counts as healthy, so this answers
        // "ok".
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync })
            .WithName("Live").ExcludeFromDescription();
        app.MapHealthChecks(ReadyPath, ready).WithName("Ready").ExcludeFromDescription();
        app.MapHealthChecks(aliasPath, ready).WithName("Health").ExcludeFromDescription();
    }

    /// <summary>"ok", or the first failing check's description.</summary>
    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        // Entries are structs: with no failure this is a default value, not null, so reading
        // Description below cannot throw.
        var failed = report.Entries.Values.FirstOrDefault(e => e.Status != HealthStatus.Healthy);
        return context.Response.WriteAsync(report.Status == HealthStatus.Healthy ? "ok" : failed.Description ?? "unhealthy");
    }

    private sealed class StorageCheck(IGameStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
            await store.PingAsync(cancellationToken) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("storage unreachable");
    }

    private sealed class SchemaCheck(IGameStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                var (applied, newest) = await store.SchemaVersionAsync(cancellationToken);
                // A schema ahead of this build passes too: 7 against 6 is healthy, while 5 against
                // 6 gives "schema at version 5 of 6".
                return applied >= newest
                    ? HealthCheckResult.Healthy()
                    : HealthCheckResult.Unhealthy("schema at version " + applied.ToString(CultureInfo.InvariantCulture) +
                                                  " of " + newest.ToString(CultureInfo.InvariantCulture));
            }
            catch (DbException)
            {
                return HealthCheckResult.Unhealthy("schema unreadable");
            }
        }
    }
}
