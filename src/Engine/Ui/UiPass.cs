namespace Lumo.Engine.Ui;

/// <summary>One camera and the root canvases it draws, in drawing order.</summary>
internal sealed record UiPass(Camera Camera, List<Canvas> Canvases);
