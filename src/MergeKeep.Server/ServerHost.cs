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
    private bool _stopped;

    private ServerHost(WebApplication app, IGameStore store, ECDsa? storeKey, Uri root, string? saltNote)
    {
        _app = app;
        _store = store;
        _storeKey = storeKey;
        Root = root;
        SaltNote = saltNote;
    }

    /// <summary>The server's root, e.g. http://127.0.0.1:5080/.</summary>
    public Uri Root { get; }

    /// <summary>The game's base URL, ending in "/api/info/".</summary>
    public string BaseUrl => new Uri(Root, Endpoints.ApiPath).ToString();

    public int Port => Root.Port;

    /// <summary>Where the salt came from, for the operator; never the value.</summary>
    public string? SaltNote { get; }

    /// <summary>
    /// Opens the store (migrating it), binds the port and starts serving. Throws
    /// <see cref="SettingsException"/> for a setting it cannot run with.
    /// </summary>
    public static async Task<ServerHost> StartAsync(ServerSettings settings, CancellationToken ct = default)
    {
        var (salt, saltNote) = ResolveSalt(settings);
        if (!IPAddress.TryParse(settings.Host, out var address))
            throw new SettingsException("Host must be an IP address such as 127.0.0.1 or 0.0.0.0, not \"" + settings.Host + "\"");
        var storeKey = settings.StorePublicKey == null ? null : PurchaseTokens.LoadPublicKey(settings.StorePublicKey);

        var store = await OpenStoreAsync(settings, ct);
        WebApplication? app = null;
        try
        {
            await store.MigrateAsync(ct);
            app = Build(settings, address, store, storeKey, salt);
            await app.StartAsync(ct);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var root = new Uri(bound.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "[::1]", StringComparison.Ordinal) + "/");
            return new ServerHost(app, store, storeKey, root, saltNote);
        }
        catch
        {
            if (app != null) await app.DisposeAsync();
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
        await _store.DisposeAsync();
        _storeKey?.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    private static (string Salt, string? Note) ResolveSalt(ServerSettings settings)
    {
        if (settings.Salt != null)
        {
            if (!ServerSalt.IsValid(settings.Salt)) throw new SettingsException("Salt must be 9 printable ASCII characters");
            return (settings.Salt, null);
        }
        if (settings.PostgresConnectionString != null)
            throw new SettingsException("with a PostgreSQL ConnectionString set the Salt too (MERGEKEEP_Salt): every instance must sign alike");
        var (salt, created) = ServerSalt.LoadOrCreate(settings.DataDirectory);
        var path = ServerSalt.PathIn(settings.DataDirectory);
        return (salt, created ? "made a new salt in " + path + " (readable by its owner only)" : "salt read from " + path);
    }

    private static WebApplication Build(ServerSettings settings, IPAddress address, IGameStore store, ECDsa? storeKey, string salt)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.WebHost.UseKestrel(o =>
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
        if (settings.LoggerProvider != null) builder.Logging.AddProvider(settings.LoggerProvider);
        else if (settings.LogFormat == "json") builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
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
        // The API document describes the bodies as the wire writes them: its names, its casing.
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = null;
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJson.Context);
        });
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            // Behind a load balancer the client's address comes from X-Forwarded-For, trusted only
            // from the proxies named in the settings (loopback by default).
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            foreach (var proxy in settings.TrustedProxies) o.KnownProxies.Add(proxy);
        });
        ApiDescription.Register(builder.Services);

        var app = builder.Build();
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogCategory);
        var time = settings.Time;
        var signature = new RequestSignature(salt);
        var window = TimeSpan.FromSeconds(settings.RateLimit.WindowSeconds);
        var perDevice = new RateLimiter(settings.RateLimit.DeviceRequests, window, time);
        var perAddress = new RateLimiter(settings.RateLimit.AddressRequests, window, time);
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        var api = new GameApi(app.Services.GetRequiredService<IGameStore>(), storeKey, time, metrics, app.Services.GetRequiredService<LoginLog>());

        app.UseForwardedHeaders();
        app.Use(async (ctx, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            var status = 500;
            try
            {
                await next(ctx);
                status = ctx.Response.StatusCode;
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
        app.Use(async (ctx, next) =>
        {
            // Counted before the signature is checked, so guessing signatures from one address is bounded too.
            var from = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            if (ctx.Request.Path.StartsWithSegments(ApiRoot) && !perAddress.TryAcquire(from))
            {
                metrics.RateLimited(RateLimitScope.Address);
                ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                ctx.Response.Headers.RetryAfter = settings.RateLimit.WindowSeconds.ToString(CultureInfo.InvariantCulture);
                return;
            }
            await next(ctx);
        });
        foreach (var extension in settings.Extensions) extension.Map(app, settings);

        app.MapGet(HealthPath, async (IGameStore s, CancellationToken ct) =>
                await s.PingAsync(ct) ? Results.Text("ok") : Results.Text("storage unreachable", statusCode: 503))
            .WithName("Health").ExcludeFromDescription();
        app.MapOpenApi(OpenApiPath);

        var open = app.MapGroup(ApiRoot);
        open.MapGet("/" + Endpoints.ConnectionTest, () => Results.Ok()).WithName(Endpoints.ConnectionTest)
            .WithSummary("Answers 200 while the server runs; unsigned.")
            .Produces(StatusCodes.Status200OK).Produces(StatusCodes.Status429TooManyRequests);

        var signed = app.MapGroup(ApiRoot).AddEndpointFilter(async (context, next) =>
        {
            var ctx = context.HttpContext;
            byte[] body;
            try
            {
                body = await ReadBodyAsync(ctx.Request);
            }
            catch (BadHttpRequestException e)
            {
                return Results.StatusCode(e.StatusCode);
            }
            var device = signature.Verify(ctx.Request.Headers.Authorization.ToString(), body);
            if (device == null || !RequestRules.IsDeviceId(device))
            {
                ctx.Response.Headers.WWWAuthenticate = "Basic realm=\"mergekeep\"";
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            }
            // Counted only once the signature holds: nobody can use up another player's allowance.
            if (!perDevice.TryAcquire(device))
            {
                metrics.RateLimited(RateLimitScope.Device);
                ctx.Response.Headers.RetryAfter = settings.RateLimit.WindowSeconds.ToString(CultureInfo.InvariantCulture);
                return Results.StatusCode(StatusCodes.Status429TooManyRequests);
            }
            ctx.Items[SignedRequest.Key] = new SignedRequest(device, body);
            return await next(context);
        });
        ApiDescription.Map(signed, api);
        return app;
    }

    internal const string RequestLogCategory = "MergeKeep.Server.Requests";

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
