using Microsoft.Extensions.Hosting;

namespace ContentServer;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the game that runs the server
/// in-process, or <see cref="Program"/>, decides when it stops.
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
