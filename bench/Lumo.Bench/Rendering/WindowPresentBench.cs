using BenchmarkDotNet.Attributes;
using Lumo.Engine.Rendering.Window;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Raylib_cs;

namespace Lumo.Bench.Rendering;

/// <summary>
/// A windowed frame of the 200-widget screen (render, upload, present) against a bare native loop that only
/// clears and presents a window of the same size; the Ratio column is the cost of a frame over the bare one.
/// Needs a display (run under xvfb-run on a machine without one). Both run unpaced.
/// </summary>
public class WindowPresentBench
{
    private const int Width = 405;
    private const int Height = 720;

    private Player? _player;
    private RaylibWindow? _window;

    [GlobalSetup(Target = nameof(BareClearAndPresent))]
    public void SetupBare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bare");
        Raylib.SetTargetFPS(0);
    }

    [GlobalCleanup(Target = nameof(BareClearAndPresent))]
    public void CleanupBare() => Raylib.CloseWindow();

    [Benchmark(Baseline = true)]
    public void BareClearAndPresent()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
    }

    [GlobalSetup(Target = nameof(LumoFrameAndPresent))]
    public void SetupLumo()
    {
        _player = Player.Start(new PlayerOptions { Quiet = true, ScreenWidth = Width, ScreenHeight = Height });
        _window = RaylibWindow.Open(_player, new WindowOptions { Width = Width, Height = Height, TargetFps = 0, VSync = false, Resizable = false });
        SceneManager.LoadScene("UiBench", _ => UiBenchScene.Build(200), LoadSceneMode.Single);
        _player.Step();
    }

    [GlobalCleanup(Target = nameof(LumoFrameAndPresent))]
    public void CleanupLumo()
    {
        _window?.Dispose();
        _player?.Dispose();
    }

    [Benchmark]
    public void LumoFrameAndPresent() => _player!.Step();
}
