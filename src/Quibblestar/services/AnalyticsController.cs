using Quibblestar.App;
using Quibblestar.Platform.Services;

namespace Quibblestar.Services;

/// <summary>
/// Forwards named events with at most one parameter to the analytics sink, in release builds
/// only: a development build sends nothing at all, not even the initialisation.
/// </summary>
public sealed class AnalyticsController : Singleton<AnalyticsController>
{
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);

    /// <summary>Where events go; chosen by the game at start-up. Null sends nothing.</summary>
    public static IAnalyticsSink? Sink { get; set; }

    private static IAnalyticsSink? _enabledSink;

    private bool IsRelease => IsAlive && !World.App.IsDevelopmentBuild;

    protected override void Awake() => EnsureEnabled();

    // A sink chosen after the manager woke is switched on before its first event.
    private bool EnsureEnabled()
    {
        var sink = Sink;
        if (sink == null || !IsRelease) return false;
        if (!ReferenceEquals(_enabledSink, sink))
        {
            sink.Enable(SessionTimeout);
            _enabledSink = sink;
        }
        return true;
    }

    public void LogEvent(string eventName) => Forward(eventName, null, null);

    public void LogEvent(string eventName, string parameterName, string parameterValue) => Forward(eventName, parameterName, parameterValue);

    public void LogEvent(string eventName, string parameterName, float parameterValue) => Forward(eventName, parameterName, parameterValue);

    public void LogEvent(string eventName, string parameterName, int parameterValue) => Forward(eventName, parameterName, parameterValue);

    private void Forward(string name, string? param, object? value)
    {
        if (!EnsureEnabled()) return;
        Sink!.Log(name, param, value);
    }

    /// <summary>The slug of a game name for event values: lower case, spaces as "-" ("Tug Of War" gives "tug-of-war").</summary>
    public static string GameSlug(string gameName) => gameName.ToLowerInvariant().Replace(' ', '-');

    internal static void ResetStatics()
    {
        ResetInstance();
        Sink = null;
        _enabledSink = null;
    }
}
