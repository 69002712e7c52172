namespace Quibblestar.Games;

/// <summary>
/// What a match needs from the room service and the message hub: the shared clock, the
/// master role, the "StartTime" room property, the match messages and leaving. The game uses
/// <see cref="OnlineMatchSession"/>; a test hands in its own through <see cref="MatchSession.Current"/>.
/// </summary>
public interface IMatchSession
{
    /// <summary>The service's shared clock in seconds. A double: on a clock that has run for weeks a float steps by seconds.</summary>
    double ServerTime { get; }

    bool IsMasterClient { get; }

    /// <summary>The local player's actor number in the current room (0 outside one).</summary>
    int LocalActorNumber { get; }

    /// <summary>Connected and in a room: an online match can be played.</summary>
    bool InRoom { get; }

    /// <summary>Forgets the match messages this copy left buffered in the room; called as each match opens.</summary>
    void ClearBufferedCalls();

    /// <summary>Publishes the countdown's start moment as the room property "StartTime", as a double.</summary>
    void PublishStartTime(double startTime);

    /// <summary>The room property "StartTime" when the room holds one; its value may be a double, a float or text.</summary>
    bool TryGetStartTime(out object? value);

    void SendCarPosition(float yPos);

    /// <summary>The local player's count of right flips in flip the box, after each one.</summary>
    void SendRightFlipCount(int m_TotalRightFlip, bool isMaster);

    void SendGameCompleteTime(double completionTime);

    void Disconnect();
}
