using Microsoft.Extensions.Configuration;

namespace MergeKeep.Server;

/// <summary>
/// How one server runs. Read from a settings file, the environment (MERGEKEEP_ prefix, "__" between
/// section and key) and the command line, later sources winning; or filled in by a host program.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Where the SQLite file, the generated salt and the settings file live.</summary>
    [ConfigurationKeyName("DataDir")]
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>The request-signing salt shared with the game build. Null: read or make one in the data directory.</summary>
    public string? Salt { get; set; }

    /// <summary>The store's ECDSA P-256 public key (PEM, or Base64 of its SubjectPublicKeyInfo). Null: no purchase verifies.</summary>
    public string? StorePublicKey { get; set; }

    /// <summary>A PostgreSQL connection string; null keeps the SQLite file in the data directory.</summary>
    [ConfigurationKeyName("ConnectionString")]
    public string? PostgresConnectionString { get; set; }

    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; } = 5080;

    public RateLimitSettings RateLimit { get; set; } = new();

    public TransferSettings Transfer { get; set; } = new();

    /// <summary>
    /// A Redis configuration (e.g. "redis.internal:6379,password=..."): the rate-limit windows are kept
    /// there, shared by every instance. Null keeps them in each process.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>
    /// Opens the shared store of rate-limit windows for <see cref="Redis"/>; the server program plugs in
    /// its Redis client here, so the library and the player's program carry none.
    /// </summary>
    public Func<ServerSettings, CancellationToken, Task<IRateLimitStore>>? SharedRateLimits { get; set; }

    /// <summary>One log line per request; benchmarks turn it off to measure the server, not the console.</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>"text" (key=value) or "json".</summary>
    public string LogFormat { get; set; } = "text";

    /// <summary>Proxies whose X-Forwarded-For is believed (a load balancer); none by default, loopback included.</summary>
    public List<System.Net.IPAddress> TrustedProxies { get; } = [];

    /// <summary>Where log lines go instead of the console (a host program's own log, or a test's capture).</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>The clock of rate windows, code expiry and record times; tests step their own.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Parts the host program plugs in (the server program's console and metrics).</summary>
    public List<IServerExtension> Extensions { get; } = [];

    /// <summary>
    /// The configuration these settings were bound from, for the extensions' own keys (bound and checked
    /// the same way, <see cref="ServerSettingsOptions.Read{T}"/>); null when filled in by code.
    /// </summary>
    public IConfiguration? Configuration { get; internal set; }

    public const int MaxBodyBytes = 64 * 1024;

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "mergekeep-server");
    }

    /// <summary>
    /// The settings of a configuration, bound and validated as options (<see cref="ServerSettingsOptions"/>);
    /// throws <see cref="SettingsException"/> on a bad value.
    /// </summary>
    public static ServerSettings From(IConfiguration config) => ServerSettingsOptions.Read(config);
}

/// <summary>
/// Requests per window. The defaults leave room for the game's own bursts (a login and five uploads
/// right after start-up, five at quit, two leaderboard calls per opening of the panel) many times over,
/// and per address for many players behind one carrier's NAT.
/// </summary>
public sealed class RateLimitSettings
{
    public int DeviceRequests { get; set; } = 120;

    public int AddressRequests { get; set; } = 3000;

    public int WindowSeconds { get; set; } = 60;
}

/// <summary>A setting the server cannot run with; its message says which and why, never a secret's value.</summary>
public sealed class SettingsException(string message) : Exception(message);
