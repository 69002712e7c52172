namespace Quibblestar.Platform.Multiplayer;

public enum DisconnectCause
{
    /// <summary>The game asked for it.</summary>
    ClientDisconnect,
    /// <summary>The service could not be reached.</summary>
    ConnectFailed,
    /// <summary>The service refused the application id or version (the reason says which).</summary>
    Refused,
    /// <summary>The connection broke or went silent.</summary>
    ConnectionLost,
    /// <summary>The game stayed in the background longer than the keep-alive allows.</summary>
    BackgroundTimeout,
    /// <summary>The service serves only newer games than this one: the player must update it.</summary>
    UpdateRequired,
}
