namespace Lumo.Engine.Ui;

/// <summary>One laid-out line: characters [Start, End) of the text, of which [Start, ShownEnd) are drawn.</summary>
internal readonly record struct TextLine(int Start, int End, int ShownEnd, float Width);
