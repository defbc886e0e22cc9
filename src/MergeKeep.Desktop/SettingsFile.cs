using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Desktop;

/// <summary>The folder or file of the settings cannot be used; the message names the path and the problem.</summary>
public sealed class SettingsUnusableException(string message) : Exception(message);

/// <summary>The window as it was last left: its size and place when windowed, and whether it was fullscreen.</summary>
public sealed record WindowSettings(int Width, int Height, int? X, int? Y, bool Fullscreen);

/// <summary>
/// The game's settings on this machine, in the user's config directory: on Linux
/// $XDG_CONFIG_HOME/mergekeep/settings.json, else ~/.config/mergekeep/settings.json; on Windows and
/// macOS beside the progress, in %APPDATA%\MergeKeep and ~/Library/Application Support/MergeKeep
/// (--config-dir or MERGEKEEP_CONFIG_DIR choose another folder). The player's progress lives in the data store;
/// this file holds what belongs to the installation. Its format, one JSON object:
/// <code>
/// {
///   "version": 1,
///   "window": { "width": 1280, "height": 720, "x": 40, "y": 30, "fullscreen": false },
///   "server": { "url": "https://game.example/api/info/" },
///   "store": { "publicKey": "MFkw..." },
///   "ads": { "networkAppKey": "...", "rewardedZone": "...", "mediationAppKey": "..." },
///   "links": { "instagram": "https://...", "telegram": "https://...", "inkvale": "bazaar://...", "rating": "bazaar://..." }
/// }
/// </code>
/// Every member is optional; a missing or ill-typed one takes its default. No "server.url" means the
/// game hosts its own server in-process. The signing salt is not kept here: it lives in a file only
/// the owner can read in the data directory (server/salt), shared with that in-process server.
/// Sections this build does not know are kept as they are when the file is written back. A file that is not such an object is set aside beside it (settings.json.damaged)
/// and the defaults are used, with one log line. It is written whole to a temporary file, flushed
/// and renamed over the old one, so a crash leaves the old or the new file, never half of one.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    public const int Version = 1;
    public const string EnvironmentVariable = "MERGEKEEP_CONFIG_DIR";
    /// <summary>A settings file this large is not one the game wrote.</summary>
    public const long MaxBytes = 1 << 20;

    private readonly JsonObject _root;
    private readonly Action<string> _log;

    private SettingsFile(string directory, JsonObject root, Action<string> log)
    {
        Directory = directory;
        _root = root;
        _log = log;
    }

    public string Directory { get; }
    public string FilePath => Path.Combine(Directory, FileName);

    /// <summary>The config directory by the XDG rules (Linux's): the one given, else $XDG_CONFIG_HOME/mergekeep, else ~/.config/mergekeep.</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Resolve(overrideDir, new FolderRoots(FolderSystem.Linux, home, null, environment), _ => { });
    }

    /// <summary>
    /// The config directory: the one given, else MERGEKEEP_CONFIG_DIR, else the folder this system
    /// keeps the game's settings in (<see cref="GameFolders.Config"/>), after moving there the
    /// settings file an older build kept in the XDG folder (a move that fails leaves it, and uses
    /// it, where it was; <paramref name="say"/> hears of it).
    /// </summary>
    public static string Resolve(string? overrideDir, FolderRoots roots, Action<string> say, Action<string, string>? move = null)
    {
        if (overrideDir != null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir)) throw new SettingsUnusableException("--config-dir is given empty: name a directory");
            return Path.GetFullPath(overrideDir);
        }
        var fromEnvironment = roots.Environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        return GameFolders.Adopt(GameFolders.OldConfig(roots), GameFolders.Config(roots), say, [FileName], move);
    }

    /// <summary>
    /// Opens the settings in a folder (made if missing). A folder the game cannot use (a file in its
    /// place, no write permission, the settings file being a directory) throws
    /// <see cref="SettingsUnusableException"/>; a damaged file is set aside and the defaults used.
    /// </summary>
    public static SettingsFile Open(string directory, Action<string> log)
    {
        var dir = Path.GetFullPath(directory);
        var file = Path.Combine(dir, FileName);
        try
        {
            if (File.Exists(dir)) throw new SettingsUnusableException($"cannot use the config directory {dir}: it is a file, not a directory");
            System.IO.Directory.CreateDirectory(dir);
            if (System.IO.Directory.Exists(file)) throw new SettingsUnusableException($"cannot use the settings file {file}: it is a directory");
            // Probe that the folder takes a write now, not at quit when the window's state would be lost.
            var probe = Path.Combine(dir, FileName + ".probe");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsUnusableException($"cannot use the config directory {dir}: {e.Message}");
        }

        JsonObject root;
        string? damage = null;
        byte[]? bytes = null;
        try
        {
            if (File.Exists(file))
            {
                using var s = new FileStream(file, FileMode.Open, FileAccess.Read);
                if (s.Length > MaxBytes) damage = $"it is {s.Length} bytes long";
                else
                {
                    bytes = new byte[s.Length];
                    s.ReadExactly(bytes);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read is not a damaged one: it is left alone and the game says so.
            throw new SettingsUnusableException($"cannot read the settings file {file}: {e.Message}");
        }
        if (bytes == null && damage == null)
        {
            root = new JsonObject { ["version"] = Version };
        }
        else
        {
            root = damage == null ? Parse(bytes!, out damage) ?? new JsonObject() : new JsonObject();
            if (damage != null)
            {
                var aside = SetAside(file);
                log($"settings: {file} is damaged ({damage}); {(aside != null ? "kept as " + aside : "it could not be moved")}, using the defaults");
                root = new JsonObject { ["version"] = Version };
            }
        }
        return new SettingsFile(dir, root, log);
    }

    private static JsonObject? Parse(byte[] bytes, out string? damage)
    {
        damage = null;
        try
        {
            var text = new UTF8Encoding(false, true).GetString(bytes);
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is JsonObject o) return o;
            damage = "it is not a JSON object";
        }
        catch (JsonException e)
        {
            damage = "not valid JSON: " + e.Message;
        }
        catch (DecoderFallbackException)
        {
            damage = "not UTF-8 text";
        }
        return null;
    }

    /// <summary>Renames a damaged file beside itself (settings.json.damaged, .damaged-2, ...); null when that fails.</summary>
    private static string? SetAside(string file)
    {
        for (var i = 1; i < 100; i++)
        {
            var aside = file + (i == 1 ? ".damaged" : ".damaged-" + i.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || System.IO.Directory.Exists(aside)) continue;
            try
            {
                File.Move(file, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>The remembered window, or null when none was stored (or it makes no sense).</summary>
    public WindowSettings? Window
    {
        get
        {
            if (_root["window"] is not JsonObject w) return null;
            var width = Int(w, "width");
            var height = Int(w, "height");
            if (width is not > 0 || height is not > 0) return null;
            return new WindowSettings(width.Value, height.Value, Int(w, "x"), Int(w, "y"), w["fullscreen"] is JsonValue f && f.TryGetValue<bool>(out var fs) && fs);
        }
        set
        {
            if (value == null)
            {
                _root.Remove("window");
                return;
            }
            var w = new JsonObject
            {
                ["width"] = value.Width,
                ["height"] = value.Height,
            };
            if (value.X != null && value.Y != null)
            {
                w["x"] = value.X.Value;
                w["y"] = value.Y.Value;
            }
            w["fullscreen"] = value.Fullscreen;
            _root["window"] = w;
        }
    }

    /// <summary>The remote game server's base URL from the "server" section, or null to host one in-process.</summary>
    public string? ServerUrl => Text("server", "url");

    /// <summary>The store's public key (Base64 SubjectPublicKeyInfo or PEM) the bridge and the server check purchase tokens with; null: the simulated store's.</summary>
    public string? StorePublicKey => Text("store", "publicKey");

    /// <summary>The build's values for the ad SDKs and the three links, each a placeholder of ours in its expected form until set.</summary>
    public DeploymentValues Deployment => new(
        Text("ads", "networkAppKey") ?? DeploymentValues.Default.NetworkAppKey,
        Text("ads", "rewardedZone") ?? DeploymentValues.Default.RewardedZone,
        Text("ads", "mediationAppKey") ?? DeploymentValues.Default.MediationAppKey,
        Text("links", "instagram") ?? DeploymentValues.Default.Instagram,
        Text("links", "telegram") ?? DeploymentValues.Default.Telegram,
        Text("links", "inkvale") ?? DeploymentValues.Default.Inkvale,
        Text("links", "rating") ?? DeploymentValues.Default.RatingPage);

    private string? Text(string section, string name) =>
        _root[section] is JsonObject o && o[name] is JsonValue v && v.TryGetValue<string>(out var t) && t.Length > 0 ? t : null;

    private static int? Int(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue<double>(out var d) && d is >= int.MinValue and <= int.MaxValue && d == Math.Floor(d) ? (int)d : null;

    /// <summary>Writes the file whole and renames it into place; a write that fails is logged, never thrown.</summary>
    public bool Save()
    {
        _root["version"] = Version;
        var tmp = FilePath + ".tmp";
        try
        {
            var json = _root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
            using (var s = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                s.Write(Encoding.UTF8.GetBytes(json));
                s.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"settings: could not write {FilePath}: {e.Message}");
            try { File.Delete(tmp); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}

/// <summary>Values supplied with the build: the ad SDKs' identifiers and the three link URLs.</summary>
public sealed record DeploymentValues(string NetworkAppKey, string RewardedZone, string MediationAppKey, string Instagram, string Telegram, string Inkvale, string RatingPage)
{
    /// <summary>Placeholders of our own in the forms the SDKs and links take (70 letters, 24 and 8 hex digits, web and store links).</summary>
    public static readonly DeploymentValues Default = new(
        new string('m', 35) + new string('k', 35),
        "000000000000000000000000",
        "00000000",
        "https://www.instagram.com/mergekeep.studio/",
        "https://t.me/mergekeep_studio",
        "bazaar://details?id=com.mergekeep.inkvale",
        "bazaar://details?id=com.mergekeep.game");
}
