using System.Diagnostics;
using System.Text.Json;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game on the real room service: one creates a room for a friend on
/// the stake-level screen, the other types the code it shows and joins; they race, agree a
/// rematch and race again in the same room.
/// </summary>
[Collection("Two copies: friend match")]
public class FriendMatchEndToEndTests
{
    private const int Stake = 100;
    private const float StakesX = 174, StakesY = 966, CreateX = 320, CreateY = 950;
    private const float CodeX = 242, CodeY = 1034, JoinX = 494, JoinY = 1034, RematchX = 172, RematchY = 928;
    private const string Prefs = "{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1,\"TotalPlayed\":1,\"TotalCoins\":20000}},\"strings\":{{\"PlayerName\":\"{0}\"}}}}";

    private static ReplayScript TwoMatches(ReplayScript s, int every)
    {
        s.WaitForScreen("GameplayHUD");
        s.WaitFor("countdown_release").SpaceTaps(900, every);
        s.WaitForScreen("GameComplete").After(60).Tap(RematchX, RematchY);
        s.WaitFor("countdown_release").SpaceTaps(900, every);
        return s.WaitForScreen("GameComplete").After(240).Quit();
    }

    private static string Text(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    [Fact]
    public async Task A_friend_types_the_code_joins_plays_and_both_agree_a_rematch_in_the_same_room()
    {
        await TwoCopies.OnService(async url =>
        {
            using var admin = new GameProcess("friend-admin");
            using var friend = new GameProcess("friend-join");
            admin.WritePrefs(string.Format(Prefs, "Asha"));
            friend.WritePrefs(string.Format(Prefs, "Ravi"));
            var create = new ReplayScript();
            create.WaitForScreen("MainScreen").After(60).Tap(StakesX, StakesY);
            create.WaitForScreen("CustomRoomScreen").After(60).Tap(CreateX, CreateY);
            admin.WriteReplay(TwoMatches(create, 2).Lines);
            var a = Task.Run(() => admin.Run(maxFrames: 40000, headless: true, timeoutSeconds: 300, extra: new[] { "--server", url }));

            // The friend is told the code as a player would be: once the creator's screen shows it.
            var clock = Stopwatch.StartNew();
            string? code = null;
            while (code == null)
            {
                Assert.True(clock.Elapsed.TotalSeconds < 120 && !a.IsCompleted, "the creator never showed a code\n" + admin.Output);
                await Task.Delay(100);
                try { code = admin.Events("invite_link_made").Select(e => Text(e, "code")).FirstOrDefault(); }
                catch (Exception e) when (e is IOException or JsonException) { /* the line is still being written */ }
            }
            var join = new ReplayScript();
            join.WaitForScreen("MainScreen").After(60).Tap(StakesX, StakesY);
            join.WaitForScreen("CustomRoomScreen").After(60).Tap(CodeX, CodeY).After(10).Text(code).After(10).Tap(JoinX, JoinY);
            friend.WriteReplay(TwoMatches(join, 8).Lines);
            var b = Task.Run(() => friend.Run(maxFrames: 40000, headless: true, timeoutSeconds: 300, extra: new[] { "--server", url }));
            await Task.WhenAll(a, b);
            Assert.True(admin.ExitCode == 0, admin.Output);
            Assert.True(friend.ExitCode == 0, friend.Output);

            foreach (var g in new[] { admin, friend })
            {
                var screens = g.Events("screen").Select(e => Text(e, "name")).ToList();
                Assert.True(screens.Count(s => s == "FriendFaceoffScreen") == 1 && screens.Count(s => s == "GameplayHUD") == 2, g.Name + ": " + string.Join(", ", screens));
                Assert.Equal(2, screens.Count(s => s == "GameComplete"));
                Assert.Single(g.Events("next_match"));
                // One stake a match, from each copy's own coins, and nothing given back.
                Assert.Equal(2, g.Events("coins").Count(e => e.GetProperty("delta").GetInt32() == -Stake));
                Assert.Empty(g.Events("stake_refund"));
                Assert.Single(g.Events("session"), e => Text(e, "response") is "OnJoinedRoom");
                Assert.All(g.Events("match_start"), e => Assert.False(e.GetProperty("bot").GetBoolean(), g.Name + " played a bot"));
            }
            Assert.Single(admin.Events("session"), e => Text(e, "response") is "OnRoomCreated");
            Assert.DoesNotContain(friend.Events("session"), e => Text(e, "response") is "OnRoomCreated");

            // Both name the same winners and release both countdowns at one moment of the shared clock.
            Assert.Equal(admin.Events("match_end").Select(e => e.GetProperty("winner").GetInt32()), friend.Events("match_end").Select(e => e.GetProperty("winner").GetInt32()));
            Assert.Equal(2, admin.Events("match_end").Count());
            var ar = admin.Events("countdown_release").Select(e => e.GetProperty("start").GetDouble()).ToList();
            var fr = friend.Events("countdown_release").Select(e => e.GetProperty("start").GetDouble()).ToList();
            Assert.Equal(2, ar.Count);
            Assert.Equal(ar, fr);
            // The coins add up: each match moves one stake from the loser to the winner.
            Assert.Equal(0, admin.Events("coins").Sum(e => e.GetProperty("delta").GetInt32()) + friend.Events("coins").Sum(e => e.GetProperty("delta").GetInt32()));
        });
    }
}

/// <summary>
/// Invite links between game processes on the real room service: a friend whose game starts with
/// the creator's link joins and plays; a third copy that opens the same link once the room has
/// filled is told so; and a link handed by a later launch to a copy already running joins too.
/// </summary>
[Collection("Two copies: friend match")]
public class FriendLinkEndToEndTests
{
    private const float StakesX = 174, StakesY = 966, CreateX = 320, CreateY = 950;
    private const string Prefs = "{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1,\"TotalPlayed\":1,\"TotalCoins\":20000}},\"strings\":{{\"PlayerName\":\"{0}\"}}}}";

