using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>Sizes its object's rectangle to the object's content at each layout rebuild (and before each frame is drawn).</summary>
public class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;
}
