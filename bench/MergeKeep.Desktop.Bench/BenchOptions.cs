namespace MergeKeep.Desktop.Bench;

/// <summary>The benchmark's command line.</summary>
internal sealed class BenchOptions
{
    public int Width { get; private set; } = WindowPlacement.DefaultWidth;
    public int Height { get; private set; } = WindowPlacement.DefaultHeight;
    public bool Msaa { get; private set; }
    /// <summary>Battle frames measured per wave (shared among the rounds), and frames of each bare loop.</summary>
    public int Frames { get; private set; } = 600;
    /// <summary>Rounds of each wave, a game's process and a limit's in turn: more, shorter rounds weigh a drifting machine more evenly.</summary>
    public int Rounds { get; private set; } = 2;
    /// <summary>This process is the bare loop a parent runs.</summary>
    public bool Bare { get; private set; }
    /// <summary>"steps" or "jit": trace a start of the game instead of benchmarking.</summary>
    public string? StartupTrace { get; private set; }
    /// <summary>The game's own flags for the traced start (after "--").</summary>
    public string[] GameArgs { get; private set; } = [];
    public bool Help { get; private set; }
    /// <summary>Measure the leaderboard panel, empty and full of the longest names, instead of the waves.</summary>
    public bool Board { get; private set; }
    /// <summary>A published game program whose first frame is also measured, beside the bare window's.</summary>
    public string? Published { get; private set; }
    /// <summary>No published program's first frame, not even the one release/build.sh left.</summary>
    public bool NoPublished { get; private set; }

    /// <summary>Where release/build.sh leaves the published Linux program, under the repository's artifacts.</summary>
    public static readonly string PublishedPlace = Path.Combine("artifacts", "release", "work", "publish", "linux-x64", "MergeKeep.Desktop");

    /// <summary>
    /// The published program to time: the one named, else the one release/build.sh left in this
    /// checkout (found above the benchmark's own folder), else none.
    /// </summary>
    public string? PublishedProgram()
    {
        if (Published != null || NoPublished || !OperatingSystem.IsLinux()) return Published;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MergeKeep.slnx")))
            {
                var program = Path.Combine(dir.FullName, PublishedPlace);
                return File.Exists(program) ? program : null;
            }
        return null;
    }

    public const string Usage = """
        The window benchmark of MergeKeep.

        usage: MergeKeep.Desktop.Bench [options]   (under a display; wraps itself in xvfb-run when there is none)
          --frames N            battle frames measured per wave (default 600), shared among the rounds
          --size WxH            the window's size (default 1280x720)
          --rounds N            rounds of each wave, a game's process and a limit's in turn (default 2)
          --msaa                4x multisampling, as the game's --msaa
          --published PROGRAM   also time the first frame of this published game program, started as a
                                player's, in turn with the others (default: the Linux program that
                                release/build.sh left in artifacts/release/work/publish/linux-x64, if any)
          --no-published        time no published program
          --startup-trace steps|jit [-- GAME FLAGS]
                                start the game as a player does (with the game's flags) and print where
                                the time before its first frame goes: each step's time since the process
                                started, its thread, the methods compiled so far (on all threads and on
                                this one) and the page faults; jit: also every method as it is compiled
          --board               the leaderboard panel instead: its frames empty, then holding 100 rows
                                of the longest names a player may take
          --help                this text

        It draws a heavy wave at 100, 400 and 800 enemies in the window, each in a process of its own,
        beside a bare raylib loop in another that draws the same picture with the least work (every
        visible thing one quad at its size on screen, one texel per pixel) and then replays the game's
        own list: frame times, texels read, draw calls, bytes per frame, the first frame and peak
        memory, each beside its limit and each target said met or missed.
        """;

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--frames": o.Frames = DesktopOptions.PositiveInt(a, Next()); break;
                case "--size": (o.Width, o.Height) = DesktopOptions.ParseSize(Next()); break;
                case "--rounds": o.Rounds = DesktopOptions.PositiveInt(a, Next()); break;
                case "--msaa": o.Msaa = true; break;
                case "--published":
                    o.Published = Path.GetFullPath(Next());
                    if (!File.Exists(o.Published)) throw new ArgumentException($"--published wants a program, and there is none at {o.Published}");
                    break;
                case "--no-published": o.NoPublished = true; break;
                case "--bare": o.Bare = true; break;
                case "--board": o.Board = true; break;
                case "--startup-trace":
                    var kind = Next();
                    o.StartupTrace = kind is "steps" or "jit" ? kind : throw new ArgumentException($"--startup-trace takes steps or jit, not \"{kind}\"");
                    break;
                case "--":
                    if (o.StartupTrace == null) throw new ArgumentException("the game's flags (after --) go with --startup-trace");
                    o.GameArgs = args[(i + 1)..];
                    // They are the game's to check: a mistyped one is refused before any window.
                    _ = DesktopOptions.Parse(o.GameArgs);
                    return o;
                default: throw new ArgumentException($"unknown option {a} (see --help)");
            }
        }
        return o;
    }
}
