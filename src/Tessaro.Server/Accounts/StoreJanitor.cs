using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Accounts;

/// <summary>Drops expired tickets and tokens now and then so the tables do not grow without end.</summary>
public sealed class StoreJanitor(IAccountStore store, ServerOptions options, RecoveryMailer mailer, ILogger<StoreJanitor> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        do
        {
            try
            {
                var now = options.Clock.GetUtcNow();
                var removed = await store.DeleteExpiredAsync(now.ToUnixTimeMilliseconds(), stoppingToken);
                // a revocation matters only while a token issued before it could still be alive
                removed += await store.DeleteRevocationsBeforeAsync((now - options.RoomTokenLifetime).ToUnixTimeMilliseconds(), stoppingToken);
                if (removed > 0) log.LogInformation("Removed {Count} expired tickets and tokens", removed);
                var mails = await mailer.SweepOutboxAsync(stoppingToken);
                if (mails > 0) log.LogInformation("Removed {Count} spent recovery mails", mails);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Clean-up of expired tickets failed: {Error}", e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
