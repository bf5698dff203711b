/*
 * Steps a headless player through one frame per operation, with the scene chosen by a parameter.
 * Setup does the loading and first step outside the measurement, and Cleanup releases what it
 * made.
 */
using BenchmarkDotNet.Attributes;
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Bench.Module;

/// <summary>Cost of one headless frame of the module's own scenes, with the kept singletons, once they have started.</summary>
[MemoryDiagnoser]
public class ModuleSceneFrameBench
{
    private Player? _player;
    private SkiaRenderer? _renderer;

    [Params(ModuleScenes.GameEnter, ModuleScenes.AndroidEmpty)]
    public string Scene { get; set; } = ModuleScenes.GameEnter;

    [GlobalSetup]
    public void Setup()
    {
        _renderer = new SkiaRenderer();
        _player = Player.Start(new PlayerOptions { FixedDeltaTime = 1f / 60f, Quiet = true, ScreenWidth = 720, ScreenHeight = 1280, Renderer = _renderer });
        ModuleScenes.Register();
        SceneManager.LoadScene(ModuleScenes.GameEnter);
        _player.Step();
        // GameEnter has already been loaded and stepped by now, so another scene starts after it,
        // with whatever objects GameEnter kept alive.
        if (Scene != ModuleScenes.GameEnter)
        {
            SceneManager.LoadScene(Scene);
            _player.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The player goes first because it was given the renderer to use.
        _player?.Dispose();
        _renderer?.Dispose();
    }

    [Benchmark]
    public void Frame() => _player!.Step();
}
