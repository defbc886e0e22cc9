using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using MergeKeep.Protocol;
using MergeKeep.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace MergeKeep.Server;

/// <summary>
/// One running game server: the command line's "serve" and a program that hosts the server in its
/// own process use the same class. Start it, read <see cref="BaseUrl"/>, stop it.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string HealthPath = "/health";
    public const string OpenApiPath = "/openapi/v1.json";

    private readonly WebApplication _app;
    private readonly IGameStore _store;
    private readonly ECDsa? _storeKey;
    private readonly IRateLimitStore _rateLimits;
    private bool _stopped;

    private ServerHost(WebApplication app, IGameStore store, IRateLimitStore rateLimits, ECDsa? storeKey, Uri root, string? saltNote)
    {
        _app = app;
        _store = store;
        _rateLimits = rateLimits;
        _storeKey = storeKey;
        Root = root;
        SaltNote = saltNote;
    }

    /// <summary>The server's root, e.g. http://127.0.0.1:5080/.</summary>
    public Uri Root { get; }

    /// <summary>The game's base URL, ending in "/api/info/".</summary>
    public string BaseUrl => new Uri(Root, Endpoints.ApiPath).ToString();

    public int Port => Root.Port;

    /// <summary>The store the server runs on (benchmarks read its counters).</summary>
    public IGameStore Store => _store;

    /// <summary>Where the salt came from, for the operator; never the value.</summary>
    public string? SaltNote { get; }

    /// <summary>The log of the server's own start-up and shutdown lines, through its logging setup.</summary>
    public ILogger StartupLog => _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(StartupLogCategory);

    /// <summary>
    /// Opens the store (migrating it), binds the port and starts serving. Throws
    /// <see cref="SettingsException"/> for a setting it cannot run with.
    /// </summary>
    public static async Task<ServerHost> StartAsync(ServerSettings settings, CancellationToken ct = default)
    {
        ServerSettingsValidator.ThrowIfInvalid(settings);
        var (salt, saltNote) = ResolveSalt(settings);
        var address = IPAddress.Parse(settings.Host);
        var storeKey = settings.StorePublicKey == null ? null : PurchaseTokens.LoadPublicKey(settings.StorePublicKey);

        var store = await OpenStoreAsync(settings, ct);
        WebApplication? app = null;
        IRateLimitStore? rateLimits = null;
        try
        {
            await store.MigrateAsync(ct);
            rateLimits = await OpenRateLimitsAsync(settings, ct);
            app = Build(settings, address, store, rateLimits, storeKey, salt);
            await app.StartAsync(ct);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var root = new Uri(bound.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "[::1]", StringComparison.Ordinal) + "/");
            return new ServerHost(app, store, rateLimits, storeKey, root, saltNote);
        }
        catch
        {
            if (app != null) await app.DisposeAsync();
            if (rateLimits != null) await rateLimits.DisposeAsync();
            await store.DisposeAsync();
            storeKey?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Brings the store of the settings (the SQLite file of the data directory, or the PostgreSQL
    /// database) to the newest schema and closes it, serving nothing: the schema version it is at.
    /// </summary>
    public static async Task<int> MigrateAsync(ServerSettings settings, CancellationToken ct = default)
    {
        await using var store = await OpenStoreAsync(settings, ct);
        return await store.MigrateAsync(ct);
    }

    private static async Task<IGameStore> OpenStoreAsync(ServerSettings settings, CancellationToken ct)
    {
        if (settings.PostgresConnectionString != null)
        {
            try
            {
                return new PostgresGameStore(settings.PostgresConnectionString);
            }
            catch (ArgumentException e)
            {
                // The message of a bad connection string names the bad keyword, not the password.
                throw new SettingsException("ConnectionString is not a PostgreSQL connection string: " + e.Message);
            }
        }
        ServerSalt.CreatePrivateDirectory(settings.DataDirectory);
        var sqlite = SqliteGameStore.InDirectory(settings.DataDirectory);
        try
        {
            await sqlite.EnableWalAsync(ct);
        }
        catch
        {
            await sqlite.DisposeAsync();
            throw;
        }
        return sqlite;
    }

    /// <summary>Stops taking requests, lets those under way finish, and closes the store.</summary>
    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            await _app.StopAsync(timeout.Token);
        // The last logins noted since the last flush, before the store closes.
        await _app.Services.GetRequiredService<LoginLog>().DisposeAsync();
        await _app.DisposeAsync();
        await _rateLimits.DisposeAsync();
        await _store.DisposeAsync();
        _storeKey?.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    private static (string Salt, string? Note) ResolveSalt(ServerSettings settings)
    {
        if (settings.Salt != null) return (settings.Salt, null);
        // Serving only: gift and migrate on the same database sign nothing.
        if (settings.PostgresConnectionString != null)
            throw new SettingsException("with a PostgreSQL ConnectionString set the Salt too (MERGEKEEP_Salt): every instance must sign alike");
        var (salt, created) = ServerSalt.LoadOrCreate(settings.DataDirectory);
        var path = ServerSalt.PathIn(settings.DataDirectory);
        return (salt, created ? "made a new salt in " + path + " (readable by its owner only)" : "salt read from " + path);
    }

    /// <summary>The windows in this process, or in the shared store the program plugged in for the Redis setting.</summary>
    private static async Task<IRateLimitStore> OpenRateLimitsAsync(ServerSettings settings, CancellationToken ct)
    {
        var window = TimeSpan.FromSeconds(settings.RateLimit.WindowSeconds);
        if (settings.Redis == null) return new ProcessRateLimits(window, settings.Time);
        if (settings.SharedRateLimits == null)
            throw new SettingsException("Redis is set, but this program carries no Redis client: run the server program (MergeKeep.ServerApp)");
        return await settings.SharedRateLimits(settings, ct);
    }

    private static WebApplication Build(ServerSettings settings, IPAddress address, IGameStore store, IRateLimitStore rateLimits, ECDsa? storeKey, string salt)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        // The slim builder's Kestrel as it is: plain HTTP/1.1 and 2 (TLS ends at the proxy in front),
        // without the HTTPS configuration and HTTP/3 that UseKestrel would load into the process.
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.AddServerHeader = false;
            o.Limits.MaxRequestBodySize = ServerSettings.MaxBodyBytes;
            o.Listen(address, settings.Port);
        });
        builder.Logging.ClearProviders();
        // Only our request lines and real trouble: the framework's own per-request lines would print
        // paths twice, and nothing else of it is worth a line per request.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter(RequestLogCategory, settings.LogRequests ? LogLevel.Information : LogLevel.Warning);
        builder.Logging.AddFilter(StartupLogCategory, LogLevel.Information);
        // Hosting's own request lines are off at any level: while its category may log, it opens an
        // activity and a log scope for every request, which nothing here reads.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // A start that fails (the port taken, the folder unreadable) is thrown to the caller, who says
        // why in one line; the host's own "failed to start" line would print the framework's stack.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        if (settings.LoggerProvider != null) builder.Logging.AddProvider(settings.LoggerProvider);
        else if (settings.LogFormat == "json") builder.Logging.AddJsonConsole(o =>
        {
            o.IncludeScopes = false;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.UseUtcTimestamp = true;
        });
        else builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            o.UseUtcTimestamp = true;
        });
        builder.Services.AddSingleton<ServerMetrics>();
        // Every storage call is timed; the operator's queries go to the store itself.
        builder.Services.AddSingleton<IGameStore>(sp => new MeasuredGameStore(store, sp.GetRequiredService<ServerMetrics>()));
        if (store is IOperatorStore operatorStore) builder.Services.AddSingleton(operatorStore);
        builder.Services.AddSingleton(sp => new LoginLog(sp.GetRequiredService<IGameStore>(), settings.Time));
        foreach (var extension in settings.Extensions) extension.ConfigureServices(builder.Services, settings);
        // The API document describes the bodies as the wire reads and writes them: its names, its
        // casing, numbers only as numbers.
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = null;
            o.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJson.Context);
        });
        builder.Services.AddProblemDetails();
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            // Behind a load balancer the client's address comes from X-Forwarded-For, believed only
            // from the proxies named in the settings. Loopback is not implied: any local program could
            // otherwise pick the address its requests are counted under.
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var proxy in settings.TrustedProxies) o.KnownProxies.Add(proxy);
        });
        HealthEndpoints.Register(builder.Services);

        var app = builder.Build();
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogCategory);
        var time = settings.Time;
        var signature = new RequestSignature(salt);
        var limits = rateLimits;
        var deviceLimit = settings.RateLimit.DeviceRequests;
        var addressLimit = settings.RateLimit.AddressRequests;
        var retryAfter = settings.RateLimit.WindowSeconds.ToString(CultureInfo.InvariantCulture);
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        var measured = app.Services.GetRequiredService<IGameStore>();
        var api = new GameApi(measured, storeKey, time, metrics, app.Services.GetRequiredService<LoginLog>());

        // With no proxy known the middleware would believe every peer, so it runs only when one is named.
        if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.Use(async (ctx, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            var status = 500;
            try
            {
                await next(ctx);
                // A client gone before its answer began was never answered at all.
                status = ctx.RequestAborted.IsCancellationRequested && !ctx.Response.HasStarted ? StatusAborted : ctx.Response.StatusCode;
            }
            catch (Exception) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client closed the connection (mid-body, or while we worked): nobody to answer,
                // and no fault of the server's to report.
                status = StatusAborted;
            }
            finally
            {
                // Method, path, status and time only: never a body, a query, a header or a token.
                if (requestLog.IsEnabled(LogLevel.Information))
                {
                    requestLog.LogInformation("method={Method} path={Path} status={Status} ms={Elapsed}",
                        ctx.Request.Method, ctx.Request.Path.Value, status,
                        Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.000", CultureInfo.InvariantCulture));
                }
            }
        });
        // An error answer without a body of its own gets a problem-details one.
        app.UseStatusCodePages();
        app.Use(async (ctx, next) =>
        {
            // Every request under the API counts against its address, a forged or unsigned one too, so
            // guessing signatures from one address is bounded. A signed endpoint counts it together with
            // the device, in one call to the store, once it knows whether the signature holds.
            if (ctx.Request.Path.StartsWithSegments(ApiRoot) && ctx.GetEndpoint()?.Metadata.GetMetadata<SignedMarker>() == null
                && !await limits.TryAcquireAsync(new RateCount(AddressKey(ctx), addressLimit), null, ctx.RequestAborted))
            {
                metrics.RateLimited(RateLimitScope.Address);
                ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                ctx.Response.Headers.RetryAfter = retryAfter;
                return;
            }
            await next(ctx);
        });
        foreach (var extension in settings.Extensions) extension.Map(app, settings);

        HealthEndpoints.Map(app, HealthPath);

        var open = app.MapGroup(ApiRoot);
        open.MapGet("/" + Endpoints.ConnectionTest, () => TypedResults.Ok()).WithName(Endpoints.ConnectionTest)
            .WithSummary("Answers 200 while the server runs; unsigned.")
            .WithMetadata(ProblemAnswer.Describes(StatusCodes.Status429TooManyRequests));

        // In front of every signed endpoint, before its parameters are read: the handlers take the
        // checked device and body (Signed, Signed<T>), never the raw request.
        app.Use(async (ctx, next) =>
        {
            if (ctx.GetEndpoint()?.Metadata.GetMetadata<SignedMarker>() == null)
            {
                await next(ctx);
                return;
            }
            byte[] body;
            try
            {
                body = await ReadBodyAsync(ctx.Request);
            }
            catch (BadHttpRequestException e)
            {
                ctx.Response.StatusCode = e.StatusCode;
                return;
            }
            var device = signature.Verify(ctx.Request.Headers.Authorization.ToString(), body);
            var signedBy = device != null && RequestRules.IsDeviceId(device) ? device : null;
            // The device is counted only once the signature holds: nobody can use up another player's allowance.
            var address = new RateCount(AddressKey(ctx), addressLimit);
            if (!await limits.TryAcquireAsync(address, signedBy == null ? null : new RateCount("d:" + signedBy, deviceLimit), ctx.RequestAborted))
            {
                // One call counts both windows and does not say which refused: a signed request is
                // counted under its device, whose limit is the one a single player meets.
                metrics.RateLimited(signedBy == null ? RateLimitScope.Address : RateLimitScope.Device);
                ctx.Response.Headers.RetryAfter = retryAfter;
                ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return;
            }
            if (signedBy == null)
            {
                ctx.Response.Headers.WWWAuthenticate = "Basic realm=\"mergekeep\"";
                ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return;
            }
            ctx.Items[SignedRequest.Key] = new SignedRequest(signedBy, body);
            await next(ctx);
        });
        api.Map(app.MapGroup(ApiRoot).WithMetadata(new SignedMarker()), new TransferApi(measured, time, settings.Transfer));
        return app;
    }

    internal const string RequestLogCategory = "MergeKeep.Server.Requests";
    internal const string StartupLogCategory = "MergeKeep.Server.Startup";

    /// <summary>The status logged for a request whose client closed the connection before it was answered.</summary>
    public const int StatusAborted = 499;

    private static string AddressKey(HttpContext ctx) => "a:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown");

    // The group the endpoints are mapped under: the API path without its closing slash.
    private static readonly string ApiRoot = Endpoints.ApiPath.TrimEnd('/');

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        var length = request.ContentLength;
        if (length > ServerSettings.MaxBodyBytes)
            throw new BadHttpRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
        // A GET of the game has no body; most posts say their length, so one exact buffer does.
        if (length == 0 || (length == null && !request.Headers.TransferEncoding.Any()))
            return [];
        if (length is { } exact)
        {
            var body = new byte[exact];
            var at = 0;
            while (at < body.Length)
            {
                var read = await request.Body.ReadAsync(body.AsMemory(at), request.HttpContext.RequestAborted);
                if (read == 0) throw new BadHttpRequestException("body shorter than its length", StatusCodes.Status400BadRequest);
                at += read;
            }
            return body;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Kestrel enforces the same limit; this keeps it when another server hosts the app.
            if (buffer.Length + n > ServerSettings.MaxBodyBytes)
                throw new BadHttpRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
