using Lumo.Engine.Media;
using SkiaSharp;

namespace Lumo.Engine.Ui;

/// <summary>
/// Lines of a text laid out in a rectangle: which font file draws each character, the glyphs its runs are
/// shaped into, where each line breaks, and how many characters are shown. Units are canvas units; the origin
/// is the rectangle's top-left corner, y down.
/// </summary>
internal sealed class TextLayout
{
    private const float FitTolerance = 0.01f;

    private List<TextRun>? _runs;
    private float _runsSize;

    private TextLayout(string text, Font font, float fontSize, int[] faceOfChar, float[] advanceOfChar, ShapedGlyph[] glyphs, List<TextLine> lines, int visibleLines, float lineHeight, float ascent)
    {
        Text = text;
        Font = font;
        FontSize = fontSize;
        FaceOfChar = faceOfChar;
        AdvanceOfChar = advanceOfChar;
        Glyphs = glyphs;
        Lines = lines;
        VisibleLineCount = visibleLines;
        LineHeight = lineHeight;
        Ascent = ascent;
    }

    public string Text { get; }

    public Font Font { get; }

    public float FontSize { get; }

    /// <summary>Per UTF-16 unit: the index of the font file that draws it (the low surrogate repeats the high one).</summary>
    public int[] FaceOfChar { get; }

    /// <summary>Per UTF-16 unit: its advance as shaped, kerning included (0 inside a cluster and for line feeds).</summary>
    public float[] AdvanceOfChar { get; }

    /// <summary>The shaped glyphs of the whole text, in the order of their characters.</summary>
    public ShapedGlyph[] Glyphs { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    public int VisibleLineCount { get; }

    public float LineHeight { get; }

    public float Ascent { get; }

    /// <summary>The shown lines as glyph runs for one pixel size, made once and kept for the last size asked.</summary>
    public IReadOnlyList<TextRun> Runs(float pixelSize, Func<SKTypeface, float, SKFont> fontFor)
    {
        if (_runs is not null && _runsSize == pixelSize)
        {
            return _runs;
        }

        var runs = new List<TextRun>();
        float scale = FontSize > 0f ? pixelSize / FontSize : 0f;
        var ids = new List<ushort>();
        var points = new List<SKPoint>();
        int glyph = 0;
        for (int index = 0; index < VisibleLineCount; index++)
        {
            TextLine line = Lines[index];
            float x = 0f;
            int start = line.Start;
            while (start < line.ShownEnd)
            {
                // One run per font file: the glyphs of its characters, placed from the pens the line breaker counted.
                int face = FaceOfChar[start];
                int end = start;
                float pen = 0f;
                ids.Clear();
                points.Clear();
                while (glyph < Glyphs.Length && Glyphs[glyph].Cluster < start)
                {
                    glyph++;
                }

                while (end < line.ShownEnd && FaceOfChar[end] == face)
                {
                    for (; glyph < Glyphs.Length && Glyphs[glyph].Cluster == end; glyph++)
                    {
                        ids.Add(Glyphs[glyph].Glyph);
                        points.Add(new SKPoint((pen + Glyphs[glyph].Dx) * scale, Glyphs[glyph].Dy * scale));
                    }

                    pen += AdvanceOfChar[end];
                    end++;
                }

                if (ids.Count > 0)
                {
                    using var builder = new SKTextBlobBuilder();
                    builder.AddPositionedRun(ids.ToArray(), fontFor(Font.Faces[face], pixelSize), points.ToArray());
                    if (builder.Build() is SKTextBlob blob)
                    {
                        runs.Add(new TextRun(index, x, blob));
                    }
                }

                x += pen;
                start = end;
            }
        }

        _runs = runs;
        _runsSize = pixelSize;
        return runs;
    }

    public int CharacterCountVisible => VisibleLineCount == 0 ? 0 : Lines[VisibleLineCount - 1].End;

    /// <summary>Widest line, trailing blanks left out.</summary>
    public float Width => Lines.Count == 0 ? 0f : Lines.Max(line => line.Width);

    public float Height => Lines.Count * LineHeight;

    public float VisibleHeight => VisibleLineCount * LineHeight;

    public static TextLayout Build(string? text, TextGenerationSettings settings, Font font)
    {
        text ??= string.Empty;
        float size = Math.Max(0, settings.FontSize);
        int[] faceOfChar = new int[text.Length];
        float[] advanceOfChar = new float[text.Length];
        ShapedGlyph[] glyphs = Measure(text, font, size, faceOfChar, advanceOfChar);

        using var metricsFont = new SKFont(font.Faces[0], size);
        float lineHeight = metricsFont.Spacing * settings.LineSpacing;
        float ascent = -metricsFont.Metrics.Ascent;
        float maxWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X : float.PositiveInfinity;
        List<TextLine> lines = BreakLines(text, advanceOfChar, maxWidth);

        int visible = lines.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // A line fits when its em box (the font size) does; the font's own line gap may run past the rectangle,
            // so a label as tall as its font size still shows its line.
            float room = settings.GenerationExtents.Y + FitTolerance - size;
            visible = room < 0 ? 0 : lineHeight <= 0 ? lines.Count : Math.Min(lines.Count, (int)Math.Floor(room / lineHeight) + 1);
        }

        return new TextLayout(text, font, size, faceOfChar, advanceOfChar, glyphs, lines, visible, lineHeight, ascent);
    }

