namespace Quibblestar.App;

/// <summary>The name the local player is known by to the multiplayer service and the opponent.</summary>
public static class PlayerIdentity
{
    public static string NickName { get; set; } = "";

    internal static void Reset() => NickName = "";
}
