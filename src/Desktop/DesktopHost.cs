using Lumo.Engine.Audio;
using Lumo.Engine.Rendering;
using Lumo.Engine.Rendering.Window;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Desktop;

/// <summary>Plays the host application: the window (or a headless frame), the receiver of host actions, toasts and the frame loop.</summary>
internal sealed class DesktopHost
{
    private readonly DesktopOptions _options;
    private readonly DesktopSettings _settings;
    private readonly TextWriter _console;

    public DesktopHost(DesktopOptions options, DesktopSettings settings, TextWriter console)
    {
        _options = options;
        _settings = settings;
        _console = console;
    }

    public int Run()
    {
        ServiceSettings.Current = _settings.Services;

        // Listened for before anything starts, and until the release below has run: a signal stops the loop, and the
        // release that follows is the one a closed window gets.
        using var signals = new ShutdownSignals();
        var toasts = new ToastOverlay(_settings.ToastSeconds);
        DebugDraw.Enabled = _settings.DebugOutlines || _options.DebugDraw;
        using HostReceiver receiver = HostReceiver.Register(_console, toasts.Show);
        using Player player = Player.Start(new PlayerOptions
        {
            Platform = _options.Platform,
            ScreenWidth = _settings.WindowWidth,
            ScreenHeight = _settings.WindowHeight,
        });
        ModuleScenes.Register();
        DownloadScenes.Register();
        if (!SceneManager.IsRegistered(_settings.StartScene))
        {
            _console.WriteLine("the start scene " + _settings.StartScene + " (setting startScene) is not a scene of the module");
            return 2;
        }

        using var controls = new HostControls(player, _settings, _console);
        foreach (string route in _options.Routes)
        {
            controls.Queue(route);
        }

        // Without a display the one clear message is all there is to say: nothing is started for a window that cannot open.
        if (!_options.Headless)
        {
            RaylibWindow.EnsureDisplay();
        }

        // The content server starts while the window opens; the start scene waits for it before its first frame.
        Task<BundledContent?> content = Task.Run(StartContent);
        try
        {
            return _options.Headless ? RunHeadless(player, toasts, content, signals) : RunWindow(player, toasts, controls, content, signals);
        }
        finally
        {
            // A window that failed to open leaves the start running: its server must not outlive the program.
            content.GetAwaiter().GetResult()?.Dispose();
        }
    }

    private int RunHeadless(Player player, ToastOverlay toasts, Task<BundledContent?> content, ShutdownSignals signals)
    {
        using var renderer = new SkiaRenderer();
        renderer.Overlay += toasts.Paint;
        player.Renderer = renderer;
        LoadStartScene(content);

        // The first frame starts the module and each route message of the command line takes one frame after it.
        int frames = Math.Max(_options.Frames ?? 1, _options.Routes.Count + 1);
        for (int frame = 0; frame < frames && !signals.StopRequested; frame++)
        {
            player.Step();
        }

        if (_options.ScreenshotPath is string path)
        {
            renderer.SavePng(path);
            _console.WriteLine("screenshot: " + Path.GetFullPath(path));
        }

        return 0;
    }

    private int RunWindow(Player player, ToastOverlay toasts, HostControls controls, Task<BundledContent?> content, ShutdownSignals signals)
    {
        // The window first: without a display there is nothing to play sound for, and the sound system would
        // only add its complaints to the one clear message.
        using RaylibWindow window = RaylibWindow.Open(player, WindowOptionsOf(_settings));
        AudioDevice.TryOpen();
        try
        {
            window.Frame.Overlay += toasts.Paint;
            window.KeyPressed += OnKey;
            controls.Attach(window);
            LoadStartScene(content);
            using FrameTimeLog? frameTimes = FrameTimeLog.FromEnvironment(_console);
            int frame = 0;
            bool shot = false;
            while (!window.CloseRequested && !signals.StopRequested && (_options.Frames is not int limit || frame < limit))
            {
                frame++;
                if (frame == _options.Frames && _options.ScreenshotPath is string path)
                {
                    window.RequestScreenshot(path);
                    shot = true;
                }

                player.Step();
                frameTimes?.FrameDone();
            }

            if (_options.ScreenshotPath is string saved)
            {
                // Closed before its last frame, or run until closed: the screenshot is what the window showed last.
                if (!shot)
                {
                    window.RequestScreenshot(saved);
                    window.Render();
                }

                _console.WriteLine("screenshot: " + Path.GetFullPath(saved));
            }

            return 0;
        }
        finally
        {
            AudioDevice.Close();
        }
    }

    /// <summary>The window as the program opens it: its size, title and pace from the settings, the host's band above the screen.</summary>
    internal static WindowOptions WindowOptionsOf(DesktopSettings settings) => new()
    {
        Title = settings.WindowTitle,
        Width = settings.WindowWidth,
        Height = settings.WindowHeight,
        TargetFps = settings.TargetFps,
        BandHeight = HostControls.StripHeight,
    };

    private void LoadStartScene(Task<BundledContent?> content)
    {
        content.GetAwaiter().GetResult();
        SceneManager.LoadScene(_settings.StartScene);
    }

    private static void OnKey(Key key)
    {
        if (key == Key.F3)
        {
            DebugDraw.Enabled = !DebugDraw.Enabled;
        }
    }

    private BundledContent? StartContent()
    {
        try
        {
            return BundledContent.Start(_options.Content, Path.Combine(Application.PersistentDataPath, "content"));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            _console.WriteLine("content: not available (" + ConsoleLine.OneLine(exception.Message) + ")");
            return null;
        }
    }
}
