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
    private static RaylibWindow? s_open;

    private readonly Player _player;
    private readonly WindowBand _band = new();
    private Texture2D _texture;
    private bool _hasTexture;
    private Texture2D _bandTexture;
    private bool _hasBandTexture;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private string? _screenshotPath;
    private bool _disposed;

    private RaylibWindow(Player player, SkiaRenderer frame, int bandHeight)
    {
        _player = player;
        Frame = frame;
        BandHeight = bandHeight;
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

        // Without a display the native window library fails its start and then crashes the process.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new DisplayUnavailableException("No display to open a window on (DISPLAY is not set).");
        }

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
        var window = new RaylibWindow(player, new SkiaRenderer(), options.BandHeight);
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

    private unsafe void Present()
    {
        if (!_hasTexture || _texture.Width != Frame.Width || _texture.Height != Frame.Height)
        {
            if (_hasTexture)
            {
                Raylib.UnloadTexture(_texture);
            }

            Image blank = Raylib.GenImageColor(Frame.Width, Frame.Height, Color.Black);
            _texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _hasTexture = true;
        }

        using (SkiaSharp.SKPixmap pixels = Frame.PeekPixels())
        {
            Raylib.UpdateTexture(_texture, (void*)pixels.GetPixels());
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var source = new Rectangle(0, 0, _texture.Width, _texture.Height);
        var target = new Rectangle(0, BandHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight() - BandHeight);
        Raylib.DrawTexturePro(_texture, source, target, Vector2.Zero, 0f, Color.White);
        PresentBand();
        if (_screenshotPath is string path)
        {
            _screenshotPath = null;
            SaveScreen(path);
        }

        Raylib.EndDrawing();
    }

    private unsafe void PresentBand()
    {
        int width = Raylib.GetScreenWidth();
        if (BandHeight == 0 || width <= 0)
        {
            return;
        }

        using SkiaSharp.SKPixmap pixels = _band.Paint(width, BandHeight, BandPaint);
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
        }

        Raylib.UpdateTexture(_bandTexture, (void*)pixels.GetPixels());
        Raylib.DrawTexture(_bandTexture, 0, 0, Color.White);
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
