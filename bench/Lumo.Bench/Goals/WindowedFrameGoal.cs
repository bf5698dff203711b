using System.Globalization;
using Lumo.Engine.Rendering.Window;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Platform.Content;
using Raylib_cs;

namespace Lumo.Bench.Goals;

/// <summary>
/// A windowed frame of one of the module's scenes (the whole frame loop: input, updates, drawing, upload, present)
/// against a bare Raylib-cs frame that only clears and presents, on the same window, same size, vsync off and
/// unpaced. Download scenes wait on a server that never answers, so they show their turning busy icon throughout.
/// Needs a display (xvfb-run on a machine without one).
/// </summary>
internal sealed class WindowedFrameGoal : IGoal
{
    private const int Width = 405;
    private const int Height = 720;
    private const int FramesPerSample = 20;
    private const int Rounds = 41;
    private const double Target = 1.3;

    private readonly string _scene;

    public WindowedFrameGoal(string scene)
    {
        _scene = scene;
    }

    public string Name => "windowed-frame-" + _scene;

    public GoalResult Measure()
    {
        string cache = Directory.CreateTempSubdirectory("lumo-bench-frame-").FullName;
        try
        {
            using var server = new StalledContentServer();
            using var delivery = new ContentDelivery(new ContentDeliveryOptions { ServerAddress = server.BaseAddress, CacheFolder = cache, Timeout = TimeSpan.FromHours(1) });
            ContentDelivery.Current = delivery;
            using Player player = Player.Start(new PlayerOptions { Quiet = true, ScreenWidth = Width, ScreenHeight = Height });
            using RaylibWindow window = RaylibWindow.Open(player, new WindowOptions { Width = Width, Height = Height, TargetFps = 0, VSync = false, Resizable = false });
            ModuleScenes.Register();
            DownloadScenes.Register();
            SceneManager.LoadScene(ModuleScenes.GameEnter);
            player.RunFrames(2);
            if (_scene != ModuleScenes.GameEnter)
            {
                SceneManager.LoadScene(_scene);
                player.RunFrames(2);
            }

            (double module, double bare) = AlternatingSampler.Milliseconds(
                () => player.RunFrames(FramesPerSample),
                () => BareFrames(FramesPerSample),
                Rounds);
            ContentDelivery.Current = null;
            double ratio = module / bare;
            return new GoalResult(
                string.Format(CultureInfo.InvariantCulture, "{0:0.00}x ({1:0.000} ms a frame of {2} in the window against {3:0.000} ms of a bare clear-and-present, {4}x{5})", ratio, module / FramesPerSample, _scene, bare / FramesPerSample, Width, Height),
                string.Format(CultureInfo.InvariantCulture, "<= {0:0.0}x", Target),
                ratio <= Target);
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    private static void BareFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.EndDrawing();
        }
    }
}
