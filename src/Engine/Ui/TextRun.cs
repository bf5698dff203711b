using SkiaSharp;

namespace Lumo.Engine.Ui;

/// <summary>Glyphs of one font file on one line, <see cref="X"/> canvas units from the line's left edge.</summary>
internal sealed record TextRun(int Line, float X, SKTextBlob Blob);
