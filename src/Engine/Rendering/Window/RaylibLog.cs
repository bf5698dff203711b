using Raylib_cs;

namespace Lumo.Engine.Rendering.Window;

internal static class RaylibLog
{
    /// <summary>Keeps the native library's information lines off the console; its warnings and errors stay.</summary>
    public static void Quiet() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
}
