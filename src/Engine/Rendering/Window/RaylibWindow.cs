using System.Diagnostics;
using System.Numerics;
using Lumo.Engine.Runtime;
using Raylib_cs;
using PointerInput = Lumo.Engine.Ui.PointerInput;

namespace Lumo.Engine.Rendering.Window;

/// <summary>
/// A native window that shows the frames of a <see cref="SkiaRenderer"/>: each frame is uploaded as a texture
/// and presented. Before each frame's updates it feeds the pointer into <see cref="PointerInput"/>, raises
/// <see cref="KeyPressed"/> for keys, and follows resizes into <see cref="Screen"/>. A band of the host's own
/// (<see cref="WindowOptions.BandHeight"/>) may sit above the module's screen, outside it: the screen and the
/// pointer start below the band. One window per process.
/// </summary>
public sealed class RaylibWindow : IFrameRenderer, IDisposable
{
    private static readonly TimeSpan s_repairInterval = TimeSpan.FromMilliseconds(250);
    private static RaylibWindow? s_open;

    private readonly Player _player;
    private readonly WindowBand _band = new();
    private readonly int _fps;
    private readonly bool _vsync;
    private Texture2D _texture;
    private bool _hasTexture;
    private Texture2D _bandTexture;
    private bool _hasBandTexture;
    private byte[] _staging = [];
    private long _presented;
    private long _paced;
    private GlxFrontCopy? _frontCopy;
    private int _drawnWidth;
    private int _drawnHeight;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private string? _screenshotPath;
    private bool _disposed;

    private RaylibWindow(Player player, SkiaRenderer frame, WindowOptions options)
    {
        _player = player;
        _fps = Math.Max(0, options.TargetFps);
        _vsync = options.VSync;
        Frame = frame;
        BandHeight = options.BandHeight;
    }

    /// <summary>Raised for each key pressed, before the frame's updates.</summary>
    public event Action<Key>? KeyPressed;

    /// <summary>Raised at each present to paint the band above the module's screen, in band pixels.</summary>
    public event Action<OverlayPainter>? BandPaint;

    /// <summary>Height in pixels of the host's band above the module's screen; 0 for none.</summary>
    public int BandHeight { get; }

    public SkiaRenderer Frame { get; }

    /// <summary>True once the user has asked to close the window.</summary>
    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    /// <summary>Throws <see cref="DisplayUnavailableException"/> where no window can open, before anything is started for one.</summary>
    public static void EnsureDisplay()
    {
        // Without a display the native window library fails its start and then crashes the process.
        if (OperatingSystem.IsLinux() && X11Display.Problem() is string problem)
        {
            throw new DisplayUnavailableException(problem);
        }
    }

    /// <summary>Opens the window, sizes the screen to it and becomes the player's renderer.</summary>
    public static RaylibWindow Open(Player player, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.BandHeight);
        if (s_open is not null)
        {
            throw new InvalidOperationException("A window is already open.");
        }

        EnsureDisplay();

        // The native window takes a good part of the start to open; the first frame's font and text work runs beside it.
        RenderWarmUp.Start();
        RaylibLog.Quiet();
        ConfigFlags flags = options.VSync ? ConfigFlags.VSyncHint : 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height + options.BandHeight, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("The window could not be opened (is there a display?).");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
        var window = new RaylibWindow(player, new SkiaRenderer(), options);

