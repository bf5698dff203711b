namespace Lumo.Engine.Tasks;

/// <summary>Yielded by a task: resumes once this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
