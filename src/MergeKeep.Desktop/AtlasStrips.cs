using System.Runtime.InteropServices;
using Raylib_cs;

namespace MergeKeep.Desktop;

/// <summary>
/// A glyph atlas that reaches the GPU a strip at a time. The window's first picture (the loading
/// screen) draws a couple of dozen glyphs, yet copying whole atlases with all their levels was the
/// longest step between the window opening and that picture on a software-rendered display. The
/// texture is made at its full size with nothing in it; the strips the drawn glyphs lie in go up
/// as they are first drawn (every level of them, so filtering reads what it always read) and the
/// rest in one go after the first frame. Pixels are exactly those of the whole upload: the atlas,
/// its layout and levels are the same, only the moment each part arrives differs, and a part is
/// always there before anything is drawn from it.
/// </summary>
internal sealed unsafe partial class AtlasStrips : IDisposable
{
    /// <summary>Set, every atlas goes up whole at once, as before strips: the pictures must not change.</summary>
    public const string WholeVariable = "MERGEKEEP_WHOLE_ATLAS";

    /// <summary>Atlas rows a strip covers at full size.</summary>
    public const int StripRows = 128;
    /// <summary>Rows beyond a strip's own at each level: bilinear filtering reads one texel past what a glyph covers.</summary>
    private const int Margin = 2;
    /// <summary>Levels this short go up whole with the first strip.</summary>
    private const int SmallLevel = 4 * Margin;

    private Image _image;
    private readonly uint _texture;
    private readonly int _glFormat;
    private readonly int _glType;
    private readonly bool[] _done;
    private int _left;

    private AtlasStrips(Image image, uint texture, int glFormat, int glType)
    {
        _image = image;
        _texture = texture;
        _glFormat = glFormat;
        _glType = glType;
        _done = new bool[(image.Height + StripRows - 1) / StripRows];
        _left = _done.Length;
    }

    /// <summary>True when every strip is on the GPU (the CPU copy is gone then).</summary>
    public bool Complete => _left == 0;

