namespace Lumo.Desktop.Tests;

/// <summary>A theory that opens a real window: it needs an X display (the test command runs under xvfb-run).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        Skip = DisplayFactAttribute.NoDisplay();
    }
}
