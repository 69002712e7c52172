/*
 * Runs match messages through a real room service between a headless game's hub and plain client
 * peers. Outgoing messages are sent by the hub's own methods and read back from the calls a peer
 * recorded; incoming ones are sent by a peer with SendRpc and observed on the static events of
 * GameController. Both sides must be in the same room first, except where a test is about
 * buffering or about sending with nobody there. Delivery happens only while Until or Settle steps
 * frames and drains queues, so the asserts on delivered messages follow such a wait.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Net;
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Tests.Net;

/// <summary>
/// The match messages between the game's hub and an opponent, over the real room service: the one
/// that relays what it gets, since these tests send what no match would (every message at once,
/// each with its wire types); what the referee makes of a match's messages is tested with it.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class MessageHubTests
{
    /// <summary>
    /// Handed in by the test collection and not disposed here; the tests open their own OnlineGame
    /// on it.
    /// </summary>
    private readonly RoomService _service;

    public MessageHubTests(RoomService service) => _service = service;

    /// <summary>
    /// Every match message the rules name is received by a method of that name: a remote call
    /// finds its receiver by name, so a renamed method would drop the message without a word.
    /// </summary>
    [Fact]
    public void Every_match_message_has_its_receiver()
    {
        // GetMethods without flags returns public methods only, so a receiver has to be public as
        // well as marked to count. The shooter is searched too because some calls go to a ship's
        // own view instead of the hub's.
        var receivers = new[] { typeof(GameController), typeof(Quibblestar.Games.Shooter.Shooter) }
            .SelectMany(t => t.GetMethods())
            .Where(m => m.GetCustomAttributes(typeof(Platform.Multiplayer.RemoteCallAttribute), false).Length > 0)
            .Select(m => m.Name)
            .ToHashSet();
        // Takes the value of each public string field, not its name, since the value is what
        // travels. GetValue(null) needs those fields to be static or const. A message added there
        // is checked here without touching this test.
        var names = typeof(Quibblestar.Rules.MatchMessages).GetFields().Where(f => f.FieldType == typeof(string)).Select(f => (string)f.GetValue(null)!);
        Assert.All(names, n => Assert.Contains(n, receivers));
    }

    /// <summary>
    /// These components are exact in binary (0.125 is 1/8, 187.5 is 375/2), so the vectors can be
    /// compared for equality after the trip. The two differ, so swapped arguments would show.
    /// </summary>
    private static readonly Vector3 Pos = new(1.25f, -3.5f, 0.125f);
    private static readonly Vector3 Angle = new(0f, 90f, 187.5f);

    /// <summary>The game alone in a room it made; the opponent is connected but outside it.</summary>
    private static (OnlineGame Online, OnlineGame.Peer Opponent) Alone(RoomService service)
    {
        // The caller owns the returned game and must dispose it, which also disconnects the
        // opponent.
        var online = new OnlineGame(service, stake: 3, game: 5, referees: false);
        online.JoinRandom();
        var opponent = online.Opponent();
        return (online, opponent);
    }

    /// <summary>
    /// The order of these eight sends and their values are repeated in the expectations of the
    /// buffering test; change them together.
    /// </summary>
    private static void SendEveryMessage(GameController hub)
    {
        hub.AskForRematch(3);
        hub.SendCarPosition(2.75f);
        hub.SendRightFlipCount(4, true);
        hub.SendPlayerHealthToOther(2);
        hub.SendGameCompleteTime(0);
        hub.SendWinnerToOther(true);
        hub.SendShipDestroyed(1234.5);
        hub.SendStrikerAngleOnTap(Pos, Angle);
    }

    [Fact]
    public void Every_message_reaches_the_opponent_with_its_types_and_the_buffered_ones_also_reach_a_late_joiner()
    {
        var (online, late) = Alone(_service);
        using var _ = online;
        // Sent while nobody else is in the room: only the buffered ones are kept for a joiner.
        SendEveryMessage(online.Hub);
        // The game and the joiner use separate connections, so without this pause the join could
        // overtake the sends and the joiner would also get the unbuffered ones live.
        online.Settle(0.2);
        late.Client.JoinRoom(online.Client.CurrentRoom!.Name);
        // Six is the eight sends less RematchMessage and GameCompleteTime, which are not kept for
        // a joiner.
        online.Until(() => late.Calls.Count >= 6, "the buffered calls reach the late joiner");
        // Gives a wrongly kept seventh call time to show up before the list is compared.
        online.Settle(0.2);

        Assert.All(late.Calls, c => Assert.Equal(GameController.ViewId, c.View));
        Assert.Equal(new[] { "CarPosition", "OnSendFlipRightMatchCount", "RPCPlayerHealth", "RPCWinnerReceived", "RPCShipDestroyed", "RPCStrikerTap" }, late.Calls.Select(c => c.Method));

        // Now both are in the room: every message arrives, in order, with its exact types.
        late.Calls.Clear();
        SendEveryMessage(online.Hub);
        online.Until(() => late.Calls.Count >= 8, "every message reaches the opponent");
        // ToDictionary throws on a repeated key, so a message delivered twice fails here already.
        var byMethod = late.Calls.ToDictionary(c => c.Method, c => c.Args);
        Assert.Equal(new[] { "RematchMessage", "CarPosition", "OnSendFlipRightMatchCount", "RPCPlayerHealth", "GameCompleteTime", "RPCWinnerReceived", "RPCShipDestroyed", "RPCStrikerTap" },
            late.Calls.Select(c => c.Method));
        Assert.Equal(new object[] { 3 }, byMethod["RematchMessage"]);
        // IsType accepts the exact type only: a position that came back as a double would fail
        // even with the right value.
        Assert.IsType<float>(Assert.Single(byMethod["CarPosition"]));
        Assert.Equal(2.75f, byMethod["CarPosition"][0]);
        Assert.Equal(new object[] { 4, true }, byMethod["OnSendFlipRightMatchCount"]);
        Assert.Equal(new object[] { 2 }, byMethod["RPCPlayerHealth"]);
        // A completion time of 0 stays a double on the wire.
        Assert.IsType<double>(Assert.Single(byMethod["GameCompleteTime"]));
        Assert.Equal(0.0, byMethod["GameCompleteTime"][0]);
        Assert.Equal(new object[] { true }, byMethod["RPCWinnerReceived"]);
        Assert.Equal(new object[] { 1234.5 }, byMethod["RPCShipDestroyed"]);
        Assert.Equal(new object[] { Pos, Angle }, byMethod["RPCStrikerTap"]);
    }

    [Fact]
    public void The_opponents_messages_raise_the_hubs_events_with_their_arguments_unchanged()
    {
        var (online, opponent) = Alone(_service);
        using var _ = online;
        // Waits until both sides see each other, because the calls sent unbuffered below reach
        // only those already in the room.
        online.Enter(opponent);

        // One list for all the events, so the order between different messages is checked along
        // with their arguments.
        var received = new List<string>();
        GameController.OnRematchMessageReceived += g => received.Add($"rematch {g}");
        GameController.OnCarPositionReceived += y => received.Add($"car {y:R}");
        GameController.OnOtherFlipRightMatchRecevied += (n, m) => received.Add($"flip {n} {m}");
        GameController.OnOtherPlayerHealthReceived += h => received.Add($"health {h}");
        GameController.OnGameCompleteTimeReceived += t => received.Add($"time {t:R}");
        GameController.OnWinnerReceived += w => received.Add($"winner {w}");
        // While a message's event runs, the hub names its sender.
        GameController.OnShipDestroyedReceived += t => received.Add($"destroyed {t:R} by {GameController.MessageSender}");
        GameController.OnStrikerTap += (p, a) => received.Add($"striker {p} {a}");
        GameController.OnChatMessageReceived += m => received.Add($"chat {m}");

        // Has far more digits than a float can hold, so a time narrowed to float anywhere on the
        // way would print differently under the R format.
        const double completion = 12345.678901234567;
        var send = opponent.Client;
        // The third argument says whether the call is kept for late joiners. True and false are
        // mixed here, and both kinds must arrive since the game is already in the room.
        send.SendRpc(GameController.ViewId, "RematchMessage", false, 2);
        send.SendRpc(GameController.ViewId, "CarPosition", true, 1.5f);
        send.SendRpc(GameController.ViewId, "OnSendFlipRightMatchCount", true, 3, false);
        send.SendRpc(GameController.ViewId, "RPCPlayerHealth", true, 1);
        send.SendRpc(GameController.ViewId, "GameCompleteTime", false, 0.0);
        send.SendRpc(GameController.ViewId, "GameCompleteTime", false, completion);
        send.SendRpc(GameController.ViewId, "RPCWinnerReceived", true, true);
        send.SendRpc(GameController.ViewId, "RPCShipDestroyed", true, completion);
        send.SendRpc(GameController.ViewId, "RPCStrikerTap", true, Pos, Angle);
        // The one text that comes out changed: the event carries chat_good_game for this sentence.
        send.SendRpc(GameController.ViewId, "RPCChatMessage", false, "Good game!");
        // Ten entries from nine kinds of message, as GameCompleteTime is sent twice, once with
        // zero and once with a long fraction.
        online.Until(() => received.Count >= 10, "every message raises its event");

        Assert.Equal(new[]
        {
            "rematch 2", "car 1.5", "flip 3 False", "health 1", "time 0", $"time {completion:R}", "winner True",
            $"destroyed {completion:R} by {send.LocalPlayer.ActorNumber}", $"striker {Pos} {Angle}", "chat chat_good_game",
        }, received);
        // The sender is back to 0 once the calls are handled, so the actor number in the destroyed
        // entry held only while its event ran.
        Assert.Equal(0, GameController.MessageSender);
    }

    [Fact]
    public void A_message_with_no_listener_is_dropped_and_does_not_come_back_later()
    {
        var (online, opponent) = Alone(_service);
        using var _ = online;
        online.Enter(opponent);
        // The flip game is not running here: nobody listens.
        opponent.Client.SendRpc(GameController.ViewId, "OnSendFlipRightMatchCount", false, 1, false);
        // The health message follows the flip count from the same sender and messages arrive in
        // order, so once the marker reads 7 the flip count has already been handled with no
        // listener.
        var marker = 0;
        GameController.OnOtherPlayerHealthReceived += h => marker = h;
        opponent.Client.SendRpc(GameController.ViewId, "RPCPlayerHealth", false, 7);
        online.Until(() => marker == 7, "the later message arrives");

        var flips = new List<(int, bool)>();
        GameController.OnOtherFlipRightMatchRecevied += (n, m) => flips.Add((n, m));
        // Differs from the first flip count in both arguments, so a replay of (1, false) could not
        // pass for this one.
        opponent.Client.SendRpc(GameController.ViewId, "OnSendFlipRightMatchCount", false, 2, true);
        online.Until(() => flips.Count > 0, "the flip count arrives once a listener exists");
        online.Settle(0.1);

        Assert.Equal(new[] { (2, true) }, flips);
        // Dropping a message without a listener must also leave no warning or error in the game's
        // log.
        Assert.DoesNotContain(online.Game.Log.Lines, l => l.Level is "error" or "warn");
    }

    [Fact]
    public void A_late_joining_game_receives_the_buffered_messages_waiting_in_the_room()
    {
        // A game and stake level no other test of the collection searches, so no room of theirs is found.
        using var online = new OnlineGame(_service, stake: 4, game: 5, referees: false);
        var host = online.Opponent("Host");
        // The room carries the RoomId 4 and GameId 5 the game above was built with, so the game's
        // random search lands in it. In a room of its own the game would never get the host's
        // calls.
        var options = new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomPropertiesForLobby = new[] { "RoomId", "GameId" },
            CustomRoomProperties = new PropertyTable { ["RoomId"] = 4, ["GameId"] = 5 },
        };
        host.Client.JoinRandomOrCreateRoom(new PropertyTable { ["RoomId"] = 4, ["GameId"] = 5 }, 2, null, options);
        online.Until(() => host.Client.InRoom, "the host waits");
        host.Client.SendRpc(GameController.ViewId, "CarPosition", true, 4.5f);
        host.Client.SendRpc(GameController.ViewId, "GameCompleteTime", false, 9.0);
        host.Client.SendRpc(GameController.ViewId, "CarPosition", true, 5.5f);
        // Lets the three calls reach the service before the game joins; otherwise the unbuffered
        // 9.0 could arrive live and times would not stay empty.
        online.Settle(0.2);
        var cars = new List<float>();
        var times = new List<double>();
        // Listens before joining, because buffered calls come with the join and are dropped when
        // nobody listens.
        GameController.OnCarPositionReceived += cars.Add;
        GameController.OnGameCompleteTimeReceived += times.Add;

        online.JoinRandom();
        online.Until(() => cars.Count >= 2, "the buffered calls arrive");
        online.Settle(0.1);

        // Both positions arrive in the order sent: a later buffered call does not replace an
        // earlier one of the same name.
        Assert.Equal(new[] { 4.5f, 5.5f }, cars);
        Assert.Empty(times);
    }

    [Fact]
    public void Sending_outside_a_room_is_harmless_and_a_disabled_hub_raises_nothing()
    {
        var (online, _) = Alone(_service);
        using var game = online;
        var cars = new List<float>();
        GameController.OnCarPositionReceived += cars.Add;
        // The game is alone in its room here. Its own position of 2.75 must not come back to its
        // hub, which the last assert also covers.
        SendEveryMessage(online.Hub);

        // Never connected, and not among the opponents the game drains, so it is disposed on its
        // own.
        using var outside = new OnlineGame.Peer(new MultiplayerSettings(), "Nobody");
        outside.Client.SendRpc(GameController.ViewId, "CarPosition", true, 1f);
        online.Settle(0.05);
        Assert.DoesNotContain(online.Game.Log.Lines, l => l.Level == "error");

        var peer = online.Opponent();
        online.Enter(peer);
        online.Hub.Enabled = false;
        peer.Client.SendRpc(GameController.ViewId, "CarPosition", false, 2f);
        // The 2 has to arrive while the hub is still disabled; enabling it sooner could let that
        // message through and break the last assert.
        online.Settle(0.2);
        online.Hub.Enabled = true;
        peer.Client.SendRpc(GameController.ViewId, "CarPosition", false, 3f);
        online.Until(() => cars.Count > 0, "the enabled hub hears the opponent");
        Assert.Equal(new[] { 3f }, cars);
    }
}
