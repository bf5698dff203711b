namespace Lumo.Engine.Tasks;

/// <summary>Yielded by a task: resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil : IFrameWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        _condition = condition;
    }

    public bool IsDone => _condition();
}
