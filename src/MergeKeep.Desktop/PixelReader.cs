using System.Runtime.InteropServices;

namespace MergeKeep.Desktop;

/// <summary>
/// Reads texels back from the bound framebuffer with OpenGL's own glReadPixels. raylib's screen
/// read-back sets every alpha to opaque, which loses exactly what the atlas needs to know (where a
/// premultiplied picture is transparent), so the call is made on the system's GL library directly;
/// the window's context is current on this thread. Where no such library can be found, pictures
/// are simply kept whole.
/// </summary>
internal static unsafe class PixelReader
{
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;

    private const int MaxTextureSizeName = 0x0D33;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Load("glReadPixels");
    private static readonly delegate* unmanaged<int, int*, void> GetIntegerv = (delegate* unmanaged<int, int*, void>)Load("glGetIntegerv");
    private static readonly delegate* unmanaged<void> GlFlush = (delegate* unmanaged<void>)Load("glFlush");

    /// <summary>
    /// Sends what was drawn so far to the GPU without waiting for it (glFlush): the GPU starts on it
    /// while this thread goes on. Does nothing where the system's GL library cannot be found.
    /// </summary>
    public static void Flush()
    {
        if (GlFlush != null) GlFlush();
    }

    /// <summary>The largest texture side the GPU takes (what every OpenGL must take, 1024, if it cannot be asked); call with the window's context current.</summary>
    public static int MaxTextureSize
    {
        get
        {
            if (GetIntegerv == null) return 1024;
            var v = 0;
            GetIntegerv(MaxTextureSizeName, &v);
            return v > 0 ? v : 1024;
        }
    }

    public static bool Available => ReadPixels != null;

    /// <summary>w x h texels from (x, y) in GL's bottom-up rows, one RGBA word each.</summary>
    public static void Read(int x, int y, int w, int h, Span<uint> into)
    {
        if (into.Length < w * h) throw new ArgumentException("buffer too small", nameof(into));
        fixed (uint* p = into) ReadPixels(x, y, w, h, Rgba, UnsignedByte, p);
    }

    private static nint Load(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, function, out var fn)) return fn;
        }
        return 0;
    }
}
