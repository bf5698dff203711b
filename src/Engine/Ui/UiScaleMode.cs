namespace Lumo.Engine.Ui;

public enum UiScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is scaled so that its reference resolution fits the screen by width, height or between.</summary>
    ScaleWithScreenSize,
}
