namespace Quibblestar.Rules;

/// <summary>
/// The match messages as they travel: remote calls by these names, on the message hub's view
/// (<see cref="HubViewId"/> on both copies) or, for a shot, on the firing ship's own view. A copy
/// of any build understands them by these names and argument types, so they never change.
/// </summary>
public static class MatchMessages
{
    /// <summary>The view id both copies give the message hub.</summary>
    public const int HubViewId = 999;

    /// <summary>A game id (int): a rematch of the receiver's current game, or a change to another.</summary>
    public const string Rematch = "RematchMessage";

    /// <summary>The race: the sender's car target height (float). The tug of war: the height of the sender's own pulls (float). Buffered.</summary>
    public const string CarPosition = "CarPosition";

    /// <summary>Flip the box: the sender's right flips (int) and a flag (bool) the sender always sends as false. Buffered.</summary>
    public const string FlipCount = "OnSendFlipRightMatchCount";

    /// <summary>The space shooter: the sender's ship's health after a hit (int). Buffered.</summary>
    public const string PlayerHealth = "RPCPlayerHealth";

    /// <summary>A timed game: the shared-clock moment (double) the sender finished, or 0 in answer to the receiver's.</summary>
    public const string CompleteTime = "GameCompleteTime";

    /// <summary>The space shooter: true tells the receiver it has won, false that it has lost (bool). Buffered.</summary>
    public const string Winner = "RPCWinnerReceived";

    /// <summary>The space shooter: the shared-clock moment (double) the sender's ship was destroyed. Buffered.</summary>
    public const string ShipDestroyed = "RPCShipDestroyed";

    /// <summary>
    /// The space shooter: how many hits the sender's copy has seen land on the receiver's ship
    /// (int), after each. The room service weighs it beside the ship owner's own reports, so a copy
    /// that never reports its own damage cannot keep its ship in the game. Copies of older builds
    /// neither send nor read it.
    /// </summary>
    public const string ShipHits = "RPCShipHits";

    /// <summary>The pirate race: where the sender's ship launched (3 floats, world) and its Euler angles in degrees (3 floats). Buffered.</summary>
    public const string StrikerTap = "RPCStrikerTap";

    /// <summary>A quick-chat message by its id in the ready-made list (int).</summary>
    public const string QuickChat = "RPCQuickChat";

    /// <summary>A quick-chat message as text (string), as older copies send it.</summary>
    public const string ChatText = "RPCChatMessage";

    /// <summary>The space shooter, on the firing ship's view: the fire point's world position (3 floats) and rotation in degrees (float). Buffered.</summary>
    public const string FireBullet = "Rpc_FireBullet";

    /// <summary>The messages that play a match, which the room service follows; the rest (the next match's request, chat) it only relays.</summary>
    public static readonly IReadOnlyCollection<string> OfPlay = new HashSet<string>
    {
        CarPosition, FlipCount, PlayerHealth, CompleteTime, Winner, ShipDestroyed, ShipHits, StrikerTap, FireBullet,
    };
}
