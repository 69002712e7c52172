using Quibblestar.Protocol;

namespace Quibblestar.App;

/// <summary>The name the local player is known by to the multiplayer service and the opponent.</summary>
public static class PlayerIdentity
{
    private static string _nickName = "";

    /// <summary>Without bidirectional controls, wherever it was read from (the name field, the stored preference).</summary>
    public static string NickName
    {
        get => _nickName;
        set => _nickName = PlayerNames.WithoutBidiControls(value);
    }

    internal static void Reset() => NickName = "";
}
