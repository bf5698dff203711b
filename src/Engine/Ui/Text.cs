using System.Numerics;
using Lumo.Engine.Media;

namespace Lumo.Engine.Ui;

/// <summary>
/// Draws a text in its rectangle. Lines wrap at blanks and between CJK characters, lines that do not fit the
/// height are left out (see <see cref="HorizontalOverflow"/> and <see cref="VerticalOverflow"/>), and characters
/// that the font lacks fall back to the engine's built-in CJK and Latin font.
/// </summary>
public class Text : Graphic
{
    private string _value = string.Empty;
    private TextLayout? _cachedLayout;
    private TextGenerationSettings? _cachedSettings;

    public Text()
    {
        Color = Color.Black;
    }

    /// <summary>The text shown; null reads back as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    /// <summary>The font; null uses the engine's built-in font.</summary>
    public Font? Font { get; set; }

    /// <summary>Font size in canvas units.</summary>
    public int FontSize { get; set; } = 14;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Width of the text on one line per paragraph, without wrapping.</summary>
    public float PreferredWidth => MeasurePreferredWidth();

    /// <summary>Height of all lines when wrapped at the rectangle's current width.</summary>
    public float PreferredHeight => MeasurePreferredHeight(RectTransform.GetWorldRect().Width);

    /// <summary>The settings a <see cref="TextGenerator"/> needs to lay this text out as the widget does, in a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        FontSize = FontSize,
        LineSpacing = LineSpacing,
        Alignment = Alignment,
        HorizontalOverflow = HorizontalOverflow,
        VerticalOverflow = VerticalOverflow,
        GenerationExtents = extents,
    };

    internal float MeasurePreferredWidth()
    {
        TextGenerationSettings settings = GetGenerationSettings(Vector2.Zero) with
        {
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
        };
        return Layout(settings)?.Width ?? 0f;
    }

    internal float MeasurePreferredHeight(float width)
    {
        TextGenerationSettings settings = GetGenerationSettings(new Vector2(width, 0f)) with
        {
            VerticalOverflow = VerticalWrapMode.Overflow,
        };
        return Layout(settings)?.Height ?? 0f;
    }

    /// <summary>The layout for a rectangle of the given size, kept while text and settings stay the same.</summary>
    internal TextLayout? Layout(Vector2 extents) => Layout(GetGenerationSettings(extents));

    private TextLayout? Layout(TextGenerationSettings settings)
    {
        if (_cachedLayout is not null && string.Equals(_cachedLayout.Text, _value, StringComparison.Ordinal) && settings == _cachedSettings)
        {
            return _cachedLayout;
        }

        Font? font = BuiltInFont.Behind(Font);
        if (font is null)
        {
            return null;
        }

        _cachedLayout = TextLayout.Build(_value, settings, font);
        _cachedSettings = settings;
        return _cachedLayout;
    }
}
