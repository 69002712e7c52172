using Quibblestar.Platform.Engine;

namespace Quibblestar.Screens;

/// <summary>
/// The screen where two friends meet in a private room. Whoever opens it says whether it joins
/// the room <c>Constants.CustomRoomId</c> or creates it, before the screen's first frame.
/// </summary>
public sealed class FriendFaceoffScreen : Component
{
    /// <summary>True to join the room named by the current room code, false to create it.</summary>
    public bool isJoining;
}
