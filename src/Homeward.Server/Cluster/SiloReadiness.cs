using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Homeward.Server.Cluster;

/// <summary>Ready while this server's silo is an active member of its cluster: not while it joins, nor once it shuts down.</summary>
public sealed class SiloReadiness(IClusterMembershipService membership, ILocalSiloDetails silo) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var status = membership.CurrentSnapshot.GetSiloStatus(silo.SiloAddress);
        return Task.FromResult(status == SiloStatus.Active
            ? HealthCheckResult.Healthy("The silo is active.")
            : HealthCheckResult.Unhealthy($"The silo is {status}."));
    }
}
