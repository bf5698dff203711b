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
/// (<see cref="BandHeight"/>) may sit above the module's screen, outside it. The module's picture keeps the shape
/// the window opened with (less the band): a window of another shape shows it as large as fits, between black bars.
/// The screen and the pointer are the picture's. One window per process.
/// </summary>
public sealed class RaylibWindow : IFrameRenderer, IDisposable
{
    private static readonly TimeSpan s_repairInterval = TimeSpan.FromMilliseconds(250);

    // Asking the display for the window's monitor and its refresh takes round trips to it; the answer is kept a while.
    private static readonly TimeSpan s_refreshRateAge = TimeSpan.FromSeconds(1);
    private static RaylibWindow? s_open;

    private readonly Player _player;
    private readonly WindowBand _band = new();
    private readonly int _fps;
    private readonly bool _vsync;
    private readonly int _shapeWidth;
    private readonly int _shapeHeight;
    private readonly List<PointerEdge> _edges = [];
    private Texture2D _texture;
    private bool _hasTexture;
    private Texture2D _bandTexture;
    private bool _hasBandTexture;
    private byte[] _staging = [];
    private long _presented;
    private long _paced;
    private int _refreshRate;
    private long _refreshRateRead;
    private GlxFrontCopy? _frontCopy;
    private X11PointerEdges? _queuedEdges;
    private WindowLayout _layout;
    private WindowLayout _drawn;
    private int _bandHeight;
    private bool _held;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private string? _screenshotPath;
    private bool _disposed;

    private RaylibWindow(Player player, SkiaRenderer frame, WindowOptions options)
    {
        _player = player;
        _fps = Math.Max(0, options.TargetFps);
        _vsync = options.VSync;
        _shapeWidth = Math.Max(1, options.Width);
        _shapeHeight = Math.Max(1, options.Height + options.BandHeight);
        Frame = frame;
        _bandHeight = options.BandHeight;
    }

    /// <summary>Raised for each key pressed, before the frame's updates.</summary>
    public event Action<Key>? KeyPressed;

    /// <summary>Raised at each present to paint the band above the module's screen, in band pixels; the band is as wide as the window.</summary>
    public event Action<OverlayPainter>? BandPaint;

    /// <summary>Raised, before the frame's updates, for each press of the pointer in the band, in band pixels.</summary>
    public event Action<Vector2>? BandPressed;

