using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.TestSupport;

namespace Lumo.Module.Tests.services;

/// <summary>
/// A headless player whose frames last 1/16 s (exact in binary, so gathered time crosses a threshold at a known
/// frame), with its persistent data in a folder of its own and the engine log lines it delivers.
/// </summary>
public abstract class ServicesTest : IDisposable
{
    protected const float FrameTime = 1f / 16f;

    private readonly PlayerScope _scope;

    protected ServicesTest(bool ownResources = false, IFrameRenderer? renderer = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "lumo-services-" + Guid.NewGuid().ToString("N"));
        var options = new PlayerOptions
        {
            FixedDeltaTime = FrameTime,
            Quiet = true,
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            Renderer = renderer,
        };
        if (ownResources)
        {
            options.ResourcesPath = Path.Combine(Folder, "Resources");
        }

        _scope = new PlayerScope(options);
    }

    protected Player Player => _scope.Player;

    /// <summary>A folder of this test's own, removed afterwards; with its own resources, they are its "Resources" folder.</summary>
    protected string Folder { get; }

    protected List<(string Text, LogType Type)> Lines => _scope.Log;

    public virtual void Dispose()
    {
        _scope.Dispose();
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it does not within the time.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10) => _scope.StepUntil(condition, seconds);

    /// <summary>Steps frames for a while, so that anything still to come has its chance to arrive.</summary>
    protected void StepFor(double seconds) => _scope.StepFor(seconds);
}
