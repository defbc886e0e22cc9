using System.Net;
using System.Net.Sockets;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Http;
using MergeKeep.Protocol;
using MergeKeep.Server;

namespace MergeKeep.Desktop;

/// <summary>
/// Which game server this run talks to, and the in-process one when it hosts its own:
/// <list type="bullet">
/// <item>--offline, or a capture run without --server / --host-server: none; the game runs on the device data.</item>
/// <item>--server URL, or "server.url" in the settings: that server.</item>
/// <item>otherwise: the game server hosted in this process on loopback, its SQLite file and salt in
/// DATA_DIR/server, started after the first frame so the window is not kept waiting for it.</item>
/// </list>
/// The salt is made once per installation in DATA_DIR/server/salt, readable by its owner only, and
/// shared by the game and the hosted server; it is never logged, shown or sent.
/// </summary>
public sealed class ServerConnection : IDisposable
{
    public enum Mode { Offline, Remote, Hosted }

    public const string ServerFolder = "server";

    private readonly IDebugLog _log;
    private readonly string _serverDirectory;
    private readonly string _salt;
    private readonly int _port;
    private HttpClientTransport? _transport;
    private Task<ServerHost?>? _starting;

    private ServerConnection(Mode mode, IDebugLog log, string serverDirectory, string salt, int port)
    {
        RunMode = mode;
        _log = log;
        _serverDirectory = serverDirectory;
        _salt = salt;
        _port = port;
    }

    public Mode RunMode { get; }

    /// <summary>The public key the hosted server checks purchase tokens with (the simulated store's, unless the settings name one).</summary>
    public string? StorePublicKey { get; set; }

    /// <summary>The hosted server once it runs; null before, and when it could not start.</summary>
    public ServerHost? Host { get; private set; }

    public static Mode Choose(DesktopOptions options, bool capture, string? settingsUrl)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Offline) return Mode.Offline;
        if (options.ServerUrl != null) return Mode.Remote;
        if (options.HostServer) return Mode.Hosted;
        if (capture) return Mode.Offline;
        return settingsUrl != null ? Mode.Remote : Mode.Hosted;
    }

    /// <summary>
    /// Throws <see cref="ArgumentException"/> with the reason when the run would talk to a settings
    /// URL the game may not use: what <see cref="Configure"/> refuses, checked without its file and
    /// network work, so a start can refuse before the window opens and configure meanwhile.
    /// </summary>
    public static void Check(DesktopOptions options, bool capture, string? settingsUrl)
    {
        if (Choose(options, capture, settingsUrl) == Mode.Remote && options.ServerUrl == null) DesktopOptions.ParseServerUrl(settingsUrl!);
    }

    /// <summary>
    /// Registers the server's settings and the HTTP transport with the services. A settings URL that
    /// is not one the game may use throws <see cref="ArgumentException"/> with the reason.
    /// </summary>
    public static ServerConnection Configure(PlatformServices services, DesktopOptions options, bool capture, string? settingsUrl, string dataDirectory, IDebugLog log)
    {
        ArgumentNullException.ThrowIfNull(services);
        var connection = Prepare(options, capture, settingsUrl, dataDirectory, log);
        connection.Register(services);
        return connection;
    }

    /// <summary>
    /// What <see cref="Configure"/> does short of touching the services: the salt, the port, the
    /// transport. Safe on another thread; <see cref="Register"/> then hands the result to the game.
    /// </summary>
    public static ServerConnection Prepare(DesktopOptions options, bool capture, string? settingsUrl, string dataDirectory, IDebugLog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        var mode = Choose(options, capture, settingsUrl);
        var serverDirectory = Path.Combine(dataDirectory, ServerFolder);
        if (mode == Mode.Offline)
        {
            log.Log("game server: none (offline)");
            return new ServerConnection(mode, log, serverDirectory, "", 0);
        }
        string salt;
        try
        {
            ServerSalt.CreatePrivateDirectory(serverDirectory);
            salt = ServerSalt.LoadOrCreate(serverDirectory).Salt;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingsException)
        {
            log.Warning("game server: cannot use the salt in " + serverDirectory + " (" + e.Message + "); running offline");
            return new ServerConnection(Mode.Offline, log, serverDirectory, "", 0);
        }
        var port = 0;
        string baseUrl;
        if (mode == Mode.Remote)
        {
            baseUrl = (options.ServerUrl ?? DesktopOptions.ParseServerUrl(settingsUrl!)).ToString();
            log.Log("game server: " + baseUrl);
        }
        else
        {
            // The port is chosen now so the game knows its URL from the first frame; the server
            // itself starts after that frame.
            port = FreeLoopbackPort();
            baseUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + Endpoints.ApiPath;
        }
        return new ServerConnection(mode, log, serverDirectory, salt, port) { _transport = new HttpClientTransport(), _baseUrl = baseUrl };
    }

    private string? _baseUrl;

    /// <summary>Gives the game the transport and the server's settings (nothing when offline).</summary>
    public void Register(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (_transport == null || _baseUrl == null) return;
        services.Set<IHttpTransport>(_transport);
        services.Set(new GameServerSettings(_baseUrl, _salt));
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Starts the hosted server in the background; call after the first frame. Nothing for the other modes.</summary>
    public void StartHosted(SceneRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (RunMode != Mode.Hosted || _starting != null) return;
        var services = runtime.Services;
        _starting = Task.Run(async () =>
        {
            var host = await TryStart(_port).ConfigureAwait(false);
            // The chosen port was taken in between: any free one, and the game is told the new URL.
            host ??= await TryStart(0).ConfigureAwait(false);
            if (host != null)
            {
                var url = host.BaseUrl;
                runtime.Post(() =>
                {
                    Host = host;
                    services.Set(new GameServerSettings(url, _salt));
                    _log.Log("game server: hosted in-process at " + url + ", data in " + _serverDirectory);
                });
            }
            return host;
        });
    }

    private async Task<ServerHost?> TryStart(int port)
    {
        try
        {
            return await ServerHost.StartAsync(new ServerSettings
            {
                DataDirectory = _serverDirectory,
                Salt = _salt,
                StorePublicKey = StorePublicKey,
                Host = "127.0.0.1",
                Port = port,
                LogRequests = false,
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A server that cannot start (port taken, data folder unusable, a bad key setting) must
            // not take the game down: it runs without it. A taken port is retried on any free one.
            if (port != 0 && e is IOException) return null;
            _log.Warning("game server: the in-process server did not start (" + e.Message + "); the game runs without it");
            return null;
        }
    }

    /// <summary>
    /// At exit: gives the uploads started by the quit hook a moment to reach the server (the hosted
    /// one would otherwise stop under them), then stops the hosted server. Runs after the last frame.
    /// </summary>
    public void Dispose()
    {
        _transport?.WaitUntilIdle(TimeSpan.FromSeconds(3));
        if (_starting != null)
        {
            // The shell ends here; no game frame waits on this.
            var host = WaitFor(_starting);
            if (host != null) Stop(host);
        }
        _transport?.Dispose();
    }

    private static ServerHost? WaitFor(Task<ServerHost?> task)
    {
        try
        {
            return task.Wait(TimeSpan.FromSeconds(10)) ? task.Result : null;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    private void Stop(ServerHost host)
    {
        try
        {
            host.StopAsync().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException e)
        {
            _log.Warning("game server: stopping the in-process server failed: " + e.InnerException?.Message);
        }
    }
}
