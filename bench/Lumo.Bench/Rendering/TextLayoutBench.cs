/*
 * Measures one repeated text layout: the set-up populates the generator once with the same
 * paragraph and settings, and each measured call then reuses that generator.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumo.Engine.Runtime;
using Lumo.Engine.Ui;

namespace Lumo.Bench.Rendering;

/// <summary>Cost of laying out a wrapped paragraph of Chinese and Latin: font choice per character, shaping and line breaks.</summary>
[MemoryDiagnoser]
public class TextLayoutBench
{
    private const string Paragraph = "第十二回合 Player AV-To 已准备，开始游戏！ID：0123456789 Lumo 人气榜 适合4～8人 离线 Waiting for others…";

    private readonly TextGenerator _generator = new();
    private readonly TextGenerationSettings _settings = new() { FontSize = 28, GenerationExtents = new Vector2(320f, 400f) };
    private Player? _player;

    [GlobalSetup]
    public void Setup()
    {
        _player = Player.Start(new PlayerOptions { FixedDeltaTime = 1f / 60f, Quiet = true });
        // Populates once unmeasured, so first-use work such as loading fonts stays out of the
        // figures.
        _generator.Populate(Paragraph, _settings);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player?.Dispose();
    }

    [Benchmark]
    public int Populate()
    {
        _generator.Populate(Paragraph, _settings);
        // Returning the count gives the benchmark a result to consume, so the work cannot be
        // dropped as dead code.
        return _generator.CharacterCountVisible;
    }
}
