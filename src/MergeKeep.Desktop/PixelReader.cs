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

    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels = Load();

    public static bool Available => ReadPixels != null;

    /// <summary>w x h texels from (x, y) in GL's bottom-up rows, one RGBA word each.</summary>
    public static void Read(int x, int y, int w, int h, Span<uint> into)
    {
        if (into.Length < w * h) throw new ArgumentException("buffer too small", nameof(into));
        fixed (uint* p = into) ReadPixels(x, y, w, h, Rgba, UnsignedByte, p);
    }

    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glReadPixels", out var fn))
                return (delegate* unmanaged<int, int, int, int, int, int, void*, void>)fn;
        }
        return null;
    }
}
