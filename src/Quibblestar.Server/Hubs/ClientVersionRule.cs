using Quibblestar.Protocol;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Which games the service serves: one that speaks an older protocol, or whose version is below
/// <see cref="RoomServiceOptions.MinimumGameVersion"/>, is refused with
/// <see cref="ReturnCode.UpdateRequired"/> so that the game can ask its player to update.
/// </summary>
public sealed class ClientVersionRule
{
    private readonly Version? _minimum;

    private ClientVersionRule(Version? minimum) => _minimum = minimum;

    /// <summary>The rule of <paramref name="options"/>; a minimum that is not a version stops the service at start.</summary>
    public static ClientVersionRule From(RoomServiceOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.MinimumGameVersion)) return new ClientVersionRule(null);
        if (!BuildVersion.TryParse(options.MinimumGameVersion.Trim(), out var minimum))
            throw new InvalidOperationException($"RoomService:MinimumGameVersion must be a version such as 1.4.0, not \"{options.MinimumGameVersion}\".");
        return new ClientVersionRule(minimum);
    }

    /// <summary>Why the game of <paramref name="hello"/> must be updated first, or null when it is served.</summary>
    public string? UpdateNeeded(HelloRequest hello)
    {
        if (hello.ProtocolVersion < RoomProtocol.Version)
            return $"protocol version {hello.ProtocolVersion} is older than the service's {RoomProtocol.Version}; the game must be updated";
        if (_minimum == null) return null;
        // A game that does not say its version is older than any it could have said. The text the
        // client sent is not repeated: it is the client's, of any length.
        if (!BuildVersion.TryParse(hello.GameVersion, out var version))
            return $"the game gave no version; {_minimum.ToString(3)} or later is served, the game must be updated";
        if (version < _minimum)
            return $"game version {version.ToString(3)} is older than {_minimum.ToString(3)}, the oldest served; the game must be updated";
        return null;
    }
}
