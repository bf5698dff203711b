namespace Lumo.Engine.Ui;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at blanks and between CJK characters to stay inside the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines break only at line feeds and may run past the rectangle.</summary>
    Overflow,
}
