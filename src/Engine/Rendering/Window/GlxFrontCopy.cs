using System.Runtime.InteropServices;

namespace Lumo.Engine.Rendering.Window;

/// <summary>
/// Presents by copying a rectangle of the back buffer to the window instead of swapping, where the window's GL context
/// is a GLX one that can (the MESA copy-sub-buffer extension). A copy leaves the back buffer as it was, so a frame need
/// only draw and show what changed; after a swap its content is undefined and every frame must be drawn whole.
/// </summary>
internal sealed unsafe partial class GlxFrontCopy
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly nint _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> _copy;

    private GlxFrontCopy(nint display, nuint drawable, delegate* unmanaged<nint, nuint, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
    }

    /// <summary>The copy for the current GL context; null where it is not a GLX context or the extension is missing.</summary>
    public static GlxFrontCopy? ForCurrentContext()
    {
        nint display = GlxCurrent.Display();
        if (display == 0)
        {
            return null;
        }

        try
        {
            nuint drawable = GetCurrentDrawable();
            if (drawable == 0)
            {
                return null;
            }

            string? extensions = Marshal.PtrToStringAnsi(QueryExtensionsString(display, 0));
            if (extensions is null || !extensions.Split(' ').Contains(Extension))
            {
                return null;
            }

            nint copy;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8)
            {
                copy = GetProcAddress(name);
            }

            return copy == 0 ? null : new GlxFrontCopy(display, drawable, (delegate* unmanaged<nint, nuint, int, int, int, int, void>)copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Shows a rectangle of the back buffer (window pixels, top-left origin) in the window; the copy flushes the drawing before it.</summary>
    public void Present(int windowHeight, int x, int y, int width, int height) =>
        _copy(_display, _drawable, x, windowHeight - y - height, width, height);

    [LibraryImport(GlxCurrent.Library, EntryPoint = "glXGetCurrentDrawable")]
    private static partial nuint GetCurrentDrawable();

    [LibraryImport(GlxCurrent.Library, EntryPoint = "glXQueryExtensionsString")]
    private static partial nint QueryExtensionsString(nint display, int screen);

    [LibraryImport(GlxCurrent.Library, EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);
}