    private static string Text(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    /// <summary>The creator's copy: a room for a friend, one race, then the result screen and out.</summary>
    private static Task<GameProcess> Creator(GameProcess admin, string url)
    {
        admin.WritePrefs(string.Format(Prefs, "Asha"));
        var s = new ReplayScript();
        s.WaitForScreen("MainScreen").After(60).Tap(StakesX, StakesY);
        s.WaitForScreen("CustomRoomScreen").After(60).Tap(CreateX, CreateY);
        s.WaitFor("countdown_release").SpaceTaps(900, 2);
        // The creator stays on the result screen a while: the room must outlive a third copy's
        // slow start on a busy machine.
        admin.WriteReplay(s.WaitForScreen("GameComplete").After(600).Quit().Lines);
        return Task.Run(() => { admin.Run(maxFrames: 30000, headless: true, timeoutSeconds: 240, extra: new[] { "--server", url }); return admin; });
    }

    /// <summary>A friend's copy that waits for the match its link brings, races slowly, and goes.</summary>
    private static void Friend(GameProcess friend)
    {
        friend.WritePrefs(string.Format(Prefs, "Ravi"));
        var s = new ReplayScript();
        s.WaitFor("countdown_release").SpaceTaps(900, 8);
        friend.WriteReplay(s.WaitForScreen("GameComplete").After(240).Quit().Lines);
    }

    private static async Task<T> Until<T>(Func<T?> value, Task running, string what, Func<string> output) where T : class
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 120 && !running.IsCompleted, what + "\n" + output());
            try { if (value() is { } v) return v; }
            catch (Exception e) when (e is IOException or JsonException) { /* a line still being written */ }
            await Task.Delay(100);
        }
    }

    private static void PlayedTogether(GameProcess admin, GameProcess friend)
    {
        Assert.True(admin.ExitCode == 0, admin.Output);
        Assert.True(friend.ExitCode == 0, friend.Output);
        foreach (var g in new[] { admin, friend })
        {
            var screens = g.Events("screen").Select(e => Text(e, "name")).ToList();
            Assert.True(screens.Count(s => s == "FriendFaceoffScreen") == 1 && screens.Count(s => s == "GameComplete") == 1, g.Name + ": " + string.Join(", ", screens));
            Assert.All(g.Events("match_start"), e => Assert.False(e.GetProperty("bot").GetBoolean(), g.Name + " played a bot"));
            Assert.Single(g.Events("coins"), e => e.GetProperty("delta").GetInt32() == -100);
        }
        Assert.Single(friend.Events("invite_link"), e => e.GetProperty("taken").GetBoolean());
        Assert.Equal(admin.Events("match_end").Select(e => e.GetProperty("winner").GetInt32()), friend.Events("match_end").Select(e => e.GetProperty("winner").GetInt32()));
        Assert.Equal(admin.Events("countdown_release").Select(e => e.GetProperty("start").GetDouble()), friend.Events("countdown_release").Select(e => e.GetProperty("start").GetDouble()));
    }

    [Fact]
    public async Task A_friend_started_with_the_link_joins_and_plays_and_a_third_copy_is_told_the_room_has_filled()
    {
        await TwoCopies.OnService(async url =>
        {
            using var admin = new GameProcess("link-admin");
            using var friend = new GameProcess("link-friend");
            using var third = new GameProcess("link-third");
            var a = Creator(admin, url);
            var code = await Until(() => admin.Events("invite_link_made").Select(e => Text(e, "code")).FirstOrDefault(), a, "the creator never showed a code", () => admin.Output);
            var link = $"https://quibblestar.example.com/games/quibble-star?roomid={code}";

            Friend(friend);
            var b = Task.Run(() => friend.Run(maxFrames: 30000, headless: true, timeoutSeconds: 240, extra: new[] { "--server", url, "--", link }));

            // Once both have agreed the stake the room is closed: a third copy with the same link is told.
            await Until(() => admin.Events("opponent").Any() ? "" : null, a, "the friend never came", () => admin.Output + friend.Output);
            third.WritePrefs(string.Format(Prefs, "Mira"));
            var t = new ReplayScript();
            third.WriteReplay(t.WaitFor("alert").After(30).Quit().Lines);
            var c = Task.Run(() => third.Run(maxFrames: 20000, headless: true, timeoutSeconds: 240, extra: new[] { "--server", url, "--", $"quibblestar://join?roomid={code}" }));
            await Task.WhenAll(a, b, c);

            PlayedTogether(admin, friend);
            Assert.True(third.ExitCode == 0, third.Output);
            Assert.Equal(new[] { "You can't join the game as it has already been played." }, third.Events("alert").Select(e => Text(e, "message")));
            Assert.Empty(third.Events("coins"));
            Assert.Empty(third.Events("match_start"));
        });
    }

    [Fact]
    public async Task A_link_handed_by_a_later_launch_to_the_running_copy_joins_its_room()
    {
        await TwoCopies.OnService(async url =>
        {
            using var admin = new GameProcess("handoff-admin");
            using var friend = new GameProcess("handoff-friend");
            Friend(friend);
            var b = Task.Run(() => friend.Run(maxFrames: 40000, headless: true, timeoutSeconds: 240, extra: new[] { "--server", url }));
            await Until(() => friend.Events("screen").Any(e => Text(e, "name") == "MainScreen") ? "" : null, b, "the friend's copy never reached the menu", () => friend.Output);

            var a = Creator(admin, url);
            var code = await Until(() => admin.Events("invite_link_made").Select(e => Text(e, "code")).FirstOrDefault(), a, "the creator never showed a code", () => admin.Output);
            using var click = new GameProcess("handoff-click", friend.DataDir);
            click.Run(maxFrames: 600, headless: true, timeoutSeconds: 60, extra: new[] { "--server", url, "--", $"quibblestar://join?roomid={code}" });
            Assert.True(click.ExitCode == 0, click.Output);
            Assert.Empty(click.Events("first_frame")); // it handed the link over and never ran a game
            await Task.WhenAll(a, b);

            PlayedTogether(admin, friend);
        });
    }
}
