using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Tessaro.Server.Health;

/// <summary>Ready when this instance is an active member of its cluster (it takes no rooms before, nor after it was voted out).</summary>
internal sealed class ClusterHealthCheck(IClusterMembershipService membership, ILocalSiloDetails silo) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        var status = membership.CurrentSnapshot.GetSiloStatus(silo.SiloAddress);
        return Task.FromResult(status == SiloStatus.Active
            ? HealthCheckResult.Healthy()
            : HealthCheckResult.Unhealthy("This instance is " + status + " in the cluster"));
    }
}
