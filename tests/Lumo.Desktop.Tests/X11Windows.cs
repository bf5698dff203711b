/*
 * Calls libX11 directly to find windows by title and send them the message a window manager sends
 * when the user clicks close. RequestClose opens its own connection, walks the root window's
 * children, sends the message to each match and closes the connection even when an assertion
 * fails. Children and Title copy what Xlib returned into managed memory, then free it.
 */
using System.Runtime.InteropServices;

namespace Lumo.Desktop.Tests;

/// <summary>Closes another program's window as a user does, through the X server: the window manager's close request.</summary>
internal static partial class X11Windows
{
    private const string Library = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>Asks each top-level window titled <paramref name="title"/> to close; false when there is none.</summary>
    public static bool RequestClose(string title)
    {
        // A null name makes Xlib take the display from the DISPLAY variable.
        nint display = OpenDisplay(null);
        Assert.True(display != 0, "no X display to close a window on");
        try
        {
            nint root = DefaultRootWindow(display);
            // With false, the atom is created if the server does not know it yet.
            nint protocols = InternAtom(display, "WM_PROTOCOLS", false);
            nint delete = InternAtom(display, "WM_DELETE_WINDOW", false);
            bool found = false;
            foreach (nint window in Children(display, root).Where(window => Title(display, window) == title))
            {
                // An XClientMessageEvent, laid out in longs: type, serial, send_event, display, window, message_type,
                // format, then its data, padded to the size of an XEvent.
                long[] message = new long[24];
                // On 64-bit Linux a long is 8 bytes, so 24 of them make the 192 bytes of an
                // XEvent. Slots not set here stay zero.
                message[0] = ClientMessage;
                message[3] = display;
                message[4] = window;
                message[5] = protocols;
                // The format: the data is read as 32-bit items, the first of which names the
                // request.
                message[6] = 32;
                message[7] = delete;
                // Zero means Xlib could not encode the event; any other result does not show that
                // the program acted on it.
                Assert.NotEqual(0, SendEvent(display, window, false, 0, message));
                found = true;
            }

            // Xlib buffers requests; this sends them to the server.
            _ = Flush(display);
            return found;
        }
        finally
        {
            _ = CloseDisplay(display);
        }
    }

    private static nint[] Children(nint display, nint window)
    {
        // Zero is a failed query, and a null list a window without children; neither leaves
        // anything to free.
        if (QueryTree(display, window, out _, out _, out nint children, out uint count) == 0 || children == 0)
        {
            return [];
        }

        // Window ids are as wide as a pointer here, so they copy one to one into nint.
        nint[] list = new nint[count];
        Marshal.Copy(children, list, 0, (int)count);
        _ = Free(children);
        return list;
    }

    private static string? Title(nint display, nint window)
    {
        // A window without a name gives null, which never equals the title sought.
        if (FetchName(display, window, out nint name) == 0 || name == 0)
        {
            return null;
        }

        string? title = Marshal.PtrToStringUTF8(name);
        _ = Free(name);
        return title;
    }

    [LibraryImport(Library, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint OpenDisplay(string? name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);

    /// <summary>
    /// The function form of a C macro, which could not be imported.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "XDefaultRootWindow")]
    private static partial nint DefaultRootWindow(nint display);

    [LibraryImport(Library, EntryPoint = "XInternAtom", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint InternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(Library, EntryPoint = "XQueryTree")]
    private static partial int QueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(Library, EntryPoint = "XFetchName")]
    private static partial int FetchName(nint display, nint window, out nint name);

    /// <summary>
    /// Xlib's Bool is a 4-byte int, hence the marshalling; an event mask of 0 sends the event to
    /// the client that created the window.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "XSendEvent")]
    private static partial int SendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long eventMask, long[] message);

    [LibraryImport(Library, EntryPoint = "XFlush")]
    private static partial int Flush(nint display);

    [LibraryImport(Library, EntryPoint = "XFree")]
    private static partial int Free(nint data);
}
