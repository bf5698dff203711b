using Microsoft.Extensions.Hosting;

namespace Lumo.Platform.Content;

/// <summary>
/// The content server lives inside a program that owns its own life: without this, the web host's console
/// lifetime takes the process's termination and interrupt signals for itself and the program no longer ends on them.
/// </summary>
internal sealed class EmbeddedServerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        return Task.CompletedTask;
    }
}
