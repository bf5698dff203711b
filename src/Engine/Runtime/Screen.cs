namespace Lumo.Engine.Runtime;

/// <summary>Size of the screen in pixels; the window sets it when it is resized.</summary>
public static class Screen
{
    public static int Width
    {
        get => Player.CurrentOrNull?.ScreenWidth ?? 0;
        set => Player.Current.ScreenWidth = Positive(value);
    }

    public static int Height
    {
        get => Player.CurrentOrNull?.ScreenHeight ?? 0;
        set => Player.Current.ScreenHeight = Positive(value);
    }

    private static int Positive(int value)
    {
        return value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A screen size must be above zero.");
    }
}
