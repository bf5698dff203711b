/*
 * Steps a quiet player over a scene of many Ticker objects and one Driver. In each frame the
 * Driver publishes one integer on the global bus, and every Ticker handles it, runs its Update and
 * resumes its task. Setup builds the scene and runs a first frame, so that object creation and
 * Start are not timed.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Lumo.Engine.Events;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Bench.Engine;

/// <summary>Cost of one headless frame of the engine core: updates, task steps and one bus publish to every object.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private Player? _player;

    [Params(100, 1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _player = Player.Start(new PlayerOptions { FixedDeltaTime = 1f / 60f, Quiet = true });
        // The scene's size is read from Objects when this callback runs, not when it is
        // registered.
        SceneManager.Register("Bench", _ =>
        {
            for (int i = 0; i < Objects; i++)
            {
                var gameObject = new GameObject("o" + i);
                gameObject.AddComponent<Ticker>();
            }

            new GameObject("driver").AddComponent<Driver>();
        });
        SceneManager.LoadScene("Bench");
        _player.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player?.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        _player!.Step();
    }

    public sealed class Driver : Component
    {
        protected override void Update()
        {
            EventBus.Global.Publish(1);
        }
    }

    public sealed class Ticker : Component
    {
        /// <summary>
        /// The handler adds 1, Update takes 1 and the task adds 1, so a frame leaves it one higher.
        /// </summary>
        private int _ticks;

        protected override void Start()
        {
            EventBus.Global.Subscribe<int>(value => _ticks += value, GameObject);
            StartTask(Forever());
        }

        protected override void Update()
        {
            _ticks--;
        }

        private IEnumerator Forever()
        {
            while (true)
            {
                _ticks++;
                yield return null;
            }
        }
    }
}
