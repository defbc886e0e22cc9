using System.Numerics;
using MergeKeep.Desktop;
using Raylib_cs;

namespace MergeKeep.Release;

/// <summary>
/// Renders the game's icon (<see cref="GameIcon"/>, the game's own painters) once, large, in a
/// hidden raylib window, and boxes it down to every size the systems want: the hicolor PNGs for
/// Linux, the .ico for Windows, the .icns for macOS. Run under a display (xvfb-run -a where there
/// is none); the files go to release/icon/ and are checked in.
/// </summary>
internal static class IconRenderer
{
    /// <summary>The sizes of the hicolor theme the Linux archive installs.</summary>
    public static readonly int[] HicolorSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    // Every size wanted divides this one, so each pixel of a smaller picture is the plain mean of a
    // square of painted ones (the painters draw hard-edged shapes; the mean is their antialiasing).
    private const int Master = 3072;

    public static int Run(string outDir)
    {
        var premultiplied = Paint();
        Directory.CreateDirectory(outDir);
        var pngs = new Dictionary<int, byte[]>();
        byte[] At(int size) => pngs.TryGetValue(size, out var png) ? png : pngs[size] = Png.Encode(size, size, Straight(BoxDown(premultiplied, Master, size)));
        foreach (var size in HicolorSizes)
        {
            var dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "mergekeep.png"), At(size));
        }
        File.WriteAllBytes(Path.Combine(outDir, "MergeKeep.ico"), IconFiles.Ico(IconFiles.IcoSizes.Select(s => (s, At(s))).ToList()));
        File.WriteAllBytes(Path.Combine(outDir, "MergeKeep.icns"), IconFiles.Icns(IconFiles.IcnsEntries.Select(e => (e.Type, At(e.Size))).ToList()));
        Console.WriteLine($"icons written to {outDir}: hicolor {string.Join(", ", HicolorSizes)}; MergeKeep.ico ({string.Join(", ", IconFiles.IcoSizes)}); MergeKeep.icns ({IconFiles.IcnsEntries.Length} entries)");
        return 0;
    }

    /// <summary>The icon painted at <see cref="Master"/> pixels, premultiplied RGBA, top row first.</summary>
    private static byte[] Paint()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "MergeKeep icon");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window: run the icon command under a display (xvfb-run -a)");
        try
        {
            if (!PixelReader.Available) throw new InvalidOperationException("no glReadPixels to read the painted icon back with");
            var target = Raylib.LoadRenderTexture(Master, Master);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Gfx.BeginPremultiplied();
            GameIcon.Paint(Vector2.Zero, Master);
            Gfx.EndPremultiplied();
            Rlgl.DrawRenderBatchActive();
            var texels = new uint[Master * Master];
            PixelReader.Read(0, 0, Master, Master, texels);
            Raylib.EndTextureMode();
            Raylib.UnloadRenderTexture(target);
            // GL's rows run bottom-up; the picture's top-down.
            var rgba = new byte[Master * Master * 4];
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(texels.AsSpan());
            for (var y = 0; y < Master; y++)
                bytes.Slice((Master - 1 - y) * Master * 4, Master * 4).CopyTo(rgba.AsSpan(y * Master * 4));
            return rgba;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The mean of each factor x factor square, premultiplied channels averaged as they are.</summary>
    public static byte[] BoxDown(byte[] rgba, int from, int to)
    {
        if (from % to != 0) throw new ArgumentException($"{to} does not divide {from}");
        var f = from / to;
        var o = new byte[to * to * 4];
        var n = f * f;
        for (var y = 0; y < to; y++)
            for (var x = 0; x < to; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var yy = 0; yy < f; yy++)
                {
                    var row = ((y * f + yy) * from + x * f) * 4;
                    for (var xx = 0; xx < f * 4; xx += 4)
                    {
                        r += rgba[row + xx];
                        g += rgba[row + xx + 1];
                        b += rgba[row + xx + 2];
                        a += rgba[row + xx + 3];
                    }
                }
                var at = (y * to + x) * 4;
                o[at] = (byte)((r + n / 2) / n);
                o[at + 1] = (byte)((g + n / 2) / n);
                o[at + 2] = (byte)((b + n / 2) / n);
                o[at + 3] = (byte)((a + n / 2) / n);
            }
        return o;
    }

    /// <summary>Premultiplied to straight alpha, as PNG keeps it.</summary>
    public static byte[] Straight(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a is 0 or 255) continue;
            for (var c = 0; c < 3; c++) rgba[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
        }
        return rgba;
    }
}
