namespace Lumo.Bench.Goals;

/// <summary>
/// While a row runs the module in this process, the log lines it writes to the error stream (the desktop shows them
/// on its console, a download scene one at every frame) are still written line by line, to /dev/null, so that the
/// rows stay readable.
/// </summary>
internal sealed class DiscardedLogLines : IDisposable
{
    private readonly TextWriter _error = Console.Error;
    private readonly StreamWriter _null = new(new FileStream("/dev/null", FileMode.Open, FileAccess.Write)) { AutoFlush = true };

    public DiscardedLogLines()
    {
        Console.SetError(_null);
    }

    public void Dispose()
    {
        Console.SetError(_error);
        _null.Dispose();
    }
}
