using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;

namespace Quibblestar.Server.Operations;

/// <summary>
/// The operator's own settings file. Under a service manager that gives the service a
/// configuration folder (systemd's <c>ConfigurationDirectory=</c>, which names it in
/// <c>CONFIGURATION_DIRECTORY</c>), that folder's appsettings.json is read after the one beside
/// the program and before the environment and the command line, which still win over it.
/// </summary>
internal static class OperatorConfiguration
{
    public const string Variable = "CONFIGURATION_DIRECTORY";
    public const string FileName = "appsettings.json";

    public static void Add(ConfigurationManager configuration, string? folders)
    {
        if (string.IsNullOrWhiteSpace(folders)) return;
        // A unit that names several folders gets them separated by colons; the first is the service's.
        var folder = folders.Split(':')[0];
        if (!Path.IsPathFullyQualified(folder)) return;
        var source = new JsonConfigurationSource { Path = Path.Combine(folder, FileName), Optional = true, ReloadOnChange = false };
        source.ResolveFileProvider();
        var sources = configuration.Sources;
        var at = sources.Count;
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i] is EnvironmentVariablesConfigurationSource) { at = i; break; }
        }
        sources.Insert(at, source);
    }
}
