using Orleans.Configuration;

namespace Quibblestar.Server.Cluster;

/// <summary>
/// Several nodes on one Redis membership table. Kept apart from the rest of the start-up, so that
/// a process that never clusters (the game's own one-node service) never loads the Redis client:
/// the game's packages leave it out.
/// </summary>
internal static class RedisCluster
{
    public static void Use(ISiloBuilder silo, RoomServiceOptions options, string connection)
    {
        silo.UseRedisClustering(connection);
        // Which node holds each grain is kept by a directory spread over the nodes. The
        // default one deactivates every grain whose entry lived on a node that goes, so
        // losing one node would end a share of the rooms held by the others as well; this
        // one rebuilds those entries from the nodes that stay, and their rooms go on.
#pragma warning disable ORLEANSEXP003
        silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
        // The grains of a node declared dead come back elsewhere only after this hold, in
        // case the node was not dead but cut off and still runs them for a moment.
        silo.Configure<GrainDirectoryOptions>(d => d.RangeLeaseDuration = options.NodeLossLease);
        silo.Configure<ClusterOptions>(c => { c.ClusterId = options.ClusterId; c.ServiceId = options.ClusterId; });
        // The cluster's ports carry no authentication: they listen on the cluster's own
        // address only (loopback unless one is set), never on every interface.
        var clusterAddress = string.IsNullOrWhiteSpace(options.ClusterAddress) ? System.Net.IPAddress.Loopback : System.Net.IPAddress.Parse(options.ClusterAddress);
        silo.ConfigureEndpoints(clusterAddress, options.SiloPort, options.GatewayPort, listenOnAnyHostAddress: false);
        // How soon a lost node is declared dead: its rooms end for the players on the
        // other nodes only then, so the defaults (tens of seconds) would leave them hanging.
        silo.Configure<ClusterMembershipOptions>(m =>
        {
            m.ProbeTimeout = options.NodeProbeTimeout;
            m.NumMissedProbesLimit = options.NodeMissedProbes;
            m.NumVotesForDeathDeclaration = options.NodeDeathVotes;
            m.TableRefreshTimeout = options.NodeTableRefresh;
        });
    }
}
