using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game on the real room service agree a rematch on their result
/// screens, pressing Rematch on the same frame, race again in the same room, and then one leaves
/// while the other's request is open.
/// </summary>
[Collection("Two copies")]
public class NextMatchEndToEndTests
{
    private const float RematchX = 172, RematchY = 928, LeaveX = 320, LeaveY = 1012;

    private static string[] Script(string side)
    {
        var fast = side == "fast";
        var every = fast ? 4 : 12;
        var lines = new List<string>();
        lines.AddRange(GameProcess.Tap(fast ? 100 : 160, GameProcess.PlayX, GameProcess.PlayY));
        lines.AddRange(GameProcess.SpaceTaps(560, 1650, every));
        // Both on their result screens (from about frame 1550): Rematch on the same frame.
        lines.AddRange(GameProcess.Tap(1700, RematchX, RematchY));
        lines.AddRange(GameProcess.SpaceTaps(1830, 3150, every));
        // The second result (from about frame 3030): the fast player asks again, the slow one leaves.
        lines.AddRange(fast ? GameProcess.Tap(3300, RematchX, RematchY) : GameProcess.Tap(3360, LeaveX, LeaveY));
        lines.Add(GameProcess.Quit(3500));
        return lines.ToArray();
    }

    private static string Text(System.Text.Json.JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    [Fact]
    public async Task A_rematch_pressed_on_both_sides_at_once_plays_once_in_the_same_room_and_a_leaver_is_answered_for()
    {
        await RaceEndToEndTests.WithService(async url =>
        {
            using var fast = new GameProcess("rematch-fast");
            using var slow = new GameProcess("rematch-slow");
            foreach (var (g, name) in new[] { (fast, "Asha"), (slow, "Ravi") })
            {
                // Ads removed: no interstitial covers a result screen at a moment the replays cannot know.
                g.WritePrefs($"{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1,\"HasRemovedAds\":1}},\"strings\":{{\"PlayerName\":\"{name}\"}}}}");
                g.WriteReplay(Script(g == fast ? "fast" : "slow"));
            }
            var a = Task.Run(() => fast.Run(maxFrames: 3600, headless: true, timeoutSeconds: 150, extra: new[] { "--server", url }));
            var b = Task.Run(() => slow.Run(maxFrames: 3600, headless: true, timeoutSeconds: 150, extra: new[] { "--server", url }));
            await Task.WhenAll(a, b);
            Assert.True(fast.ExitCode == 0, fast.Output);
            Assert.True(slow.ExitCode == 0, slow.Output);

            foreach (var g in new[] { fast, slow })
            {
                var screens = g.Events("screen").Select(e => Text(e, "name")).ToList();
                Assert.Equal(2, screens.Count(s => s == "GameplayHUD"));
                Assert.Equal(2, screens.Count(s => s == "GameComplete"));
                // The agreed match starts exactly once on each side and each side pays its stake once per match.
                Assert.Equal(1, Assert.Single(g.Events("next_match")).GetProperty("game").GetInt32());
                Assert.Equal(2, g.Events("coins").Count(e => e.GetProperty("delta").GetInt32() < 0));
                Assert.All(g.Events("match_start"), e => Assert.False(e.GetProperty("bot").GetBoolean(), g.Name + " played a bot"));
                // The same room throughout: one room joined or created, and no second search.
                Assert.Single(g.Events("session"), e => Text(e, "response") is "OnJoinedRoom");
            }
            var fastEnds = fast.Events("match_end").Select(e => e.GetProperty("winner").GetInt32()).ToList();
            var slowEnds = slow.Events("match_end").Select(e => e.GetProperty("winner").GetInt32()).ToList();
            Assert.Equal(2, fastEnds.Count);
            Assert.Equal(fastEnds, slowEnds);

            // Each side saw the other's request before its own match began.
            foreach (var g in new[] { fast, slow })
            {
                var agreed = Assert.Single(g.Events("next_match")).GetProperty("frame").GetInt32();
                Assert.Contains(g.Events("bubble"), e => Text(e, "side") == "opponent" && Text(e, "text") == "Let's Race"
                    && e.GetProperty("frame").GetInt32() <= agreed);
            }

            // The leaver is back at the main menu; the one left waiting is told its opponent can't play.
            Assert.Equal("MainScreen", Text(slow.Events("screen").Last(), "name"));
            var lastBubbles = fast.Events("bubble").TakeLast(2).Select(e => (Text(e, "side"), Text(e, "text"))).ToList();
            Assert.Equal(new[] { ("player", "Let's Race"), ("opponent", "Can't Play Right Now") }, lastBubbles);
            Assert.Single(fast.Events("next_match"));
        });
    }
}
