using System.Runtime.CompilerServices;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Lumo.Engine.Ui;

/// <summary>
/// Shapes runs of one font file with HarfBuzz, so kerning pairs and the font's own positioning rules apply,
/// and tells each character's advance the way the line breaker counts them.
/// </summary>
internal static class TextShaper
{
    private static readonly ConditionalWeakTable<SKTypeface, SKShaper> s_shapers = [];

    /// <summary>
    /// Shapes characters [start, end) of the text (one line, one font file) left to right. Each glyph is added to
    /// <paramref name="glyphs"/>; each character gets its cluster's advance in <paramref name="advanceOfChar"/>
    /// (the first character of a cluster takes it all, the others none).
    /// </summary>
    public static void Shape(string text, int start, int end, SKFont font, List<ShapedGlyph> glyphs, float[] advanceOfChar)
    {
        SKShaper shaper = s_shapers.GetValue(font.Typeface, face => new SKShaper(face));
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text, start, end - start);
        buffer.GuessSegmentProperties();

        // Lines are laid out left to right; the characters keep their order whatever their script.
        buffer.Direction = Direction.LeftToRight;
        // A shaper holds one HarfBuzz font per font file; texts may be laid out off the main thread too.
        SKShaper.Result result;
        lock (shaper)
        {
            result = shaper.Shape(buffer, font);
        }

        int count = result.Codepoints.Length;
        int first = 0;
        while (first < count)
        {
            int cluster = (int)result.Clusters[first];
            int next = first + 1;
            while (next < count && result.Clusters[next] == cluster)
            {
                next++;
            }

            float pen = result.Points[first].X;
            for (int glyph = first; glyph < next; glyph++)
            {
                SKPoint point = result.Points[glyph];
                glyphs.Add(new ShapedGlyph((ushort)result.Codepoints[glyph], cluster, point.X - pen, point.Y));
            }

            advanceOfChar[cluster] = (next < count ? result.Points[next].X : result.Width) - pen;
            first = next;
        }
    }
}
