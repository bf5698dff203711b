using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumo.Engine.Rendering.Window;

/// <summary>
/// Reads the left button's presses and releases from the window's X event queue before the window library takes them.
/// The library keeps only whether the button is down when it has read all waiting events, so a press and release that
/// arrive between two frames (a quick click, a touchpad tap) would leave no trace; the queue still holds both, in order
/// and with their positions. The queue is left as it was.
/// </summary>
internal sealed unsafe partial class X11PointerEdges
{
    private const string Library = "libX11.so.6";
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const uint LeftButton = 1;
    private const int QueuedAlready = 0;

    // The look runs on the main thread only, one window per process; the predicate finds its list here.
    [ThreadStatic]
    private static List<PointerEdge>? s_collecting;

    private readonly nint _display;

    private X11PointerEdges(nint display)
    {
        _display = display;
    }

    /// <summary>The queue of the current GL context's display; null where the context is not on X.</summary>
    public static X11PointerEdges? ForCurrentContext()
    {
        nint display = GlxCurrent.Display();
        if (display == 0)
        {
            return null;
        }

        try
        {
            // Binds the library now, so a missing one means no queue rather than a failure at the first frame.
            _ = EventsQueued(display, QueuedAlready);
            return new X11PointerEdges(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds the edges now waiting in the queue, and those the display has sent since, to the list.</summary>
    public void Collect(List<PointerEdge> edges)
    {
        s_collecting = edges;
        try
        {
            // A predicate that takes nothing walks the whole queue, after reading what the connection holds.
            XEvent none;
            _ = CheckIfEvent(_display, &none, &Notice, 0);
        }
        finally
        {
            s_collecting = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Notice(nint display, XEvent* e, nint argument)
    {
        if ((e->Type == ButtonPress || e->Type == ButtonRelease) && e->Button == LeftButton)
        {
            s_collecting?.Add(new PointerEdge(e->Type == ButtonPress, new Vector2(e->X, e->Y)));
        }

        return 0;
    }

    [LibraryImport(Library, EntryPoint = "XEventsQueued")]
    private static partial int EventsQueued(nint display, int mode);

    [LibraryImport(Library, EntryPoint = "XCheckIfEvent")]
    private static partial int CheckIfEvent(nint display, XEvent* e, delegate* unmanaged[Cdecl]<nint, XEvent*, nint, int> predicate, nint argument);

    /// <summary>The X event union (24 longs), read as the button event it is for presses and releases.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(64)]
        public int X;

        [FieldOffset(68)]
        public int Y;

        [FieldOffset(84)]
        public uint Button;
    }
}
