using Quibblestar.Protocol;

namespace Quibblestar.Platform.Multiplayer;

/// <summary>How much the client writes to the engine's log.</summary>
public enum MultiplayerLogLevel
{
    ErrorsOnly,
    Informational,
    Full,
}

/// <summary>Where the room service is and who the game is; read from the game's settings.</summary>
public sealed class MultiplayerSettings
{
    public string ServerUrl { get; set; } = RoomProtocol.DefaultAddress;
    public string ApplicationId { get; set; } = "quibblestar";

    /// <summary>The matchmaking channel the service pairs players by (random matching pairs only equal ones); the game's settings may name another.</summary>
    public string ApplicationVersion { get; set; } = "1.0";

    /// <summary>The game's build version, sent in the hello: the service refuses a game older than it serves.</summary>
    public string GameVersion { get; set; } = BuildVersion.Current;

    /// <summary>The resources this client makes when another member creates them over the network; any other is refused.</summary>
    public IReadOnlyCollection<string> NetworkedResources { get; set; } = ResourceNames.Networked;
    public MultiplayerLogLevel LogLevel { get; set; } = MultiplayerLogLevel.ErrorsOnly;

    /// <summary>How long the connection is kept while the game is in the background; then it is closed.</summary>
    public TimeSpan BackgroundKeepAlive { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Silence from the service after which the connection counts as lost.</summary>
    public TimeSpan ServerTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How often the shared clock is re-measured once connected.</summary>
    public TimeSpan ClockSyncInterval { get; set; } = TimeSpan.FromSeconds(2);
}
