using System.Globalization;

namespace MergeKeep.Desktop;

/// <summary>The program's command line. Everything is optional: no flags is the game a player starts.</summary>
public sealed class DesktopOptions
{
    public int Width { get; private set; } = WindowPlacement.DefaultWidth;
    public int Height { get; private set; } = WindowPlacement.DefaultHeight;
    /// <summary>--size was given: it overrides the remembered window for this run.</summary>
    public bool SizeGiven { get; private set; }
    public string? DataDir { get; private set; }
    public string? ConfigDir { get; private set; }
    public string? FontPath { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? ScriptFile { get; private set; }
    /// <summary>The lines of <see cref="ScriptFile"/>, read while the flags are checked.</summary>
    public List<string> ScriptFileLines { get; } = new();
    public List<string> ScriptLines { get; } = new();
    public int Seed { get; private set; } = 1;
    public bool Mute { get; private set; }
    public bool Msaa { get; private set; }
    public bool Help { get; private set; }
    /// <summary>--version: print the version and the commit the build was made from, and quit.</summary>
    public bool Version { get; private set; }
    public AdSimulation Ads { get; private set; } = AdSimulation.Fill;
    /// <summary>--server URL: the game server to talk to instead of the one hosted in this process.</summary>
    public Uri? ServerUrl { get; private set; }
    /// <summary>--offline: talk to no server at all.</summary>
    public bool Offline { get; private set; }
    /// <summary>--host-server: host the game server in-process even in capture mode.</summary>
    public bool HostServer { get; private set; }

    /// <summary>Capture mode: a fixed frame time and a fixed seed, so two runs draw the same pictures.</summary>
    public bool Capture => Frames != null || Screenshot != null || ScriptFile != null || ScriptLines.Count > 0;

    public const string Usage = """
        MergeKeep, the desktop game.

        usage: MergeKeep.Desktop [options]
          --size WxH            window size in pixels for this run (default: as the window was last
                                left, else 1280x720; a size larger than the screen is reduced to it)
          --data-dir DIR        keep the player's profile in DIR (default: the user's data directory)
          --config-dir DIR      keep settings.json, the window's size, place and fullscreen state, in
                                DIR (also MERGEKEEP_CONFIG_DIR; default $XDG_CONFIG_HOME/mergekeep,
                                else ~/.config/mergekeep). Capture runs use one only when given.
          --font PATH           draw text with this font (also MERGEKEEP_FONT); default: Vazirmatn,
                                shipped in fonts/ beside the program, else a font fontconfig offers
          --mute                no sound device, no sound
          --ads fill|no-fill|no-network
                                what the simulated ad networks answer (default fill: every
                                rewarded ad plays as a short video in the window)
          --server URL          talk to this game server (https, or http on loopback only) instead of
                                hosting one inside the game; its salt goes in DATA_DIR/server/salt
          --offline             talk to no server: no login, no uploads, no leaderboard, gifts or store
          --host-server         host the game server in-process also in capture mode (which otherwise
                                runs offline), for pictures of the leaderboard, gifts and the store
          --msaa                4x multisampling as well (the art is already drawn supersampled;
                                this only smooths the few shapes drawn live, at a cost on
                                software-rendered displays)
          --version             the game's version and the commit it was built from
          --help                this text

        capture mode (a fixed frame time of 1/60 s and a fixed seed; repeatable pictures):
          --frames N            run N frames, then quit (the screenshot is taken at the last one)
          --screenshot FILE     write the last frame as a PNG
          --script FILE         scripted actions, one a line: WHEN ACTION ARGS (see below)
          --click X,Y@WHEN      a tap at window pixel X,Y (repeatable)
          --seed S              seed of the game's random numbers (default 1)

          WHEN is a frame number, or edit+N / battle+N: N frames after edit mode or a battle first
          began. Actions: click X Y | press X Y | move X Y | release X Y (window pixels),
          tap NAME (the centre of the UI element or scene object of that name), key back|escape|
          enter|backspace (the game's keys; Escape is the back key), key f11|alt+enter (the window's
          own: borderless fullscreen on or off), resize W H (the window, in pixels), window hide|
          show|minimize|restore (the game pauses while the window is out of sight; a bare virtual
          display reports no minimise, hide stands in for it), text WORDS, addunit archer|shield
          LEVEL [TILE], stage N, show NAME / hide NAME (an object, say a panel, for a look at it),
          tutorial on|off (captures run without the tutorial; "0 tutorial on" shows it from the
          first battle scene), shot FILE, quit.
        """;

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--size":
                    var (w, h) = ParseSize(Next());
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--config-dir": o.ConfigDir = Next(); break;
                case "--font": o.FontPath = Next(); break;
                case "--mute": o.Mute = true; break;
                case "--ads":
                    o.Ads = Next() switch
                    {
                        "fill" => AdSimulation.Fill,
                        "no-fill" => AdSimulation.NoFill,
                        "no-network" => AdSimulation.NoNetwork,
                        var v => throw new ArgumentException($"--ads takes fill, no-fill or no-network, not \"{v}\""),
                    };
                    break;
                case "--server": o.ServerUrl = ParseServerUrl(Next()); break;
                case "--offline": o.Offline = true; break;
                case "--host-server": o.HostServer = true; break;
                case "--msaa": o.Msaa = true; break;
                case "--frames": o.Frames = PositiveInt(a, Next()); break;
                case "--screenshot": o.Screenshot = ScreenshotPath(Next()); break;
                case "--script":
                    o.ScriptFile = Next();
                    o.ScriptFileLines.AddRange(ReadScript(o.ScriptFile));
                    break;
                case "--click":
                    var spec = Next();
                    var at = spec.LastIndexOf('@');
                    if (at <= 0) throw new ArgumentException($"--click wants X,Y@WHEN, not {spec}");
                    o.ScriptLines.Add(spec[(at + 1)..] + " click " + spec[..at].Replace(',', ' '));
                    break;
                case "--seed": o.Seed = WholeNumber(a, Next(), int.MinValue); break;
                default: throw new ArgumentException($"unknown option {a} (see --help)");
            }
        }
        if ((o.ServerUrl != null ? 1 : 0) + (o.Offline ? 1 : 0) + (o.HostServer ? 1 : 0) > 1)
            throw new ArgumentException("--server, --offline and --host-server exclude each other: give one");
        o.FontPath ??= Environment.GetEnvironmentVariable("MERGEKEEP_FONT") is { Length: > 0 } env ? env : null;
        return o;
    }

    /// <summary>
    /// The largest framebuffer side OpenGL drivers offer (GL_MAX_RENDERBUFFER_SIZE and the viewport
    /// limit are 16384 on the common ones); a window past it could not be drawn at all.
    /// </summary>
    public const int MaxFramebufferSide = 16384;

    /// <summary>What --version prints: the name, the version and the full commit.</summary>
    public static string VersionLine =>
        "MergeKeep " + Game.GameVersion.Number + (Game.GameVersion.Commit is { } commit ? " (commit " + commit + ")" : "");

    public static (int Width, int Height) ParseSize(string s)
    {
        // For "1280x720" the index is 4, giving "1280" and "720". An index of 0 or -1 means no
        // width or no separator. NumberStyles.None accepts digits only, so signs, spaces and a
        // second x all fail, as does a number too big for an int; each ends at the general message
        // below.
        var x = s.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(s[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(s[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 64 && h >= 64)
        {
            // Tested apart from the form so that a well-formed but oversized value gets its own
            // message. A side of exactly MaxFramebufferSide passes.
            if (w > MaxFramebufferSide || h > MaxFramebufferSide)
                throw new ArgumentException($"--size {s} is beyond the {MaxFramebufferSide}x{MaxFramebufferSide} framebuffer OpenGL can draw");
            return (w, h);
        }
        throw new ArgumentException($"--size wants WxH (at least 64x64), not {s}");
    }

    /// <summary>
    /// The lower bound comes from the caller: int.MinValue lets --seed take the whole int range, 0
    /// makes --bench-glyphs refuse -1. A leading sign is allowed, spaces are not, and an
    /// overflowing number fails like any other bad text.
    /// </summary>
    private static int WholeNumber(string flag, string s, int lowest) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= lowest
            ? v
            : throw new ArgumentException($"{flag} wants a whole number from {lowest.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, not {s}");

    /// <summary>A script longer than this is not a script someone wrote; it is refused rather than read whole.</summary>
    public const int MaxScriptChars = 1 << 20;

    // The script is read here, so a missing, unreadable or odd file is a usage error before any
    // window opens, and the run later plays exactly what was checked.
    private static List<string> ReadScript(string path)
    {
        if (path.Length == 0) throw new ArgumentException("--script wants a file, not an empty path");
        // Must come before the File.Exists test, which is false for a directory too and would
        // report it as missing.
        if (Directory.Exists(path)) throw new ArgumentException($"--script {path} is a directory, not a file");
        if (!File.Exists(path)) throw new ArgumentException($"--script {path}: no such file");
        try
        {
            using var reader = new StreamReader(path, System.Text.Encoding.UTF8);
            // One char more than the limit: filling the last slot proves the file is too long
            // without reading the rest. A script of exactly 1,048,576 characters still passes.
            var buffer = new char[MaxScriptChars + 1];
            // ReadBlock keeps reading until the buffer is full or the file ends. A plain Read may
            // return early, which would cut a script short unnoticed.
            var read = reader.ReadBlock(buffer, 0, buffer.Length);
            if (read > MaxScriptChars) throw new ArgumentException($"--script {path} is longer than {MaxScriptChars.ToString(CultureInfo.InvariantCulture)} characters");
            var lines = new List<string>();
            // Blank and comment lines are kept. CaptureScript.Parse skips them itself but counts
            // them, and its error messages quote that count.
            using var text = new StringReader(new string(buffer, 0, read));
            while (text.ReadLine() is { } line) lines.Add(line);
            return lines;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Turns file errors into the exception type the other checks throw, keeping the cause
            // inside. The too-long error raised in the try block is not matched by the filter and
            // passes through unchanged.
            throw new ArgumentException($"--script {path} cannot be read: {e.Message}", e);
        }
    }

    // Whether the picture can be written is only known when it is; what is plainly not a file is
    // refused now.
    private static string ScreenshotPath(string path)
    {
        // The file need not exist yet, and the path is returned as given.
        if (path.Length == 0) throw new ArgumentException("--screenshot wants a file, not an empty path");
        if (Directory.Exists(path)) throw new ArgumentException($"--screenshot {path} is a directory, not a file");
        return path;
    }

    /// <summary>
    /// The game server's base URL. The signature can be replayed, so only https may leave the machine;
    /// plain http is taken for loopback alone. A URL given without the API path gets "/api/info/".
    /// </summary>
    public static Uri ParseServerUrl(string s)
    {
        // Uri stores the scheme in lower case, so "HTTPS" typed in capitals passes this
        // comparison.
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"--server wants an http(s) URL such as https://game.example/api/info/, not {s}");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new ArgumentException($"--server {s}: plain http only to this machine (127.0.0.1, localhost); use https for another host");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
            throw new ArgumentException($"--server {s}: no query, fragment or user name in the URL");
        // AbsolutePath is "/" when no path was typed, and that case gets the default API path.
        // Otherwise only a missing final slash is added: "/v2" becomes "/v2/". The slash matters
        // for a base address, because resolving a relative one against it drops everything after
        // the last slash.
        var path = uri.AbsolutePath;
        if (path == "/") path = "/api/info/";
        else if (!path.EndsWith('/')) path += "/";
        // The builder starts from the parsed address, so scheme, host and port carry over and only
        // the path is replaced.
        return new UriBuilder(uri) { Path = path }.Uri;
    }

    internal static int PositiveInt(string flag, string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new ArgumentException($"{flag} wants a positive number, not {s}");
}
