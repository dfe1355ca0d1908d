namespace Tovanta.Server;

/// <summary>A host lifetime that leaves process signals alone; the owner stops the server by disposing it.</summary>
internal sealed class PassiveLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
