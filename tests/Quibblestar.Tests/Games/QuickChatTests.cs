/*
 * These tests drive the quick chat on a match screen that runs without a window. Most begin by
 * building a MatchGame and running it to the countdown's release, then act on one of two sides:
 * taps or direct calls into GameplayChat for the local player, and RPC calls on GameController for
 * the opponent. Results are read back from the HUD objects, from the ids the session recorded, and
 * from the chat's own counters. Time passes just when a test steps the game, so each wait is an
 * exact number of game seconds.
 */
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.UI;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>The quick chat of the match screen, headless over the real templates: the box, both bubbles, what is sent and what is refused, and the bot's answers.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class QuickChatTests
{
    /// <summary>
    /// Turns the object's world position into canvas coordinates and taps there, so the tap goes
    /// through the real hit testing. The step at the end is needed because the queued tap is
    /// handled in a frame; callers can assert straight after. An unknown path throws rather than
    /// tapping nowhere.
    /// </summary>
    private static void TapAt(MatchGame m, string path)
    {
        var go = m.Hud!.Find(path) ?? throw new InvalidOperationException("no " + path);
        var p = m.World.EventSystem.WorldToCanvas(new Vector2(go.Transform.Position.X, go.Transform.Position.Y));
        m.World.Input.Tap(p.X, p.Y);
        m.Game.Step();
    }

    /// <summary>
    /// An object that does not exist reads as hidden, just like one that is inactive or sits under
    /// an inactive parent.
    /// </summary>
    private static bool Shown(MatchGame m, string path) => m.Hud!.Find(path)?.ActiveInHierarchy ?? false;

    private static string TextOf(MatchGame m, string path) => m.Hud!.Find(path)!.GetComponent<Text>()!.text;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_picked_message_shows_on_the_players_side_and_goes_as_its_id_once_per_interval(int game)
    {
        using var m = new MatchGame(bot: false, game: game);
        m.RunToRelease();
        var chat = m.Hud!.GetComponent<GameplayChat>()!;
        TapAt(m, "Chat/Button");
        Assert.True(Shown(m, "Chat/Box"));
        // The order matters as well as the wording: a message's place in the box, counted from 1,
        // is the id that is sent. Message_2 is "Nice one!" and goes out as 2.
        Assert.Equal(new[] { "Good luck!", "Nice one!", "So close!", "Oops!", "Wow!", "Ha ha!", "Hurry up!", "Good game!" },
            Enumerable.Range(1, 8).Select(i => TextOf(m, $"Chat/Box/Message_{i}/Text")));
        TapAt(m, "Chat/Box/Message_2");
        Assert.False(Shown(m, "Chat/Box"));
        Assert.Equal(new[] { 2 }, m.Session.Chats);
        Assert.True(Shown(m, "Chat/OwnBubble"));
        Assert.Equal("Nice one!", TextOf(m, "Chat/OwnBubble/Text"));

        // Within the interval the button is greyed and nothing more is sent.
        Assert.False(m.Hud.Find("Chat/Button")!.GetComponent<Button>()!.Interactable);
        // Calling the handler directly goes round the greyed button, so this checks that the chat
        // itself refuses a message sent too soon.
        chat.OnAnyMessageClick("Wow!");
        Assert.Equal(new[] { 2 }, m.Session.Chats);
        // This one wait outlasts both the bubble and the send interval, so the bubble is gone and
        // the next message, "Wow!" with id 5, is accepted.
        m.Game.Seconds(GameplayChat.BubbleSeconds + 0.2);
        Assert.False(Shown(m, "Chat/OwnBubble"));
        // Once the interval is over the button takes presses again.
        Assert.True(m.Hud.Find("Chat/Button")!.GetComponent<Button>()!.Interactable);
        chat.OnAnyMessageClick("Wow!");
        Assert.Equal(new[] { 2, 5 }, m.Session.Chats);
        // Only the ready-made messages are ever sent.
        m.Game.Seconds(GameplayChat.SendInterval + 0.2);
        // The interval has been waited out first, so a refusal here can come from the text alone.
        chat.OnAnyMessageClick("anything else");
        Assert.Equal(new[] { 2, 5 }, m.Session.Chats);
    }

    /// <summary>Where a shown object's rectangle lies on the canvas: x from the left, y down from the top.</summary>
    private static RectangleF CanvasRect(MatchGame m, string path)
    {
        var corners = m.Hud!.Find(path)!.GetComponent<RectTransform>()!.GetWorldCorners()
            .Select(c => m.World.EventSystem.WorldToCanvas(new Vector2(c.X, c.Y))).ToArray();
        // The least and greatest of the four corners are taken on the canvas, after conversion, so
        // the result does not depend on the order of the corners or on which way y runs in the
        // world.
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return new RectangleF(x0, y0, x1 - x0, y1 - y0);
    }

    private static float Distance(RectangleF a, RectangleF b) => Vector2.Distance(a.Center, b.Center);

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not meet: one ending
    /// at x = 10 and one starting at x = 10 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Meet(RectangleF a, RectangleF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_bubble_sits_beside_its_speakers_label_inside_the_window_and_the_two_never_meet(int game)
    {
        using var m = new MatchGame(bot: false, game: game);
        m.RunToRelease();
        m.Game.Seconds(1); // the shooter places its labels half a second in
        var chat = m.Hud!.GetComponent<GameplayChat>()!;
        chat.OnAnyMessageClick("chat_good_luck");
        // Plays the opponent's part by calling the receiving method with the other actor as
        // sender, so both bubbles are up together.
        GameController.Instance!.RPCQuickChat(5, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        var own = CanvasRect(m, "Chat/OwnBubble");
        var other = CanvasRect(m, "Chat/OtherBubble");
        var mine = CanvasRect(m, "PlayerLabel");
        var theirs = CanvasRect(m, "OtherPlayerLabel");
        // Comparing the two distances, rather than checking fixed positions, lets one test serve
        // games that place their labels differently.
        Assert.True(Distance(own, mine) < Distance(own, theirs), $"game {game}: the player's bubble {own} is nearer the opponent's label {theirs} than to {mine}");
        Assert.True(Distance(other, theirs) < Distance(other, mine), $"game {game}: the opponent's bubble {other} is nearer the player's label {mine} than to {theirs}");
        foreach (var bubble in new[] { own, other })
        {
            // The canvas is 640 by 1136. Taking the bubble's own size off the upper bound keeps
            // its far edge inside too: a bubble 200 wide may start no further right than 440.
            Assert.InRange(bubble.X, 0, 640 - bubble.Width);
            Assert.InRange(bubble.Y, 0, 1136 - bubble.Height);
            Assert.False(Meet(bubble, mine) || Meet(bubble, theirs), $"game {game}: the bubble {bubble} covers a label");
        }
        Assert.False(Meet(own, other), $"game {game}: the two bubbles meet");
    }

    [Fact]
    public void Taps_on_the_chat_are_not_taps_of_the_match()
    {
        using var m = new MatchGame(bot: true, game: 5);
        m.RunToRelease();
        var ship = m.Hud!.Find("Gameplay-5/Striker_1")!.GetComponent<Quibblestar.Games.PirateRace.Striker>()!;
        TapAt(m, "Chat/Button");
        TapAt(m, "Chat/Box/Message_1");
        Assert.Equal(0, ship.Launches);
        // A tap away from the chat does launch, which shows the zero above came from the chat
        // taking the taps and not from a ship that could not launch yet.
        m.World.Input.Tap(200, 500);
        m.Game.Step();
        Assert.Equal(1, ship.Launches);
    }

    [Fact]
    public void The_opponents_message_closes_the_box_shows_for_three_seconds_and_opening_the_box_hides_it()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        var hub = GameController.Instance!;
        TapAt(m, "Chat/Button");
        // The box is still open from the tap above, so this message has to close it as well as
        // show its bubble.
        hub.RPCQuickChat(8, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        Assert.False(Shown(m, "Chat/Box"));
        Assert.True(Shown(m, "Chat/OtherBubble"));
        Assert.Equal("Good game!", TextOf(m, "Chat/OtherBubble/Text"));
        Assert.Contains("Audio/chat_pop", m.Game.Audio.Played);
        m.Game.Seconds(GameplayChat.BubbleSeconds + 0.1);
        Assert.False(Shown(m, "Chat/OtherBubble"));

        hub.RPCQuickChat(4, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        Assert.True(Shown(m, "Chat/OtherBubble"));
        // The bubble from id 4 has just appeared and its time is not up, so it is the opening of
        // the box that hides it.
        TapAt(m, "Chat/Button");
        Assert.False(Shown(m, "Chat/OtherBubble"));
        Assert.True(Shown(m, "Chat/Box"));

        // An id outside the list and free text are refused, once in the log.
        var chat = m.Hud!.GetComponent<GameplayChat>()!;
        // Four messages follow and one counts: ids 0 and 99 lie outside the list of 1 to 8, the
        // marked-up text matches no message, and "Wow!" is accepted as text because it matches a
        // ready-made one.
        var received = chat.Received;
        hub.RPCQuickChat(0, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        hub.RPCQuickChat(99, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        hub.RPCChatMessage("<b>buy coins</b>", new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        hub.RPCChatMessage("Wow!", new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        Assert.Equal(received + 1, chat.Received);
        Assert.Equal("Wow!", TextOf(m, "Chat/OtherBubble/Text"));
        // Two bad ids were received but one line is expected, so a repeated refusal must not fill
        // the log.
        Assert.Single(m.Game.Log.Lines, l => l.Message.Contains("unknown id"));
        Assert.Single(m.Game.Log.Lines, l => l.Message.Contains("not one of the ready-made messages"));
    }

    [Fact]
    public void Against_the_bot_the_bot_answers_now_and_then_from_the_list_and_nothing_is_sent()
    {
        using var m = new MatchGame(bot: true);
        // A fixed seed makes the bot's choices repeat from run to run. The generator is static and
        // outlives this match, which is why the finally block puts the shared one back even when
        // an assertion fails.
        GameplayChat.Random = new Random(4);
        try
        {
            m.RunToRelease();
            var chat = m.Hud!.GetComponent<GameplayChat>()!;
            for (var i = 0; i < 10; i++)
            {
                // The remainder wraps the ten sends round the eight messages, so i = 8 and i = 9
                // use the first two again. The wait after each is longer than the interval, so
                // none is refused.
                chat.OnAnyMessageClick(QuickChat.Messages[i % 8]);
                m.Game.Seconds(GameplayChat.SendInterval + 0.1);
            }
            Assert.Equal(10, chat.Sent);
            // The bounds say that the bot answers more than once but leaves at least one of the
            // ten messages unanswered.
            Assert.InRange(chat.Received, 2, 9);
            // Sent counts messages the player has made even against the bot, while the session's
            // list holds what went out to another player, so ten in one goes with none in the
            // other.
            Assert.Empty(m.Session.Chats);
        }
        finally { GameplayChat.Random = Random.Shared; }
    }
}
