using System.Numerics;
using Lumo.Engine.Media;

namespace Lumo.Engine.Ui;

/// <summary>What a text layout depends on, in canvas units.</summary>
public sealed record TextGenerationSettings
{
    /// <summary>The font; null takes the engine's built-in font.</summary>
    public Font? Font { get; init; }

    public int FontSize { get; init; } = 14;

    /// <summary>Multiplies the font's own line height.</summary>
    public float LineSpacing { get; init; } = 1f;

    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;

    /// <summary>Width and height of the rectangle the text is laid out in.</summary>
    public Vector2 GenerationExtents { get; init; }
}
