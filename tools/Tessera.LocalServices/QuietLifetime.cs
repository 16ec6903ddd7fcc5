using Microsoft.Extensions.Hosting;

namespace Tessera.LocalServices;

/// <summary>
/// A host lifetime that takes no signals. The default console lifetime would catch Ctrl+C and SIGTERM, stop only
/// these services and leave the game (or the tool's own wait) running; whoever owns the process decides instead.
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
