using MergeKeep.Server;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;

namespace MergeKeep.Server.Operator;

/// <summary>
/// Plugs the operator console (/admin, only with a password hash in the settings) and the Prometheus
/// metrics (/metrics, only from the addresses the settings allow) into a server.
/// </summary>
public sealed class OperatorExtension(OperatorSettings options) : IServerExtension
{
    public const string MetricsPath = "/metrics";

    public OperatorSettings Options => options;

    public void ConfigureServices(IServiceCollection services, ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (options.MetricsAllowFrom.Count > 0)
        {
            services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddMeter(ServerMetrics.MeterName)
                // Requests by route and status with their latency (http.server.request.duration).
                .AddAspNetCoreInstrumentation()
                // Two more counts every request would update, on one spot shared by all cores: the
                // route and the status of the duration's samples say the same.
                .AddView("aspnetcore.routing.match_attempts", MetricStreamConfiguration.Drop)
                .AddView("http.server.active_requests", MetricStreamConfiguration.Drop)
                // Kestrel's memory pool counts every buffer it hands out, several a request, each on
                // one count shared by all cores; the process's memory is the runtime's to report.
                .AddView(i => i.Meter.Name == "Microsoft.AspNetCore.MemoryPool" ? MetricStreamConfiguration.Drop : null)
                // Each sample of the duration takes a lock shared by every core: keep the work under
                // it small (no min and max, no exemplars, a few buckets, none of them finer than needed).
                .AddView("http.server.request.duration", new ExplicitBucketHistogramConfiguration
                {
                    Boundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1],
                    RecordMinMax = false,
                })
                .SetExemplarFilter(ExemplarFilterType.AlwaysOff)
                // Every scrape reads the counts as they are now.
                .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        }
        if (options.Password == null) return;
        // The form tokens' keys live as long as the process, like the sessions they protect.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = ConsoleEndpoints.CsrfCookie;
            o.Cookie.Path = ConsoleEndpoints.Root;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            // The console answers plain http on loopback only, so this is Secure everywhere else.
            o.Cookie.SecurePolicy = Microsoft.AspNetCore.Http.CookieSecurePolicy.SameAsRequest;
            o.FormFieldName = ConsoleEndpoints.CsrfField;
            o.SuppressXFrameOptionsHeader = true;
        });
        services.AddSingleton(new ConsoleSessions(settings.Time, options.SessionIdle));
    }

    public void Map(WebApplication app, ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);
        if (options.MetricsAllowFrom.Count > 0)
        {
            app.UseWhen(ctx => ctx.Request.Path.StartsWithSegments(MetricsPath), branch => branch.Use(async (ctx, next) =>
            {
                // Anyone else is told nothing is here.
                if (!options.MayScrape(ctx.Connection.RemoteIpAddress))
                {
                    ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }
                await next(ctx);
            }));
            app.MapPrometheusScrapingEndpoint(MetricsPath).ExcludeFromDescription();
        }
        if (options.Password != null)
            new ConsoleEndpoints(app.Services, options, settings, app.Services.GetRequiredService<IAntiforgery>()).Map(app);
    }
}
