using System.Xml.Linq;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;
using Quibblestar.Tests.Games;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Net;
using Quibblestar.Tests.Result;

namespace Quibblestar.Tests.Localisation;

/// <summary>
/// Texts the game's code sets (the result screen, alerts, the face-off's status, the match's
/// question and chat) show in the player's language and change at once when the language
/// changes while they are shown, keeping their values. Expected wordings come from the shipped
/// tables, so the tests say which text shows, not how a translator phrased it.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class CodeTextTests
{
    private static readonly string Root = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);
    private static readonly Dictionary<string, Dictionary<string, string>> Tables = new();
    private readonly RoomService _service;

    public CodeTextTests(RoomService service) => _service = service;

    /// <summary>The shipped text of <paramref name="id"/> in a language ("EN", "HI", "GU", "JA"), its placeholders filled in turn.</summary>
    private static Dictionary<string, string> Table(string language)
    {
        lock (Tables)
        {
            if (!Tables.TryGetValue(language, out var table))
            {
                table = XDocument.Load(Path.Combine(Root, "Locales", $"strings-{language}.xml")).Descendants("string")
                    .ToDictionary(e => (string)e.Attribute("name")!, e => e.Value);
                Tables[language] = table;
            }
            return table;
        }
    }

    /// <summary>The shipped text of <paramref name="id"/> in a language ("EN", "HI", "GU", "JA"), its placeholders filled in turn.</summary>
    private static string T(string language, string id, params (string Key, string Value)[] values)
    {
        var text = Table(language)[id];
        // A text that reads the same as the English would prove nothing here.
        if (language != "EN") Assert.NotEqual(Table("EN")[id], text);
        foreach (var (key, value) in values) text = text.Replace(key, value, StringComparison.Ordinal);
        return text;
    }

    private static void Language(string name) => LocaleManager.Instance.ChangeLocale(name);

    private static void Tap(TestGame game, GameObject go)
    {
        var p = game.World.EventSystem.WorldToCanvas(new Vector2(go.Transform.Position.X, go.Transform.Position.Y));
        game.World.Input.Tap(p.X, p.Y);
        game.Step();
    }

    [Fact]
    public void The_result_screen_shows_in_Hindi_and_turns_Japanese_at_once_with_the_opponents_name_kept()
    {
        using var g = new ResultGame();
        Language("Hindi");
        var screen = g.Open(won: true, opponent: "Rex");
        screen.OnRematchClick();
        g.Game.Step();
        const string root = ResultGame.Root;
        string[] Shown() => new[]
        {
            g.TextAt(root + "Title"), g.TextAt(root + "Cards/Winner/Ribbon/Text"), g.TextAt(root + "Cards/Loser/Ribbon/Text"),
            g.TextAt(root + "Cards/Winner/txt-name"), g.TextAt(root + "Cards/Loser/txt-name"), screen.playerResponse!.text,
        };
        string[] Expected(string l) => new[] { T(l, "you_won"), T(l, "winner"), T(l, "loser"), T(l, "you"), "Rex", T(l, "lets_race") };

        Assert.Equal(Expected("HI"), Shown());
        Language("Japanese");
        Assert.Equal(Expected("JA"), Shown());
        // The bot's refusal comes in the language of the moment.
        GameComplete.Random = new ScriptedRandom(1);
        g.Game.Seconds(GameComplete.BotRematchDelay + 0.5);
        Assert.Equal(T("JA", TextIds.BotRefusal(Constants.TotalPlayed)), screen.otherPlayerResponse!.text);
        Language("English");
        Assert.Equal(new[] { "You Won!", "WINNER", "LOSER", "You", "Rex", "Let's Race" }, Shown());
        Assert.Equal(ResultGame.BotRefusal, screen.otherPlayerResponse.text);
    }

    [Fact]
    public void An_alert_shows_in_the_language_and_follows_a_change_with_its_value_kept()
    {
        using var g = new MenuGame("http://127.0.0.1:9", coins: 0);
        Language("Japanese");
        g.Tap("MainScreen/PlayButton");
        g.Game.Seconds(0.5);
        Assert.Equal("AlertScreen", g.Top);
        Assert.Equal(T("JA", "not_enough_coins_room"), g.TextAt("AlertScreen/MainPanel/Text"));
        Language("Hindi");
        Assert.Equal(T("HI", "not_enough_coins_room"), g.TextAt("AlertScreen/MainPanel/Text"));
        StackManager.Instance.OnCloseButtonPressed();

        var coins = StackManager.Instance.ShowCoinAlert(250)!;
        g.Game.Step();
        var text = coins.Find("MainPanel/Text")!.GetComponent<Text>()!;
        Assert.Equal(T("HI", "you_got_coins", ("{coins}", "250")), text.text);
        Language("Gujarati");
        Assert.Equal(T("GU", "you_got_coins", ("{coins}", "250")), text.text);
        Language("English");
        Assert.Equal("You Got 250 Coins!", text.text);
        // The trace keeps what the player read when the alert opened.
        Assert.Contains(g.Game.TraceEvents, e => e.GetProperty("event").GetString() == "alert"
            && e.GetProperty("message").GetString() == T("HI", "you_got_coins", ("{coins}", "250")));
    }

    [Fact]
    public void The_face_off_status_and_header_follow_the_language_while_waiting()
    {
        using var g = new MenuGame(_service.Url);
        Language("Hindi");
        g.Tap("MainScreen/PlayButton");
        g.Game.Seconds(0.3);
        Assert.Equal("FaceoffScreen", g.Top);
        g.Game.World.FindObjectOfType<FaceoffScreen>()!.maxConnectionTime = 1000;
        const string root = "FaceoffScreen/";
        string[] Shown() => new[] { g.TextAt(root + "Status"), g.TextAt(root + "Header/Entry/Text"), g.TextAt(root + "Header/GameName") };
        string[] Expected(string l) => new[]
        {
            T(l, "waiting_opponent"), T(l, "entry_coins", ("{coins}", "100")), T(l, "game_race") + " · " + T(l, "stake_level_1"),
        };

        Assert.Equal(Expected("HI"), Shown());
        Language("Japanese");
        Assert.Equal(Expected("JA"), Shown());
        // The player's own name is never translated.
        Assert.Equal("Asha", g.TextAt(root + "Cards/Player/txt-name"));
        g.Until(() => g.Client.InRoom, "the face-off waits in a room");
        Assert.Equal(T("JA", "waiting_opponent"), g.TextAt(root + "Status"));
    }

    [Fact]
    public void A_chat_message_goes_as_its_id_and_each_copy_shows_it_in_its_own_language()
    {
        using var m = new MatchGame(bot: false, open: false);
        // This copy's player reads Hindi.
        Language("Hindi");
        m.Open();
        Assert.Equal(T("HI", "hint_race"), m.Panel.Find("HintPanel/Hint")!.GetComponent<Text>()!.text);
        m.RunToRelease();
        var hud = m.Hud!;
        string TextOf(string path) => hud.Find(path)!.GetComponent<Text>()!.text;
        Tap(m.Game, hud.Find("Chat/Button")!);
        Assert.Equal(T("HI", "chat_nice_one"), TextOf("Chat/Box/Message_2/Text"));
        Tap(m.Game, hud.Find("Chat/Box/Message_2")!);
        // Only the id crosses the network.
        Assert.Equal(new[] { 2 }, m.Session.Chats);
        Assert.Equal(T("HI", "chat_nice_one"), TextOf("Chat/OwnBubble/Text"));

        // What this copy receives is the other copy's id: it shows in this copy's language, and a
        // change of language reaches the bubble while it is up.
        GameController.Instance!.RPCQuickChat(1, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        Assert.Equal(T("HI", "chat_good_luck"), TextOf("Chat/OtherBubble/Text"));
        Language("Japanese");
        Assert.Equal(T("JA", "chat_good_luck"), TextOf("Chat/OtherBubble/Text"));
        Assert.Equal(T("JA", "chat_nice_one"), TextOf("Chat/OwnBubble/Text"));
        Assert.Equal(T("JA", "you"), TextOf("PlayerLabel"));

        // A message picked while Japanese shows goes as the same ids.
        m.Game.Seconds(Quibblestar.Games.GameplayChat.SendInterval + 0.2);
        Tap(m.Game, hud.Find("Chat/Button")!);
        Tap(m.Game, hud.Find("Chat/Box/Message_8")!);
        Assert.Equal(new[] { 2, 8 }, m.Session.Chats);
        Assert.Equal(T("JA", "chat_good_game"), TextOf("Chat/OwnBubble/Text"));
    }

    [Fact]
    public void The_question_before_leaving_a_match_follows_the_language_with_its_stake()
    {
        using var m = new MatchGame(bot: true, open: false);
        Language("Gujarati");
        m.Open();
        m.RunToRelease();
        var stake = m.Game.Users.GetCurrentRoomData()!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Tap(m.Game, m.Hud!.Find("LeaveButton")!);
        m.Game.Seconds(0.6);
        var panel = m.Hud.Find("LeaveQuestion/MainPanel")!;
        string[] Shown() => new[] { "Header/Title", "Message", "ConfirmButton/Label", "CancelButton/Label" }
            .Select(p => panel.Find(p)!.GetComponent<Text>()!.text).ToArray();
        string[] Expected(string l) => new[] { T(l, "leave_match_question"), T(l, "stake_lost", ("{coins}", stake)), T(l, "leave"), T(l, "stay") };

        Assert.Equal(Expected("GU"), Shown());
        Language("Hindi");
        Assert.Equal(Expected("HI"), Shown());
    }
}
