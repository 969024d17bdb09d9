namespace Velmora.ContentServer;

/// <summary>
/// A host lifetime that neither prints start-up lines nor takes over Ctrl+C and SIGTERM: the game embedding
/// the server owns its process, and the command line handles the signals itself.
/// </summary>
internal sealed class SilentLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
