using System.Runtime.InteropServices;

namespace Lumo.Engine.Rendering.Window;

/// <summary>The X display and drawable of the current GLX context: the window library's own connection and window.</summary>
internal static partial class GlxCurrent
{
    public const string Library = "libGL.so.1";

    /// <summary>The display the current context draws on; 0 where there is none or GL is not GLX.</summary>
    public static nint Display()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        try
        {
            return GetCurrentDisplay();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport(Library, EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();
}
