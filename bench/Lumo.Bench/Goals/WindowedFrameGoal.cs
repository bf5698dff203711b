using System.Globalization;
using System.Numerics;
using Lumo.Desktop;
using Lumo.Engine.Rendering.Window;
using Lumo.Engine.Runtime;
using Lumo.Module.TestSupport;
using Raylib_cs;
using DesktopReceiver = Lumo.Desktop.HostReceiver;

namespace Lumo.Bench.Goals;

/// <summary>
/// A windowed frame of a picture (the whole frame loop: input, updates, drawing, upload, present) in the window as
/// the desktop program opens it (its size, the host's band and strip, toasts, vsync on), against a bare Raylib-cs
/// frame that only clears and presents, on the same window, runs of frames alternating. Both run unpaced, so that
/// a frame's own cost is what is timed and not the pace. Where the whole picture changes, the full-window quad and
/// swap alone are timed too: no frame that shows a new whole picture presents for less. Needs a display (xvfb-run
/// on a machine without one).
/// </summary>
internal sealed class WindowedFrameGoal : IGoal
{
    private const int FramesPerSample = 20;
    private const int Rounds = 101;
    private const double Target = 1.3;
    private const int OpenAttempts = 5;
    private static readonly TimeSpan s_reopenAfter = TimeSpan.FromSeconds(1);

    private readonly WindowedPicture _picture;

    private WindowedFrameGoal(WindowedPicture picture)
    {
        _picture = picture;
    }

    public string Name => "windowed-frame-" + _picture.Name;

    public static IEnumerable<IGoal> All() => WindowedPicture.All().Select(picture => new WindowedFrameGoal(picture));

    public GoalResult Measure()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return new GoalResult("not measured: no display (run the goals under xvfb-run -a)", TargetText, false);
        }

        DesktopSettings settings = DesktopSettings.FromProcess();
        WindowOptions options = DesktopHost.WindowOptionsOf(settings);
        options.TargetFps = 0;
        string data = Directory.CreateTempSubdirectory("lumo-bench-frame-").FullName;
        try
        {
            using var quiet = new DiscardedLogLines();
            using DesktopReceiver receiver = DesktopReceiver.Register(TextWriter.Null, _ => { });
            using Player player = Player.Start(new PlayerOptions { Platform = RuntimePlatform.Android, ScreenWidth = settings.WindowWidth, ScreenHeight = settings.WindowHeight, PersistentDataPath = data });
            using RaylibWindow window = OpenWindow(player, options);
            using var controls = new HostControls(player, settings, TextWriter.Null);
            window.BandPaint += controls.Paint;
            window.Frame.Overlay += new ToastOverlay(settings.ToastSeconds).Paint;
            ModuleScenes.Register();
            DownloadScenes.Register();
            if (Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) is int hertz and > 0)
            {
                // The window keeps a display's refresh itself with vsync on: the row would time the pace, not the frame.
                return new GoalResult(FormattableString.Invariant($"not measured: the display paces the window at {hertz} Hz (run the goals under xvfb-run -a)"), TargetText, false);
            }

            using IDisposable? shown = _picture.Show(player, controls);
            using var quad = new FullWindowQuad();
            var changes = new PictureChanges(window.Frame);
            List<Action> sides = [() => SceneFrames(player, changes), BareFrames];
            if (_picture.WholeFloor)
            {
                sides.Add(quad.Frames);
            }

            changes.Reset();
            List<double>[] rounds = AlternatingSampler.MillisecondRounds(sides, Rounds);
            double[] medians = [.. rounds.Select(AlternatingSampler.Median)];
            double ratio = AlternatingSampler.MedianRatio(rounds[0], rounds[1]);
            string figure = string.Format(
                CultureInfo.InvariantCulture,
                "{0:0.00}× ({1:0.000} ms a frame of {2}, against {3:0.000} ms of a bare clear-and-present on the same window; {4}; a {5}x{6} window with the host's band, vsync on, unpaced; {7} rounds of runs of {8} frames alternating, the median of each round's ratio and of each side's times)",
                ratio,
                medians[0] / FramesPerSample,
                _picture.Shows,
                medians[1] / FramesPerSample,
                changes.Describe(),
                Raylib.GetScreenWidth(),
                Raylib.GetScreenHeight(),
                Rounds,
                FramesPerSample);
            if (!_picture.Judged)
            {
                return GoalResult.FigureOnly(figure + "; no target: a picture that never changes");
            }

            string? floor = _picture.WholeFloor
                ? string.Format(CultureInfo.InvariantCulture, "{0:0.00}× ({1:0.000} ms a frame of the full-window quad and swap alone)", AlternatingSampler.MedianRatio(rounds[2], rounds[1]), medians[2] / FramesPerSample)
                : null;
            return new GoalResult(figure, TargetText, ratio <= Target, floor);
        }
        finally
        {
            ModuleState.Reset();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The window, tried again a few times where it did not open: on a busy machine the display server now and then
    /// turns away the window library's connection, for a second or so, just after it answered the display check.
    /// </summary>
    private static RaylibWindow OpenWindow(Player player, WindowOptions options)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return RaylibWindow.Open(player, options);
            }
            catch (DisplayUnavailableException) when (attempt < OpenAttempts)
            {
                Thread.Sleep(s_reopenAfter);
            }
        }
    }

    private static string TargetText => string.Format(CultureInfo.InvariantCulture, "≤ {0:0.0}× a bare loop", Target);

    private static void SceneFrames(Player player, PictureChanges changes)
    {
        for (int i = 0; i < FramesPerSample; i++)
        {
            player.Step();
            changes.Count();
        }
    }

    private static void BareFrames()
    {
        for (int i = 0; i < FramesPerSample; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.EndDrawing();
        }
    }

    /// <summary>A texture the size of the window, drawn over all of it and presented, as a frame that changes everything must at the least.</summary>
    private sealed class FullWindowQuad : IDisposable
    {
        private readonly Texture2D _texture;

        public FullWindowQuad()
        {
            Image image = Raylib.GenImageColor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Color.DarkGreen);
            _texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        }

        public void Frames()
        {
            var whole = new Rectangle(0, 0, _texture.Width, _texture.Height);
            for (int i = 0; i < FramesPerSample; i++)
            {
                Raylib.BeginDrawing();
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(_texture, whole, whole, Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Raylib.EndDrawing();
            }
        }

        public void Dispose() => Raylib.UnloadTexture(_texture);
    }
}
