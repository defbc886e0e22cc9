/*
 * Collects one frame's draw calls through the recorder methods, then carries them to another
 * process as a text file. Save writes one line per item, marked by its first letter (F font, Q
 * quad, G glyph, S shape), and Load rebuilds the lists from it. Order holds within each list, but
 * the order in which quads, shapes and glyphs were mixed is not kept. Glyphs refer to fonts by
 * position, so the F lines must keep their order. Numbers are written and read in the invariant
 * culture, so the machine's locale cannot change them.
 */
using System.Globalization;
using System.Text;

namespace MergeKeep.Desktop.Bench;

/// <summary>
/// Every textured quad, glyph and plain shape of one frame, as the benchmark's bare loop needs them
/// to draw the same: each quad's place, size and the texels it samples, each glyph's font, code
/// point and size, each shape's kind, numbers, colours and transforms.
/// </summary>
internal sealed class FrameRecord : IFrameRecorder
{
    /// <summary>A textured quad: where it lands, and the texels it reads (their place in its page, the page's size).</summary>
    public readonly record struct QuadRec(float X, float Y, float W, float H, float Rotation, float SourceW, float SourceH,
        float SourceX = 0, float SourceY = 0, int Page = 0, int TextureW = 0, int TextureH = 0);

    /// <summary>
    /// Font is an index into Fonts, not a raylib texture or font id.
    /// </summary>
    public readonly record struct GlyphRec(int Font, int Codepoint, float X, float Y, float Size);

    public readonly List<QuadRec> Quads = new(4096);
    public readonly List<GlyphRec> Glyphs = new(1024);
    public readonly List<Gfx.ShapeRec> Shapes = new(4096);

    /// <summary>The fonts the glyphs come from: file (null for raylib's own) and the size its atlas was built at.</summary>
    public readonly List<(string? Path, int BaseSize)> Fonts = new();

    public void Quad(float x, float y, float w, float h, float rotation, float sourceW, float sourceH,
        float sourceX = 0, float sourceY = 0, int page = 0, int textureW = 0, int textureH = 0) =>
        Quads.Add(new QuadRec(x, y, w, h, rotation, sourceW, sourceH, sourceX, sourceY, page, textureW, textureH));

    public void Shape(Gfx.ShapeRec shape) => Shapes.Add(shape);

    public void Glyph(string? path, int baseSize, int codepoint, float x, float y, float size)
    {
        // The same file at two base sizes makes two entries, since each size has its own atlas.
        var font = Fonts.IndexOf((path, baseSize));
        if (font < 0)
        {
            font = Fonts.Count;
            Fonts.Add((path, baseSize));
        }
        Glyphs.Add(new GlyphRec(font, codepoint, x, y, size));
    }

    /// <summary>
    /// Replaces the file if it exists. Field order here must match the positions Load reads.
    /// </summary>
    public void Save(string file)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < Fonts.Count; i++)
            sb.Append("F ").Append(Fonts[i].BaseSize.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Fonts[i].Path ?? "-").Append('\n');
        foreach (var q in Quads)
            sb.Append(CultureInfo.InvariantCulture, $"Q {q.X} {q.Y} {q.W} {q.H} {q.Rotation} {q.SourceW} {q.SourceH} {q.SourceX} {q.SourceY} {q.Page} {q.TextureW} {q.TextureH}\n");
        foreach (var g in Glyphs)
            sb.Append(CultureInfo.InvariantCulture, $"G {g.Font} {g.Codepoint} {g.X} {g.Y} {g.Size}\n");
        foreach (var s in Shapes)
        {
            sb.Append(CultureInfo.InvariantCulture, $"S {(int)s.Kind} {Pack(s.C1)} {Pack(s.C2)}");
            foreach (var v in s.V) sb.Append(CultureInfo.InvariantCulture, $" {v}");
            // The bar ends the shape's numbers, whose count varies, and is written even when no
            // transforms follow.
            sb.Append(" |");
            foreach (var op in s.Transform) sb.Append(CultureInfo.InvariantCulture, $" {op.Kind} {op.A} {op.B}");
            sb.Append('\n');
        }
        File.WriteAllText(file, sb.ToString());
    }

    public static FrameRecord Load(string file)
    {
        var r = new FrameRecord();
        foreach (var line in File.ReadLines(file))
        {
            if (line.Length < 2) continue;
            // At most three pieces, so a font path with spaces stays whole in f[2]; only the F
            // case uses this split.
            var f = line.Split(' ', 3);
            switch (line[0])
            {
                case 'F':
                    r.Fonts.Add((f[2] == "-" ? null : f[2], int.Parse(f[1], CultureInfo.InvariantCulture)));
                    break;
                case 'Q':
                    var q = line.Split(' ');
                    r.Quads.Add(new QuadRec(P(q[1]), P(q[2]), P(q[3]), P(q[4]), P(q[5]), P(q[6]), P(q[7]), P(q[8]), P(q[9]),
                        int.Parse(q[10], CultureInfo.InvariantCulture), int.Parse(q[11], CultureInfo.InvariantCulture), int.Parse(q[12], CultureInfo.InvariantCulture)));
                    break;
                case 'S':
                    // For "S 0 c1 c2 5 6 | 0 7 8" the head gives kind 0, two colours and V = [5,
                    // 6], and the tail one transform of kind 0 with A = 7, B = 8.
                    var halves = line.Split(" |");
                    var head = halves[0].Split(' ');
                    var tail = halves.Length > 1 ? halves[1].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
                    var ops = new Gfx.TransformOp[tail.Length / 3];
                    for (var i = 0; i < ops.Length; i++)
                        ops[i] = new Gfx.TransformOp(byte.Parse(tail[3 * i], CultureInfo.InvariantCulture), P(tail[3 * i + 1]), P(tail[3 * i + 2]));
                    r.Shapes.Add(new Gfx.ShapeRec((Gfx.ShapeKind)int.Parse(head[1], CultureInfo.InvariantCulture), head.Skip(4).Select(P).ToArray(), Unpack(head[2]), Unpack(head[3]), ops));
                    break;
                case 'G':
                    var g = line.Split(' ');
                    r.Glyphs.Add(new GlyphRec(int.Parse(g[1], CultureInfo.InvariantCulture), int.Parse(g[2], CultureInfo.InvariantCulture), P(g[3]), P(g[4]), P(g[5])));
                    break;
            }
        }
        return r;
    }

    /// <summary>
    /// One byte per channel, red highest: (1, 2, 3, 4) becomes 16909060. A red of 128 or more makes
    /// the int negative, and the cast to uint restores the same bits as a positive number.
    /// </summary>
    private static string Pack(Raylib_cs.Color c) => ((uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A)).ToString(CultureInfo.InvariantCulture);

    private static Raylib_cs.Color Unpack(string s)
    {
        var v = uint.Parse(s, CultureInfo.InvariantCulture);
        // Each cast to byte keeps only the low eight bits, so the shifts need no masks.
        return new Raylib_cs.Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private static float P(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
