namespace Lumo.Desktop.Tests;

/// <summary>A fact that opens a real window: it needs an X display (the test command runs under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "DISPLAY is not set: run the tests through ./lumo test, which starts them under xvfb-run";
        }
    }
}
