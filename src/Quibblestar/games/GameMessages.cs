using Microsoft.Xna.Framework;
using Quibblestar.Net;
using Quibblestar.Rules;

namespace Quibblestar.Games;

/// <summary>The games' own match messages, each with the type it carries; the names and argument types on the wire are <see cref="MatchMessages"/>.</summary>
public static class GameMessages
{
    /// <summary>The race: the sender's car target height. The tug of war: the height of the sender's own pulls.</summary>
    public static readonly MatchMessage<float> CarPosition = new(MatchMessages.CarPosition,
        (s, y) => s.SendCarPosition(y),
        h =>
        {
            GameController.OnCarPositionReceived += h;
            return () => GameController.OnCarPositionReceived -= h;
        });

    /// <summary>Flip the box: the sender's count of right flips (its second argument, always false, is not used).</summary>
    public static readonly MatchMessage<int> FlipCount = new(MatchMessages.FlipCount,
        (s, count) => s.SendRightFlipCount(count, false),
        h =>
        {
            void Raise(int count, bool isMaster) => h(count);
            GameController.OnOtherFlipRightMatchRecevied += Raise;
            return () => GameController.OnOtherFlipRightMatchRecevied -= Raise;
        });

    /// <summary>The space shooter: the sender's ship's health after a hit.</summary>
    public static readonly MatchMessage<int> PlayerHealth = new(MatchMessages.PlayerHealth,
        (s, health) => s.SendPlayerHealth(health),
        h =>
        {
            GameController.OnOtherPlayerHealthReceived += h;
            return () => GameController.OnOtherPlayerHealthReceived -= h;
        });

    /// <summary>The space shooter: the shared-clock moment the sender's ship was destroyed.</summary>
    public static readonly MatchMessage<double> ShipDestroyed = new(MatchMessages.ShipDestroyed,
        (s, at) => s.SendShipDestroyed(at),
        h =>
        {
            GameController.OnShipDestroyedReceived += h;
            return () => GameController.OnShipDestroyedReceived -= h;
        });

    /// <summary>The space shooter: how many hits the sender's copy has seen land on the receiver's ship.</summary>
    public static readonly MatchMessage<int> ShipHits = new(MatchMessages.ShipHits,
        (s, hits) => s.SendShipHits(hits),
        h =>
        {
            GameController.OnShipHitsReceived += h;
            return () => GameController.OnShipHitsReceived -= h;
        });

    /// <summary>The pirate race: where the sender's ship launched (world position) and its angles in degrees.</summary>
    public static readonly MatchMessage<(Vector3 Position, Vector3 Angles)> StrikerTap = new(MatchMessages.StrikerTap,
        (s, tap) => s.SendStrikerTap(tap.Position, tap.Angles),
        h =>
        {
            void Raise(Vector3 position, Vector3 angles) => h((position, angles));
            GameController.OnStrikerTap += Raise;
            return () => GameController.OnStrikerTap -= Raise;
        });
}
