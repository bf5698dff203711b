using System.Runtime.InteropServices;

namespace Lumo.Engine.Rendering.Window;

/// <summary>
/// Whether the X display the window would open on answers. The native window library is built for X11 alone and
/// does not survive a display it cannot open: it warns and then crashes the process, so the display is opened once
/// here first, with the same X library it loads.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    private static nint s_kept;

    /// <summary>Null when a window can open on the display of the environment; else why not, in one sentence.</summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return string.IsNullOrEmpty(wayland)
                ? "No display to open a window on (DISPLAY is not set)."
                : "Only a Wayland display is set (WAYLAND_DISPLAY=" + wayland + "): the window library is built for X11 and needs an X display in DISPLAY, such as the one of Xwayland.";
        }

        nint connection;
        try
        {
            connection = OpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The X library " + Library + " the window needs could not be loaded: " + e.Message;
        }

        if (connection == 0)
        {
            return "No X server answers on the display DISPLAY=" + display + ".";
        }

        // The first connection that answered stays open for the life of the process: a server with no other client
        // (a bare virtual one, with no desktop session) resets when its last connection closes, and refuses the
        // window library's own connection, opened moments later, while it does.
        if (Interlocked.CompareExchange(ref s_kept, connection, 0) != 0)
        {
            _ = CloseDisplay(connection);
        }

        return null;
    }

    // A null name makes the library take DISPLAY itself, as the window library will.
    [LibraryImport(Library, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint OpenDisplay(string? name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);
}
