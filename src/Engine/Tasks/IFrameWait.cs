namespace Lumo.Engine.Tasks;

/// <summary>Anything a frame task can wait on: the task resumes on the first frame that finds it done.</summary>
public interface IFrameWait
{
    bool IsDone { get; }
}
