using Microsoft.Extensions.Hosting;

namespace Kx.DemoServer;

/// <summary>
/// The lifetime of an HTTP host embedded in a larger program: it starts and stops when its owner says so and takes no
/// part in the process's signals (the default console lifetime would take SIGTERM and Ctrl+C for itself and leave the
/// process waiting for a shutdown only the owner can finish).
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
