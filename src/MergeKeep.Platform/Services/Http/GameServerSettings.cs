namespace MergeKeep.Platform.Services.Http;

/// <summary>
/// Where the game's server is and the salt both sides sign with. Registered with the services only
/// when the game is meant to talk to a server; without it the client stays offline.
/// </summary>
public sealed class GameServerSettings
{
    public GameServerSettings(string baseUrl, string salt)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseUrl);
        ArgumentNullException.ThrowIfNull(salt);
        BaseUrl = baseUrl;
        Salt = salt;
    }

    /// <summary>The base URL, its path ending in "/api/info/"; an endpoint's path follows it directly.</summary>
    public string BaseUrl { get; }

    /// <summary>The shared signing secret. Never logged, shown or sent.</summary>
    public string Salt { get; }

    // The salt stays out of every log line and debugger view that prints the settings.
    public override string ToString() => "game server " + BaseUrl;
}
