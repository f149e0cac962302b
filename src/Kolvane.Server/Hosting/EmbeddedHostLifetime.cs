using Microsoft.Extensions.Hosting;

namespace Kolvane.Server.Hosting;

/// <summary>
/// The server never takes over Ctrl+C or SIGTERM: inside the game those belong to the game, and the
/// standalone program handles them itself and stops the server in order.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