    /// <summary>Height in pixels of the host's band above the module's screen; 0 for none, and the picture takes the space.</summary>
    public int BandHeight
    {
        get => _bandHeight;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _bandHeight = value;
        }
    }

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

        // A copy to the window does not wait for the display's refresh; with vsync the window keeps the refresh's
        // pace itself, and a small change still costs only a small present.
        window._frontCopy = GlxFrontCopy.ForCurrentContext();
        window._queuedEdges = X11PointerEdges.ForCurrentContext();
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
            EndFrame(displayPaced: false);
            return;
        }

        WindowLayout layout = _layout;
        bool whole = _frontCopy is null || layout != _drawn || repair || _screenshotPath is not null;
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

        // The frame and the band are opaque: no blending to do, and only the bars need clearing. Drawn texel for
        // pixel, the nearest texel is the exact one and costs less to sample than a filtered one. A back buffer kept
        // from the last frame needs only the changed rectangle drawn and shown, where the frame is shown texel for pixel.
        bool oneToOne = layout.Width == _texture.Width && layout.Height == _texture.Height;
        whole |= !oneToOne;
        Raylib.SetTextureFilter(_texture, oneToOne ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.BeginDrawing();
        Rlgl.DisableColorBlend();
        if (whole && layout.HasBars)
        {
            Raylib.ClearBackground(Color.Black);
        }

        var shown = new SkiaSharp.SKRectI(0, 0, layout.WindowWidth, layout.WindowHeight);
        if (!whole)
        {
            shown = changed;
            shown.Offset(layout.X, layout.Y);
            Raylib.BeginScissorMode(shown.Left, shown.Top, shown.Width, shown.Height);
        }

        if (whole || !changed.IsEmpty)
        {
            var source = new Rectangle(0, 0, _texture.Width, _texture.Height);
            var target = new Rectangle(layout.X, layout.Y, layout.Width, layout.Height);
            Raylib.DrawTexturePro(_texture, source, target, Vector2.Zero, 0f, Color.White);
        }

        if (!whole)
        {
            Raylib.EndScissorMode();
        }

        if (layout.Band > 0 && _hasBandTexture && (whole || bandChanged))
        {
            Raylib.DrawTexture(_bandTexture, 0, 0, Color.White);
            shown = SkiaSharp.SKRectI.Union(shown, new SkiaSharp.SKRectI(0, 0, layout.WindowWidth, layout.Band));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (_screenshotPath is string path)
        {
            _screenshotPath = null;
            SaveScreen(path);
        }

        // A window of a new size swaps once: the copy reads a back buffer the GL library resizes only at a swap.
        if (_frontCopy is { } copy && layout.WindowWidth == _drawn.WindowWidth && layout.WindowHeight == _drawn.WindowHeight)
        {
            shown.Intersect(new SkiaSharp.SKRectI(0, 0, layout.WindowWidth, layout.WindowHeight));
            copy.Present(layout.WindowHeight, shown.Left, shown.Top, shown.Width, shown.Height);
            _drawn = layout;
            EndFrame(displayPaced: false);
        }
        else
        {
            Raylib.SwapScreenBuffer();
            _drawn = layout;
            EndFrame(displayPaced: _vsync);
        }

        _presented = Stopwatch.GetTimestamp();
    }

    /// <summary>Reads the input that came during the frame and waits out the rest of it, as the display's refresh would have where it did not.</summary>
    private void EndFrame(bool displayPaced)
    {
        // The button's edges first: reading the input takes them from the queue and keeps only the last state.
        _queuedEdges?.Collect(_edges);
        Raylib.PollInputEvents();
        int fps = _fps > 0 ? _fps : _vsync && !displayPaced ? RefreshRate() : 0;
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

    /// <summary>The refresh of the monitor the window is on, read again once the last reading is a while old: the window may have moved to another.</summary>
    private int RefreshRate()
    {
        if (_refreshRateRead == 0 || Stopwatch.GetElapsedTime(_refreshRateRead) >= s_refreshRateAge)
        {
            _refreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            _refreshRateRead = Stopwatch.GetTimestamp();
        }

        return _refreshRate;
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
        int width = _layout.WindowWidth;
        int height = _layout.Band;
        if (height == 0 || width <= 0)
        {
            return false;
        }

        using SkiaSharp.SKPixmap pixels = _band.Paint(width, height, BandPaint, out bool changed);
        if (!_hasBandTexture || _bandTexture.Width != width || _bandTexture.Height != height)
        {
            if (_hasBandTexture)
            {
                Raylib.UnloadTexture(_bandTexture);
            }

            Image blank = Raylib.GenImageColor(width, height, Color.Black);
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
        Vector2 pointer = Raylib.GetMousePosition();
        foreach (PointerEdge edge in _edges)
        {
            Feed(edge.Down, edge.Position);
        }

        bool edges = _edges.Count > 0;
        _edges.Clear();

        // Edges the queue did not show (another platform, or events read after the look) still reach the module
        // through the button's state.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != _held)
        {
            Feed(down, pointer);
        }
        else if (!edges && pointer != _lastPointer)
        {
            PointerInput.Move(_layout.ToPicture(pointer));
        }

        _lastPointer = pointer;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            KeyPressed?.Invoke((Key)key);
        }
    }

    private void Feed(bool down, Vector2 windowPoint)
    {
        _held = down;
        Vector2 point = _layout.ToPicture(windowPoint);
        if (!down)
        {
            PointerInput.Release(point);
            return;
        }

        if (windowPoint.Y < _layout.Band)
        {
            BandPressed?.Invoke(windowPoint);
        }

        PointerInput.Press(point);
    }

    private void FollowSize()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (width <= 0 || height <= 0)
        {
            return;
        }

        _layout = WindowLayout.Fit(width, height, BandHeight, _shapeWidth, _shapeHeight - BandHeight);
        if (_layout.Width != Screen.Width || _layout.Height != Screen.Height)
        {
            Screen.Width = _layout.Width;
            Screen.Height = _layout.Height;
        }
    }
}