    /// <summary>
    /// An empty texture the size of <paramref name="image"/> (which must carry its own levels), and
    /// the strips that will fill it; it takes the image over. Null, with nothing made, where
    /// the GL entry points are not to be had: the caller then uploads the image whole.
    /// </summary>
    public static AtlasStrips? Create(ref Image image, out Texture2D texture)
    {
        texture = default;
        if (image.Mipmaps <= 1 || image.Data == null || !Available() || Environment.GetEnvironmentVariable(WholeVariable) != null) return null;
        uint internalFormat = 0, format = 0, type = 0;
        Rlgl.GetGlTextureFormats(image.Format, &internalFormat, &format, &type);
        if (format == 0 || type == 0) return null;
        var id = Storage(image, internalFormat);
        if (id == 0) id = Rlgl.LoadTexture(null, image.Width, image.Height, image.Format, image.Mipmaps);
        if (id == 0) return null;
        texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = image.Format };
        var strips = new AtlasStrips(image, id, (int)format, (int)type);
        image = default;
        strips.UploadEdges();
        return strips;
    }

    /// <summary>Makes sure the atlas rows [<paramref name="top"/>, <paramref name="bottom"/>) are on the GPU.</summary>
    public void Ensure(float top, float bottom)
    {
        if (_left == 0) return;
        var first = Math.Clamp((int)MathF.Floor(top) / StripRows, 0, _done.Length - 1);
        var last = Math.Clamp((int)MathF.Ceiling(bottom - 1) / StripRows, 0, _done.Length - 1);
        for (var s = first; s <= last; s++)
            if (!_done[s]) Upload(s);
    }

    /// <summary>Sends whatever is still on the CPU and lets the CPU copy go.</summary>
    public void Finish()
    {
        for (var s = 0; s < _done.Length && _left > 0; s++)
            if (!_done[s]) Upload(s);
    }

    public void Dispose()
    {
        if (_image.Data != null) Raylib.UnloadImage(_image);
        _image = default;
    }

    private void Upload(int strip)
    {
        _done[strip] = true;
        var y0 = strip * StripRows;
        var y1 = Math.Min(_image.Height, y0 + StripRows);
        Bind();
        ForEachLevel((level, w, h, data) =>
        {
            var from = Math.Max(0, (y0 >> level) - Margin);
            var to = Math.Min(h, ((y1 + (1 << level) - 1) >> level) + Margin);
            if (h <= SmallLevel) return; // went up whole with the edges
            Send(level, from, to, w, data);
        });
        if (--_left == 0) Dispose();
    }

    /// <summary>
    /// The few rows filtering may wrap round to (the texture repeats, so the first rows are read
    /// beside the last) and the smallest levels, whole: none of it belongs to one strip alone.
    /// </summary>
    private void UploadEdges()
    {
        Bind();
        ForEachLevel((level, w, h, data) =>
        {
            if (h <= SmallLevel)
            {
                Send(level, 0, h, w, data);
                return;
            }
            Send(level, 0, Margin, w, data);
            Send(level, h - Margin, h, w, data);
        });
    }

    private void Bind()
    {
        // The batch binds each texture it draws with when it draws; only unit 0 is touched here.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);
        PixelStore(UnpackAlignment, 1);
    }

    private void Send(int level, int from, int to, int w, byte* data)
    {
        if (to <= from) return;
        var bytesPerRow = (long)w * BytesPerTexel(_image.Format);
        TexSubImage2D(Texture2DTarget, level, 0, from, w, to - from, _glFormat, _glType, data + from * bytesPerRow);
    }

    private delegate void LevelAction(int level, int width, int height, byte* data);

    private void ForEachLevel(LevelAction action)
    {
        var data = (byte*)_image.Data;
        int w = _image.Width, h = _image.Height;
        var bpp = BytesPerTexel(_image.Format);
        for (var level = 0; level < _image.Mipmaps; level++)
        {
            action(level, w, h, data);
            data += (long)w * h * bpp;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
    }

    private static int BytesPerTexel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        _ => 4,
    };

    private const int Texture2DTarget = 0x0DE1;
    private const int UnpackAlignment = 0x0CF5;
    private const string GlLibrary = "libGL.so.1";

    private const int SwizzleAlpha = 0x8E45;
    private const int Red = 0x1903;

    private static readonly Lazy<bool> Uploads = new(() => Exports("glTexSubImage2D", "glPixelStorei"));
    private static readonly Lazy<bool> Swizzles = new(() => Exports("glTexSubImage2D", "glPixelStorei", "glTexParameteri"));

    /// <summary>Whether the GL library the window draws with offers the two calls strips are sent with.</summary>
    private static bool Available() => Uploads.Value;

    /// <summary>Whether a one-channel texture's alpha can be made its red (texture swizzle), so coverage alone draws as premultiplied white.</summary>
    public static bool CanRepeatCoverage => Swizzles.Value;

    private static bool Exports(params string[] names)
    {
        try
        {
            return NativeLibrary.TryLoad(GlLibrary, out var lib) && names.All(n => NativeLibrary.TryGetExport(lib, n, out _));
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// A one-channel texture read as its value in all four channels: raylib reads grey as
    /// (v, v, v, 1); a coverage atlas wants its alpha too, white premultiplied by coverage.
    /// </summary>
    public static void RepeatCoverage(uint texture)
    {
        if (!CanRepeatCoverage) return;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        TexParameter(Texture2DTarget, SwizzleAlpha, Red);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// An empty texture with all its levels made in one go (immutable storage), set up as raylib
    /// sets up its own (grey read as grey in red, green and blue, opaque; nearest filtering until
    /// the caller sets its own); 0 where the GL has no such storage. Made level by level, as
    /// raylib makes one, the software GL keeps each level apart and gathers them into one texture
    /// at its first use, which cost each face twice its memory and ~2 ms before the first frame.
    /// </summary>
    private static uint Storage(Image image, uint internalFormat)
    {
        if (!StorageCalls.Value || internalFormat == 0) return 0;
        uint id = 0;
        GenTextures(1, &id);
        if (id == 0) return 0;
        BindTexture(Texture2DTarget, id);
        TexStorage2D(Texture2DTarget, image.Mipmaps, (int)internalFormat, image.Width, image.Height);
        var immutable = 0;
        GetTexParameter(Texture2DTarget, ImmutableFormat, &immutable);
        if (immutable != 1)
        {
            // No texture storage in this GL (before 4.2, without the extension): raylib's way it is.
            BindTexture(Texture2DTarget, 0);
            DeleteTextures(1, &id);
            return 0;
        }
        if (image.Format == PixelFormat.UncompressedGrayscale)
        {
            TexParameter(Texture2DTarget, SwizzleRed, Red);
            TexParameter(Texture2DTarget, SwizzleGreen, Red);
            TexParameter(Texture2DTarget, SwizzleBlue, Red);
            TexParameter(Texture2DTarget, SwizzleAlpha, One);
        }
        TexParameter(Texture2DTarget, MagFilter, Nearest);
        TexParameter(Texture2DTarget, MinFilter, Nearest);
        BindTexture(Texture2DTarget, 0);
        return id;
    }

    private const int ImmutableFormat = 0x912F;
    private const int SwizzleRed = 0x8E42;
    private const int SwizzleGreen = 0x8E43;
    private const int SwizzleBlue = 0x8E44;
    private const int One = 1;
    private const int MagFilter = 0x2800;
    private const int MinFilter = 0x2801;
    private const int Nearest = 0x2600;

    private static readonly Lazy<bool> StorageCalls = new(() => Exports("glGenTextures", "glBindTexture", "glTexStorage2D", "glGetTexParameteriv", "glDeleteTextures", "glTexParameteri"));

    [LibraryImport(GlLibrary, EntryPoint = "glDeleteTextures")]
    private static partial void DeleteTextures(int n, uint* ids);

    [LibraryImport(GlLibrary, EntryPoint = "glGetTexParameteriv")]
    private static partial void GetTexParameter(int target, int name, int* value);

    [LibraryImport(GlLibrary, EntryPoint = "glGenTextures")]
    private static partial void GenTextures(int n, uint* ids);

    [LibraryImport(GlLibrary, EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint id);

    [LibraryImport(GlLibrary, EntryPoint = "glTexStorage2D")]
    private static partial void TexStorage2D(int target, int levels, int internalFormat, int width, int height);

    [LibraryImport(GlLibrary, EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(int target, int name, int value);

    [LibraryImport(GlLibrary, EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport(GlLibrary, EntryPoint = "glPixelStorei")]
    private static partial void PixelStore(int name, int value);
}
