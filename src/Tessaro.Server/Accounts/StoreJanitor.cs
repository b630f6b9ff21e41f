using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Accounts;

/// <summary>Drops expired tickets and tokens now and then so the tables do not grow without end.</summary>
public sealed class StoreJanitor(IAccountStore store, ServerOptions options, ILogger<StoreJanitor> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        do
        {
            try
            {
                var removed = await store.DeleteExpiredAsync(options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), stoppingToken);
                if (removed > 0) log.LogInformation("Removed {Count} expired tickets and tokens", removed);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Clean-up of expired tickets failed: {Error}", e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
