using Microsoft.Extensions.Hosting;

namespace Kerbside.LocalServer.Hosting;

/// <summary>
/// A host lifetime that listens to no signal: the framework's console lifetime would take SIGTERM and SIGINT
/// from whatever process embeds the server (a test run) and only flag the host, which a started host ignores.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
