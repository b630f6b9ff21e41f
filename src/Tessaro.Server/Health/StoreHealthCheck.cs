/*
 * Reads the schema version only to see whether the store answers: the value is discarded, and an
 * exception other than cancellation means unhealthy.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Health;

/// <summary>Ready when the store answers a read (its schema version).</summary>
internal sealed class StoreHealthCheck(IAccountStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            await store.GetSchemaVersionAsync(ct);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The readiness response shows this text, so it names the exception's type without its
            // message.
            return HealthCheckResult.Unhealthy("The store does not answer: " + e.GetType().Name);
        }
    }
}
