using Microsoft.AspNetCore.Connections;
using System.Net;
using System.Net.Sockets;
using MessagePack;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Quibblestar.Protocol;
using Quibblestar.Server.Hubs;
using Quibblestar.Server.Invites;
using Quibblestar.Server.Names;
using Quibblestar.Server.Telemetry;


namespace Quibblestar.Server;

/// <summary>Builds the room service: the hub, the HTTP endpoints and the Orleans node behind them.</summary>
public static class RoomServiceHost
{
    /// <summary>
    /// Builds the service from command-line arguments (--urls, RoomService:* settings). With no
    /// address it serves <see cref="RoomProtocol.DefaultAddress"/> on loopback.
    /// </summary>
    public static WebApplication Build(string[] args, Action<RoomServiceOptions>? configure = null, Action<WebApplicationBuilder>? customize = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        Operations.OperatorConfiguration.Add(builder.Configuration, Environment.GetEnvironmentVariable(Operations.OperatorConfiguration.Variable));
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(RoomProtocol.DefaultAddress);

        var options = new RoomServiceOptions();
        builder.Configuration.GetSection(RoomServiceOptions.Section).Bind(options);
        configure?.Invoke(options);
        InvitePages.Validate(options);
        // The connection caps stay below what the process's open files allow.
        var budget = ConnectionBudget.For(options);
        if (budget != null)
        {
            options.MaxConnections = budget.Players;
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Limits.MaxConcurrentConnections = budget.Http;
                k.Limits.MaxConcurrentUpgradedConnections = budget.Upgraded;
                // A client's negotiation stays open beside its WebSocket until the client lets it
                // go; an idle connection holds a file, so it is closed after seconds, not minutes.
                k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(10);
            });
        }
        builder.Services.AddSingleton(ClientVersionRule.From(options));
        if (options.SiloPort == 0) options.SiloPort = FreePort();
        if (options.GatewayPort == 0) options.GatewayPort = FreePort();
        builder.Services.AddSingleton<IOptions<RoomServiceOptions>>(Options.Create(options));

        Operations.ServiceLogging.Configure(builder);
        // Two of the framework's loggers make an activity whenever they log at any level, for the
        // ids of their log lines: the hosting one for every request, a connection's included,
        // which the hub's dispatcher then takes off and puts back around every call, and the
        // dispatcher one for every call (with its tags and links). That was a fifth of what the
        // service allocated while relaying. Neither logs anything else at Warning or above that
        // the hub and the service do not log themselves.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.None);
        // What a client brings on itself is noted once per connection, not logged by the hub framework with a stack each time.
        var loggers = builder.Services.Last(d => d.ServiceType == typeof(ILoggerFactory));
        builder.Services.Remove(loggers);
        builder.Services.AddSingleton<ILoggerFactory>(sp => new RefusalScreen((ILoggerFactory)ActivatorUtilities.CreateInstance(sp, loggers.ImplementationType!)));
        // A stop (SIGTERM, the service manager's) ends the rooms cleanly within this; then what is left is cut.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = options.DrainTime);
        if (options.Metrics) Operations.ServiceMetrics.Add(builder);

        builder.UseOrleans(silo =>
        {
            // Every grain reached leaves its address in this cache, a search under values nobody
            // plays too, and nothing but the cache's bound makes it forget them.
            silo.Configure<GrainDirectoryOptions>(d => d.CacheSize = options.DirectoryCacheSize);
            if (!string.IsNullOrEmpty(options.RedisClustering))
            {
                silo.UseRedisClustering(options.RedisClustering);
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
            else
            {
                silo.UseLocalhostClustering(options.SiloPort, options.GatewayPort, serviceId: options.ClusterId, clusterId: options.ClusterId);
            }
        });

        builder.Services.AddMetrics();
        builder.Services.AddSingleton<RoomMetrics>();
        builder.Services.AddSingleton<IHubActivator<RoomHub>, RoomHubActivator>();
        builder.Services.AddSingleton<RoomEventRelay>();
        builder.Services.AddSingleton<Cluster.LocalRooms>();
        builder.Services.AddSingleton<Cluster.NodeConnections>();
        // After the cluster runtime, so that it stops before it: players' connections close while their rooms still answer.
        builder.Services.AddHostedService<Cluster.NodeWatch>();
        builder.Services.AddHostedService<SeatWatch>();
        builder.Services.AddSingleton<JoinGuard>();
        if (!string.IsNullOrEmpty(options.RedisClustering)) builder.Services.AddSingleton<Cluster.ClusterJoinBudget>();
        builder.Services.AddSingleton<ConnectionCounter>();
        builder.Services.AddSingleton<KeptSeats>();
        builder.Services.AddSingleton<Grains.RoomCensus>();
        builder.Services.AddSingleton(new LinkGuard(options, TimeProvider.System));
        builder.Services.AddHealthChecks().AddCheck<Cluster.NodeHealth>("node");
        builder.Services.AddSignalR(o =>
            {
                o.ClientTimeoutInterval = options.ClientTimeout;
                o.KeepAliveInterval = options.KeepAliveInterval;
                o.MaximumReceiveMessageSize = options.MaxMessageBytes;
                o.EnableDetailedErrors = false;
                // A connection's operations run one after another: its calls keep their order, and
                // its rate limiter is touched by one operation at a time (so it takes no lock).
                o.MaximumParallelInvocationsPerClient = 1;
                // MessagePack only: the JSON protocol is not served.
                o.SupportedProtocols = new List<string> { "messagepack" };
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = SerializerOptions);
        // The MessagePack protocol, wrapped to count the calls the hub never sees (unknown operations).
        var messagePack = builder.Services.Single(d => d.ServiceType == typeof(Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol)
            && d.ImplementationType == typeof(Microsoft.AspNetCore.SignalR.Protocol.MessagePackHubProtocol));
        builder.Services.Remove(messagePack);
        builder.Services.AddSingleton<Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol>(sp => new CountingHubProtocol(
            ActivatorUtilities.CreateInstance<Microsoft.AspNetCore.SignalR.Protocol.MessagePackHubProtocol>(sp), options.OperationsPerSecond, options.OperationBurst,
            sp.GetRequiredService<ILogger<CountingHubProtocol>>()));

        customize?.Invoke(builder);

        var app = builder.Build();
        if (budget != null)
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<ConnectionBudget>().LogInformation(
                "Open files: {Limit}, {Reserved} of them kept for the process and the cluster; up to {Players} players' connections and {Http} other HTTP connections",
                budget.OpenFiles, budget.ReservedFiles, budget.Players, budget.Http);
        app.UseWebSockets();
        // WebSockets only: no long polling, whose connection token, once seen, lets anyone act as its owner.
        app.MapHub<RoomHub>(RoomProtocol.HubPath, o => o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets);
        app.MapHealthChecks("/health");
        InvitePages.Map(app);
        if (options.ProcessFigures)
        {
            var rooms = app.Services.GetRequiredService<Cluster.LocalRooms>();
            ProcessFigures.Map(app, () => Grains.RoomGate.AllWaits, () => rooms.Count);
        }
        if (options.Metrics) Operations.ServiceMetrics.Map(app, options);
        app.MapGet("/names/random", () => Results.Json(new { name = RandomNames.Next(Random.Shared) }));
        return app;
    }

    /// <summary>
    /// MessagePack settings shared with the client: attributed types only (no contractless or
    /// typeless resolution, so a frame can never name a CLR type to build), with a depth bound.
    /// </summary>
    /// <summary>
    /// Builds a service with <paramref name="build"/> and starts it. The cluster runtime's own
    /// ports, when not configured, are found free a moment before it binds them: one taken by
    /// another socket meanwhile makes the service build itself again on other ones, up to
    /// <paramref name="attempts"/> times. A configured port that is taken is reported.
    /// </summary>
    public static async Task<WebApplication> StartAsync(Func<WebApplication> build, CancellationToken cancel = default, int attempts = 5)
    {
        for (var attempt = 1; ; attempt++)
        {
            var app = build();
            try
            {
                await app.StartAsync(cancel);
                return app;
            }
            catch (Exception e) when (e is AddressInUseException or IOException)
            {
                await app.DisposeAsync();
                if (e is IOException || attempt >= attempts) throw;
            }
        }
    }

    public static MessagePackSerializerOptions SerializerOptions { get; } = RoomWire.SerializerOptions;

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
