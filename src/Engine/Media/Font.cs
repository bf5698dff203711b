using SkiaSharp;

namespace Lumo.Engine.Media;

/// <summary>
/// A TrueType or OpenType font. A font may stack several font files: a character is drawn with the first file
/// that has a glyph for it, so a CJK file can lean on a Latin one for digits and letters.
/// </summary>
public sealed class Font : Asset
{
    private Font(string name, IReadOnlyList<SKTypeface> faces)
        : base(name)
    {
        Faces = faces;
    }

    /// <summary>The family name of the first file.</summary>
    public string FamilyName => Faces[0].FamilyName;

    internal IReadOnlyList<SKTypeface> Faces { get; }

    /// <summary>Decodes TrueType or OpenType bytes; throws <see cref="InvalidDataException"/> naming the font when they do not decode.</summary>
    public static Font FromBytes(string name, byte[] ttfOrOtf)
    {
        ArgumentNullException.ThrowIfNull(ttfOrOtf);
        return new Font(name, [DecodeFace(name, ttfOrOtf)]);
    }

    /// <summary>
    /// Decodes a TrueType or OpenType file of the program's own resources. The file is mapped, not read: only the
    /// tables and glyphs in use are brought into memory, which counts for a CJK font of several megabytes.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a TrueType or OpenType font.</exception>
    public static Font FromFile(string name, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SKTypeface? face = SKTypeface.FromFile(path);
        return new Font(name, [Checked(name, face, () => new FileInfo(path).Length)]);
    }

    /// <summary>One font made of several: each character takes the first of them that has its glyph.</summary>
    public static Font Stack(string name, IEnumerable<Font> fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        SKTypeface[] faces = fonts.SelectMany(font => font.Faces).ToArray();
        if (faces.Length == 0)
        {
            throw new ArgumentException($"Font \"{name}\" needs at least one font to stack", nameof(fonts));
        }

        return new Font(name, faces);
    }

    /// <summary>True when one of the font's files has a glyph for every character of the text.</summary>
    public bool HasGlyphs(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (System.Text.Rune rune in text.EnumerateRunes())
        {
            if (!System.Text.Rune.IsWhiteSpace(rune) && !Faces.Any(face => face.ContainsGlyph(rune.Value)))
            {
                return false;
            }
        }

        return true;
    }

    private static SKTypeface DecodeFace(string name, byte[] bytes)
    {
        SKTypeface? face = null;
        if (bytes.Length >= 12)
        {
            using SKData data = SKData.CreateCopy(bytes);
            face = SKTypeface.FromData(data);
        }

        return Checked(name, face, () => bytes.Length);
    }

    private static SKTypeface Checked(string name, SKTypeface? face, Func<long> length)
    {
        if (face is null || face.GlyphCount == 0)
        {
            face?.Dispose();
            throw new InvalidDataException($"Font \"{name}\" could not be decoded: its {length()} bytes are not a TrueType or OpenType font");
        }

        return face;
    }
}
