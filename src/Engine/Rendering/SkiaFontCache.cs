using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Engine.Rendering;

/// <summary>
/// The Skia fonts a drawer made, one per face and pixel size, kept until it is disposed; past a bound they are
/// let go together, as a drawer whose sizes change with the screen could otherwise gather them without end.
/// </summary>
internal sealed class SkiaFontCache : IDisposable
{
    private const int MaxFonts = 256;

    private readonly Dictionary<(SKTypeface Face, float Size), SKFont> _fonts = [];

    public SkiaFontCache()
    {
        FontFor = Get;
    }

    /// <summary><see cref="Get"/> as one delegate, so that a draw call allocates none.</summary>
    public Func<SKTypeface, float, SKFont> FontFor { get; }

    public SKFont Get(SKTypeface face, float size)
    {
        if (_fonts.TryGetValue((face, size), out SKFont? font))
        {
            return font;
        }

        if (_fonts.Count >= MaxFonts)
        {
            Clear();
        }

        font = TextLayout.CreateFont(face, size);
        _fonts[(face, size)] = font;
        return font;
    }

    public void Dispose() => Clear();

    private void Clear()
    {
        foreach (SKFont font in _fonts.Values)
        {
            font.Dispose();
        }

        _fonts.Clear();
    }
}
