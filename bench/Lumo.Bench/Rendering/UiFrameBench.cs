/*
 * Measures a single player step over the shared widget screen, with the renderer, player and scene
 * made once beforehand and kept for the whole run.
 */
using BenchmarkDotNet.Attributes;
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Bench.Rendering;

/// <summary>Cost of one headless frame (loop, layout and Skia drawing) of a phone-sized screen of UI widgets.</summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private Player? _player;
    private SkiaRenderer? _renderer;

    [Params(200)]
    public int Widgets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _renderer = new SkiaRenderer();
        _player = Player.Start(new PlayerOptions { FixedDeltaTime = 1f / 60f, Quiet = true, ScreenWidth = 720, ScreenHeight = 1280, Renderer = _renderer });
        SceneManager.LoadScene("UiBench", _ => UiBenchScene.Build(Widgets), LoadSceneMode.Single);
        // Takes one step unmeasured, so the cost of the first frame stays out of the results.
        _player.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The player goes first because it was started with this renderer and may still use it.
        _player?.Dispose();
        _renderer?.Dispose();
    }

    [Benchmark]
    public void Frame() => _player!.Step();
}
