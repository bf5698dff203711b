namespace Lumo.Engine.Ui;

/// <summary>Lays a text out as a <see cref="Text"/> widget would, to tell how much of it fits.</summary>
public sealed class TextGenerator
{
    private TextLayout? _layout;

    /// <summary>UTF-16 characters on the lines that fit; the whole length when everything fits.</summary>
    public int CharacterCountVisible => _layout?.CharacterCountVisible ?? 0;

    public int CharacterCount => _layout?.Text.Length ?? 0;

    /// <summary>All lines, those that do not fit included.</summary>
    public int LineCount => _layout?.Lines.Count ?? 0;

    public int VisibleLineCount => _layout?.VisibleLineCount ?? 0;

    /// <summary>Lays the text out; false when no font is available (nothing is then visible).</summary>
    public bool Populate(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Media.Font? font = BuiltInFont.Behind(settings.Font);
        _layout = font is null ? null : TextLayout.Build(text, settings, font);
        return _layout is not null;
    }

    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Media.Font? font = BuiltInFont.Behind(settings.Font);
        return font is null ? 0f : TextLayout.Build(text, settings with { HorizontalOverflow = HorizontalWrapMode.Overflow }, font).Width;
    }

    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Media.Font? font = BuiltInFont.Behind(settings.Font);
        return font is null ? 0f : TextLayout.Build(text, settings with { VerticalOverflow = VerticalWrapMode.Overflow }, font).Height;
    }
}
