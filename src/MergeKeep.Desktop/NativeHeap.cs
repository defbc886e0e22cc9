using System.Runtime.InteropServices;

namespace MergeKeep.Desktop;

/// <summary>
/// One setting of the C heap the window's libraries allocate from (the software GL keeps its
/// textures there). glibc raises its threshold for giving large blocks their own mapping each time
/// such a block is freed, so after an atlas page grows or a font image is let go, the next large
/// blocks are carved from the heap and their pages stay resident when freed. A fixed threshold of
/// 4 MiB keeps textures and images in mappings of their own, given back whole when freed, while the
/// renderer's smaller per-frame buffers stay on the heap (a lower threshold made the frame slower).
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int LargeBlock = 4 << 20;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int option, int value);

    /// <summary>Applies the setting where the C library is glibc; elsewhere nothing happens.</summary>
    public static void GiveBackLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, LargeBlock);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl has no such setting): its own policy stands.
        }
    }
}
