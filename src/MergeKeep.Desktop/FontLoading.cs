using Raylib_cs;

namespace MergeKeep.Desktop;

/// <summary>
/// The fonts being prepared off the main thread (<see cref="Begin"/>): the window looks at
/// <see cref="Done"/> between its own start-up steps and never waits on a task.
/// </summary>
internal sealed class FontLoading
{
    private readonly Lock _lock = new();
    private readonly List<string> _lines = new();
    private volatile bool _done;

    public bool Done
    {
        get => _done;
        set => _done = value;
    }

    /// <summary>
    /// The faces' glyph atlases made off the main thread: finding the files (fontconfig is another
    /// process) and rasterising over a thousand code points a face is most of what stood between the
    /// program's start and its first picture, and none of it needs the window. Regular and bold are
    /// rasterised side by side while the window opens; the window only uploads the finished atlases
    /// (<see cref="TextRenderer(FontLoading, Action{string})"/>). The glyphs are raylib's own
    /// rasteriser and packer with the parameters its font loader uses, so every texel is the same.
    /// </summary>
    public static void Begin(string? requestedFont, FontLoading loading)
    {
        // raylib reports through stdout at its default level; the window sets the same level later.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _ = Task.Run(async () =>
        {
            try
            {
                await Prepare(requestedFont, loading).ConfigureAwait(false);
            }
#pragma warning disable CA1031 // whatever went wrong, the window must not wait for ever: it draws with the built-in font
            catch (Exception e)
#pragma warning restore CA1031
            {
                loading.Log($"fonts could not be prepared: {e.Message}");
                loading.Regular = loading.Bold = loading.Symbols = null;
            }
            finally
            {
                loading.Done = true;
            }
        });
    }

    private static async Task Prepare(string? requestedFont, FontLoading loading)
    {
        // Fontconfig's symbols face is looked up beside the rasterising of the text faces.
        var symbolsFace = Task.Run(() => FontLocator.FindSymbols());
        var choice = FontLocator.Find(requestedFont, loading.Warn, loading.Log, withSymbols: false);
        // Without any font of its own the game draws raylib's built-in one alone, as it always did.
        var found = choice.Regular != null;
        StartupTrace.Mark("fonts found");
        var regularTask = choice.Regular is { } r ? Task.Run(() => GlyphAtlas.Rasterize(r, loading.Log)) : Task.FromResult<PreparedFace?>(null);
        var boldTask = choice.Bold is { } b && b != choice.Regular ? Task.Run(() => GlyphAtlas.Rasterize(b, loading.Log)) : null;
        var regular = await regularTask.ConfigureAwait(false);
        if (regular == null && requestedFont != null && choice.Regular?.Path == Path.GetFullPath(requestedFont))
        {
            // The file passed the check but the loader could not use it: the default it is.
            loading.Warn($"font {requestedFont} could not be loaded; using the default font instead");
            if (boldTask != null) (await boldTask.ConfigureAwait(false))?.Free();
            choice = FontLocator.Find(null, _ => { }, loading.Log);
            regular = choice.Regular != null ? GlyphAtlas.Rasterize(choice.Regular, loading.Log) : null;
            boldTask = choice.Bold is { } b2 && b2 != choice.Regular ? Task.Run(() => GlyphAtlas.Rasterize(b2, loading.Log)) : null;
        }
        if (regular == null)
        {
            if (boldTask != null) (await boldTask.ConfigureAwait(false))?.Free();
            boldTask = null;
            choice = new FontChoice(null, null, choice.Symbols) { Fallback = choice.Fallback };
        }
        var bold = boldTask != null ? await boldTask.ConfigureAwait(false) : null;
        if (found) choice = choice with { Symbols = await symbolsFace.ConfigureAwait(false) };
        // The symbols face only ever draws what the text faces lack: its atlas holds just those.
        PreparedFace? symbols = null;
        if (choice.Symbols != null)
        {
            bool RegularCovers(int cp) => regular?.File.Metrics.Covers(cp) ?? cp < 128;
            bool BoldCovers(int cp) => bold?.File.Metrics.Covers(cp) ?? RegularCovers(cp);
            var lacking = GlyphAtlas.Codepoints().Where(cp => !RegularCovers(cp) || !BoldCovers(cp)).ToHashSet();
            if (lacking.Any(choice.Symbols.Metrics.Covers)) symbols = GlyphAtlas.Rasterize(choice.Symbols, loading.Log, lacking.Contains);
        }
        loading.Choice = choice;
        loading.Regular = regular;
        loading.Bold = bold;
        loading.Symbols = symbols;
        StartupTrace.Mark("fonts prepared");
    }

    internal FontChoice? Choice;
    internal PreparedFace? Regular;
    internal PreparedFace? Bold;
    internal PreparedFace? Symbols;

    /// <summary>Messages for the player go out at once; the log gets them with the rest once it takes them.</summary>
    public void Warn(string message)
    {
        Console.Error.WriteLine(message);
        Log(message);
    }

    public void Log(string message)
    {
        lock (_lock) _lines.Add(message);
    }

    public List<string> TakeLines()
    {
        lock (_lock)
        {
            var copy = new List<string>(_lines);
            _lines.Clear();
            return copy;
        }
    }
}
