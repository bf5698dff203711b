namespace Lumo.Engine.Rendering;

/// <summary>
/// What the first frame would otherwise do itself, done off the main thread while the window opens: the built-in
/// font is loaded and a Chinese and Latin line is shaped and drawn, so the first frame finds the font, its shapers
/// and the drawing code ready. It touches no scene or component.
/// </summary>
internal static class RenderWarmUp
{
    private const string SampleText = "Lumo 0123 正在启动…";
    private const int SampleSize = 32;

    private static int s_started;

    /// <summary>Starts the warm-up once per process.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) == 0)
        {
            _ = GlyphWarmUp.Start(1f, [(SampleText, SampleSize)]);
        }
    }
}
