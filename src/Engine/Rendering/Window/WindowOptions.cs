namespace Lumo.Engine.Rendering.Window;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Lumo";

    /// <summary>Width in pixels; the default is a portrait phone shape.</summary>
    public int Width { get; set; } = 405;

    public int Height { get; set; } = 720;

    public bool Resizable { get; set; } = true;

    /// <summary>Waits for the display's refresh at each present.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Frames per second the window paces itself to; 0 runs unpaced.</summary>
    public int TargetFps { get; set; } = 60;
}
