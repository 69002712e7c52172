using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Quibblestar.Server.Cluster;

/// <summary>Healthy while the node takes players; unhealthy once it is stopping, so a balancer sends nobody new.</summary>
public sealed class NodeHealth : IHealthCheck
{
    private readonly NodeConnections _connections;

    public NodeHealth(NodeConnections connections) => _connections = connections;

    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        => Task.FromResult(_connections.Draining ? HealthCheckResult.Unhealthy("stopping") : HealthCheckResult.Healthy());
}
