namespace Lumo.Engine.Ui;

public enum FitMode
{
    /// <summary>The size stays as set.</summary>
    Unconstrained,

    /// <summary>The size follows the content: a text's laid-out size, an image's sprite size.</summary>
    PreferredSize,
}
