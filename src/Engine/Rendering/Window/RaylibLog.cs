using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumo.Engine.Rendering.Window;

internal static unsafe class RaylibLog
{
    /// <summary>
    /// Keeps the native library's information lines off the console, and sends its warnings and errors to the error
    /// stream: the library prints them on standard output, where the program's own lines are its interface.
    /// </summary>
    public static void Quiet()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&WriteLine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void WriteLine(int level, sbyte* format, sbyte* arguments)
    {
        // An exception must not unwind into the native caller: that ends the process.
        try
        {
            string text = Logging.GetLogMessage((nint)format, (nint)arguments);
            Console.Error.WriteLine(Prefix((TraceLogLevel)level) + text);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("WARNING: a window library line could not be shown: " + e.Message);
        }
    }

    // The library's own prefixes, so that a line reads as it always did.
    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => string.Empty,
    };
}
