using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.Logging.Console;

namespace Quibblestar.Server.Operations;

/// <summary>
/// The service's console log: one plain line per entry by default (UTC time, level, category,
/// message), or one JSON object per line with <c>Logging:Console:FormatterName=json</c>. Both are
/// ASP.NET Core's own console formatters and settings; the defaults here sit below every other
/// source, so appsettings, the environment (<c>Logging__Console__FormatterName=json</c>) and the
/// command line change them as usual.
/// </summary>
internal static class ServiceLogging
{
    public const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static readonly Dictionary<string, string?> Defaults = new()
    {
        ["Logging:Console:FormatterName"] = ConsoleFormatterNames.Simple,
        ["Logging:Console:FormatterOptions:SingleLine"] = "true",
        ["Logging:Console:FormatterOptions:UseUtcTimestamp"] = "true",
        // The cluster runtime and the web server are chatty at Information; what they warn of still shows.
        ["Logging:LogLevel:Orleans"] = "Warning",
        ["Logging:LogLevel:Microsoft"] = "Warning",
    };

    public static void Configure(WebApplicationBuilder builder)
    {
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource { InitialData = Defaults });
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole();
        // A time stamp unless the settings name their own: the plain line puts the level right after it.
        builder.Services.PostConfigure<SimpleConsoleFormatterOptions>(o => o.TimestampFormat ??= TimestampFormat + " ");
        builder.Services.PostConfigure<JsonConsoleFormatterOptions>(o => o.TimestampFormat ??= TimestampFormat);
    }
}
