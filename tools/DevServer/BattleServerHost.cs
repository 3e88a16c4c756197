using Tavremond.DevServer.Battle;

namespace Tavremond.DevServer;

internal sealed class BattleServerHost(BattleServer server) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        server.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => server.StopAsync();
}
