using System.Globalization;
using Raylib_cs;

namespace Lumo.BareWindow;

/// <summary>
/// Opens a window of the size and title given (width height title) as the desktop program opens its own (vsync on,
/// resizable), presents one cleared frame, says "presented" on the console and keeps presenting at the frame rate
/// given until it is closed or ended.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is not [string width, string height, string title, string fps])
        {
            Console.Error.WriteLine("usage: Lumo.BareWindow WIDTH HEIGHT TITLE FPS");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Number(width), Number(height), title);
        Present();
        Console.WriteLine("presented");

        // Paced only after the first frame, which would otherwise wait out a frame's time.
        Raylib.SetTargetFPS(Number(fps));
        while (!Raylib.WindowShouldClose())
        {
            Present();
        }

        Raylib.CloseWindow();
        return 0;
    }

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }
}
