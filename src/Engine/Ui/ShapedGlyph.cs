namespace Lumo.Engine.Ui;

/// <summary>
/// One glyph of a shaped text: its id in its font file, the UTF-16 index of the first character it draws,
/// and its offset from the pen position of that character (canvas units at the layout's font size, y down).
/// </summary>
internal readonly record struct ShapedGlyph(ushort Glyph, int Cluster, float Dx, float Dy);
