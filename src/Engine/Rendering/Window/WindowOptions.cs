namespace Lumo.Engine.Rendering.Window;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Lumo";

    /// <summary>Width in pixels; the default is a portrait phone shape.</summary>
    public int Width { get; set; } = 405;

    /// <summary>Height in pixels of the module's screen; the window adds <see cref="BandHeight"/> to it.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Height in pixels of a band of the host's own above the module's screen, outside it; 0 for none.</summary>
    public int BandHeight { get; set; }

    public bool Resizable { get; set; } = true;

    /// <summary>Waits for the display's refresh at each present.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Frames per second the window paces itself to; 0 runs unpaced.</summary>
    public int TargetFps { get; set; } = 60;
}
