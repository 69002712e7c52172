using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Quibblestar.Protocol;
using Quibblestar.Server.Telemetry;

namespace Quibblestar.Server.Operations;

/// <summary>
/// /metrics in the Prometheus text format, through OpenTelemetry: the service's own meter
/// (connections, rooms, relayed messages, refusals by code), ASP.NET Core's (HTTP requests,
/// Kestrel and SignalR connections) and the runtime's (collections, heap, thread pool, CPU time).
/// </summary>
/// <remarks>
/// Only this class names OpenTelemetry's types, and only a service with metrics on calls it, so
/// a process without them (the game's own one-node service) never loads those libraries.
/// </remarks>
internal static class ServiceMetrics
{
    public const string Path = "/metrics";

    /// <summary>The runtime's own meter (.NET 9 on): GC, JIT, thread pool, exceptions, CPU.</summary>
    public const string RuntimeMeter = "System.Runtime";

    /// <summary>The service's name in the metrics' resource (Prometheus's target_info).</summary>
    public const string ServiceName = "quibblestar-rooms";

    public static void Add(WebApplicationBuilder builder)
    {
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService(ServiceName, serviceVersion: BuildVersion.Current))
            .WithMetrics(m => m
                .AddMeter(RoomMetrics.MeterName)
                .AddAspNetCoreInstrumentation()
                .AddMeter(RuntimeMeter)
                .AddPrometheusExporter());
    }

    /// <summary>Serves the scrape endpoint: on every address, or only on <see cref="RoomServiceOptions.MetricsPort"/> when one is set.</summary>
    public static void Map(WebApplication app, RoomServiceOptions options)
    {
        var endpoint = app.MapPrometheusScrapingEndpoint(Path);
        if (options.MetricsPort != 0) endpoint.RequireHost($"*:{options.MetricsPort}");
    }
}
