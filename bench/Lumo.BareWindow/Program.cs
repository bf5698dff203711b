using System.Globalization;
using Raylib_cs;

namespace Lumo.BareWindow;

/// <summary>
/// Opens a window of the size and title given (width height title fps [font]) as the desktop program opens its own
/// (vsync on, resizable), presents one frame, says "presented" on the console and keeps presenting at the frame
/// rate given until it is closed or ended. The frame is cleared alone; given a font file, it is a picture drawn in
/// memory with its text in that font and shown as a texture, as any window that draws its frames so must at least.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is not [string width, string height, string title, string fps, ..] || args.Length > 5)
        {
            Console.Error.WriteLine("usage: Lumo.BareWindow WIDTH HEIGHT TITLE FPS [FONT]");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Number(width), Number(height), title);
        using DrawnPicture? picture = args.Length == 5 ? DrawnPicture.Draw(Number(width), Number(height), args[4]) : null;
        Present(picture);
        Console.WriteLine("presented");

        // Paced only after the first frame, which would otherwise wait out a frame's time.
        Raylib.SetTargetFPS(Number(fps));
        while (!Raylib.WindowShouldClose())
        {
            Present(picture);
        }

        Raylib.CloseWindow();
        return 0;
    }

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static void Present(DrawnPicture? picture)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        picture?.Show();
        Raylib.EndDrawing();
    }
}