    /// <summary>Left edge of a line for the alignment, within a rectangle of the given width.</summary>
    public float LineX(TextLine line, TextAnchor alignment, float rectWidth) => (alignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (rectWidth - line.Width) / 2f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rectWidth - line.Width,
        _ => 0f,
    });

    /// <summary>Top of the first shown line for the alignment, within a rectangle of the given height.</summary>
    public float BlockTop(TextAnchor alignment, float rectHeight) => alignment switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (rectHeight - VisibleHeight) / 2f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rectHeight - VisibleHeight,
        _ => 0f,
    };

    private static ShapedGlyph[] Measure(string text, Font font, float size, int[] faceOfChar, float[] advanceOfChar)
    {
        IReadOnlyList<SKTypeface> faces = font.Faces;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = CodepointAt(text, i);
            int face = 0;
            for (int f = 0; f < faces.Count; f++)
            {
                if (faces[f].ContainsGlyph(codepoint))
                {
                    face = f;
                    break;
                }
            }

            faceOfChar[i] = face;
            if (codepoint > 0xFFFF)
            {
                faceOfChar[++i] = face;
            }
        }

        // Each paragraph is shaped a run of one font file at a time; a line feed is no glyph and has no advance.
        var glyphs = new List<ShapedGlyph>(text.Length);
        var fonts = new SKFont?[faces.Count];
        try
        {
            int start = 0;
            while (start < text.Length)
            {
                if (text[start] == '\n')
                {
                    start++;
                    continue;
                }

                int end = start;
                while (end < text.Length && faceOfChar[end] == faceOfChar[start] && text[end] != '\n')
                {
                    end++;
                }

                SKFont skFont = fonts[faceOfChar[start]] ??= CreateFont(faces[faceOfChar[start]], size);
                TextShaper.Shape(text, start, end, skFont, glyphs, advanceOfChar);
                start = end;
            }
        }
        finally
        {
            foreach (SKFont? skFont in fonts)
            {
                skFont?.Dispose();
            }
        }

        return [.. glyphs];
    }

    internal static SKFont CreateFont(SKTypeface face, float size) => new(face, size)
    {
        Subpixel = true,
        LinearMetrics = true,
        Hinting = SKFontHinting.None,
        Edging = SKFontEdging.Antialias,
    };

    private static List<TextLine> BreakLines(string text, float[] advance, float maxWidth)
    {
        var lines = new List<TextLine>();
        int lineStart = 0;
        float width = 0f;
        int lastBreak = -1;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                lines.Add(MakeLine(text, advance, lineStart, i + 1));
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                i++;
                continue;
            }

            int unitLength = i + 1 < text.Length && char.IsSurrogatePair(c, text[i + 1]) ? 2 : 1;
            float next = width + advance[i];
            bool overflows = next > maxWidth + FitTolerance && c != ' ' && i > lineStart;
            if (overflows)
            {
                int end = lastBreak > lineStart ? lastBreak : i;
                lines.Add(MakeLine(text, advance, lineStart, end));
                lineStart = end;
                width = 0f;
                for (int k = lineStart; k < i; k++)
                {
                    width += advance[k];
                }

                lastBreak = -1;
                continue;
            }

            width = next;
            i += unitLength;
            if (c == ' ' || IsCjk(c) || (i < text.Length && IsCjk(text[i])))
            {
                lastBreak = i;
            }
        }

        if (lineStart < text.Length || lines.Count == 0 || text[^1] == '\n')
        {
            lines.Add(MakeLine(text, advance, lineStart, text.Length));
        }

        return lines;
    }

    private static TextLine MakeLine(string text, float[] advance, int start, int end)
    {
        int shownEnd = end;
        while (shownEnd > start && (text[shownEnd - 1] == ' ' || text[shownEnd - 1] == '\n' || text[shownEnd - 1] == '\r'))
        {
            shownEnd--;
        }

        float width = 0f;
        for (int k = start; k < shownEnd; k++)
        {
            width += advance[k];
        }

        return new TextLine(start, end, shownEnd, width);
    }

    private static int CodepointAt(string text, int index) =>
        index + 1 < text.Length && char.IsSurrogatePair(text[index], text[index + 1])
            ? char.ConvertToUtf32(text[index], text[index + 1])
            : text[index];

    private static bool IsCjk(char c) =>
        (c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uAC00' && c <= '\uD7AF') || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFF00' && c <= '\uFFEF');
}
