namespace Lumo.Desktop.Tests;

/// <summary>A fact that opens a real window: it needs an X display (the test command runs under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        Skip = NoDisplay();
    }

    /// <summary>Why a window cannot open here, or null where it can.</summary>
    internal static string? NoDisplay() => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "DISPLAY is not set: run the tests through ./lumo test, which starts them under xvfb-run"
        : null;
}