        // A copy to the window does not wait for the display, so it stands in for the swap only when vsync is off.
        window._frontCopy = options.VSync ? null : GlxFrontCopy.ForCurrentContext();
        s_open = window;
        window.FollowSize();
        player.BeforeUpdate += window.Poll;
        player.Renderer = window;
        return window;
    }

    /// <summary>Saves what the window shows at the next present, read back from the window itself, as a PNG file.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _screenshotPath = Path.GetFullPath(path);
    }

    public void Render()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Frame.Render();
        Present();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _player.BeforeUpdate -= Poll;
        if (ReferenceEquals(_player.Renderer, this))
        {
            _player.Renderer = null;
        }

        if (_hasTexture)
        {
            Raylib.UnloadTexture(_texture);
            _hasTexture = false;
        }

        if (_hasBandTexture)
        {
            Raylib.UnloadTexture(_bandTexture);
            _hasBandTexture = false;
        }

        Raylib.CloseWindow();
        _band.Dispose();
        Frame.Dispose();
        s_open = null;
    }

    private void Present()
    {
        SkiaSharp.SKRectI changed = Frame.Changed;
        bool bandChanged = UpdateBand();
        bool repair = Stopwatch.GetElapsedTime(_presented) >= s_repairInterval;
        if (changed.IsEmpty && !bandChanged && _screenshotPath is null && !repair)
        {
            // The window shows this picture already: nothing to upload, draw or present. Input is still read and
            // the pace kept, and a present now and then repairs what another window may have covered.
            Raylib.PollInputEvents();
            KeepPace();
            return;
        }

        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        bool whole = _frontCopy is null || width != _drawnWidth || height != _drawnHeight;
        if (!_hasTexture || _texture.Width != Frame.Width || _texture.Height != Frame.Height)
        {
            if (_hasTexture)
            {
                Raylib.UnloadTexture(_texture);
            }

            Image blank = Raylib.GenImageColor(Frame.Width, Frame.Height, Color.Black);
            _texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            _hasTexture = true;
            changed = new SkiaSharp.SKRectI(0, 0, Frame.Width, Frame.Height);
            whole = true;
        }

        if (!changed.IsEmpty)
        {
            Upload(changed);
        }

        // The frame and the band are opaque and cover the whole window: no clear, and no blending to do. Drawn texel
        // for pixel, the nearest texel is the exact one and costs less to sample than a filtered one. A back buffer
        // kept from the last frame needs only the changed rectangle drawn, where the frame is shown texel for pixel.
        bool oneToOne = width == _texture.Width && height - BandHeight == _texture.Height;
        whole |= !oneToOne;
        Raylib.SetTextureFilter(_texture, oneToOne ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.BeginDrawing();
        Rlgl.DisableColorBlend();
        if (whole || !changed.IsEmpty)
        {
            if (!whole)
            {
                Raylib.BeginScissorMode(changed.Left, changed.Top + BandHeight, changed.Width, changed.Height);
            }

            var source = new Rectangle(0, 0, _texture.Width, _texture.Height);
            var target = new Rectangle(0, BandHeight, width, height - BandHeight);
            Raylib.DrawTexturePro(_texture, source, target, Vector2.Zero, 0f, Color.White);
            if (!whole)
            {
                Raylib.EndScissorMode();
            }
        }

        if (BandHeight > 0 && _hasBandTexture && (whole || bandChanged))
        {
            Raylib.DrawTexture(_bandTexture, 0, 0, Color.White);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (_screenshotPath is string path)
        {
            _screenshotPath = null;
            SaveScreen(path);
        }

        if (_frontCopy is { } copy)
        {
            copy.Present(width, height);
            _drawnWidth = width;
            _drawnHeight = height;
            Raylib.PollInputEvents();
            KeepPace();
        }
        else
        {
            Raylib.EndDrawing();
        }

        _presented = _paced = Stopwatch.GetTimestamp();
    }

    /// <summary>Waits out the rest of a frame that presented nothing, as the present itself would have.</summary>
    private void KeepPace()
    {
        int fps = _fps > 0 ? _fps : _vsync ? Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) : 0;
        if (fps > 0)
        {
            double rest = (1.0 / fps) - Stopwatch.GetElapsedTime(_paced).TotalSeconds;
            if (rest > 0)
            {
                Raylib.WaitTime(rest);
            }
        }

        _paced = Stopwatch.GetTimestamp();
    }

    /// <summary>Uploads the rectangle of the frame that changed; the texture keeps the rest from earlier frames.</summary>
    private unsafe void Upload(SkiaSharp.SKRectI changed)
    {
        using SkiaSharp.SKPixmap pixels = Frame.PeekPixels();
        byte* frame = (byte*)pixels.GetPixels();
        if (changed.Width == Frame.Width && changed.Height == Frame.Height)
        {
            Raylib.UpdateTexture(_texture, frame);
            return;
        }

        int rowBytes = changed.Width * 4;
        int size = rowBytes * changed.Height;
        if (_staging.Length < size)
        {
            _staging = new byte[size];
        }

        fixed (byte* staging = _staging)
        {
            for (int row = 0; row < changed.Height; row++)
            {
                byte* from = frame + ((long)(changed.Top + row) * pixels.RowBytes) + (changed.Left * 4);
                Buffer.MemoryCopy(from, staging + ((long)row * rowBytes), rowBytes, rowBytes);
            }

            Raylib.UpdateTextureRec(_texture, new Rectangle(changed.Left, changed.Top, changed.Width, changed.Height), staging);
        }
    }

    /// <summary>Paints the band and uploads it when it differs from the last; false when there is none or it did not change.</summary>
    private unsafe bool UpdateBand()
    {
        int width = Raylib.GetScreenWidth();
        if (BandHeight == 0 || width <= 0)
        {
            return false;
        }

        using SkiaSharp.SKPixmap pixels = _band.Paint(width, BandHeight, BandPaint, out bool changed);
        if (!_hasBandTexture || _bandTexture.Width != width)
        {
            if (_hasBandTexture)
            {
                Raylib.UnloadTexture(_bandTexture);
            }

            Image blank = Raylib.GenImageColor(width, BandHeight, Color.Black);
            _bandTexture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            _hasBandTexture = true;
            changed = true;
        }

        if (changed)
        {
            Raylib.UpdateTexture(_bandTexture, (void*)pixels.GetPixels());
        }

        return changed;
    }

    private static void SaveScreen(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Draws are batched until the frame ends; flush them so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        Image screen = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(screen, path))
            {
                throw new IOException("The window's screenshot could not be written to " + path);
            }
        }
        finally
        {
            Raylib.UnloadImage(screen);
        }
    }

    private void Poll()
    {
        FollowSize();
        Vector2 pointer = Raylib.GetMousePosition() - new Vector2(0f, BandHeight);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            PointerInput.Press(pointer);
        }
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            PointerInput.Release(pointer);
        }
        else if (pointer != _lastPointer)
        {
            PointerInput.Move(pointer);
        }

        _lastPointer = pointer;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            KeyPressed?.Invoke((Key)key);
        }
    }

    private void FollowSize()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight() - BandHeight;
        if (width > 0 && height > 0 && (width != Screen.Width || height != Screen.Height))
        {
            Screen.Width = width;
            Screen.Height = height;
        }
    }
}
