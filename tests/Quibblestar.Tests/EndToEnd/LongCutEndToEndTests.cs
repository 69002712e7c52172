using Quibblestar.Server.Tests;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// One copy's connection is cut for twelve seconds mid-race, longer than its seat is kept: the
/// match ends as a lost connection always has. The one who stayed wins twice the stake; the
/// other is told it lost its connection, is back at the main menu, and has paid its stake.
/// </summary>
[Collection("Two copies: race through a long cut")]
public class LongCutEndToEndTests
{
    private const int Stake = 100;

    [Fact]
    public async Task A_cut_longer_than_the_seat_is_kept_ends_the_match_for_the_one_who_dropped()
    {
        await TwoCopies.OnService(async url =>
        {
            using var proxy = new FreezableProxy(new Uri(url));
            using var drops = new GameProcess("long-cut-drops");
            using var stays = new GameProcess("long-cut-stays");
            TwoCopies.Named(drops, "Asha");
            TwoCopies.Named(stays, "Ravi");
            // The one who drops taps for ten seconds at most: it never gets to the finish.
            drops.WriteReplay(new ReplayScript().WaitForScreen("MainScreen").After(40).Tap(GameProcess.PlayX, GameProcess.PlayY)
                .WaitFor("countdown_release").SpaceTaps(600, 6).Lines);
            stays.WriteReplay(new ReplayScript().WaitForScreen("MainScreen").After(70).Tap(GameProcess.PlayX, GameProcess.PlayY)
                .WaitFor("countdown_release").SpaceUntilScreen("GameComplete", 12).Lines);
            bool AtMenu() => drops.Events("alert").Any();
            await TwoCopies.PlayWithCut(url, proxy, drops, stays,
                cutWhen: () => drops.Events("car_sent").Count() >= 10,
                cutFor: TimeSpan.FromSeconds(12),
                done: () => AtMenu() && stays.Events("result").Any());

            TwoCopies.MetForOneMatch(1, null, drops, stays);
            // The one who stayed waited, then won when the seat was given up.
            Assert.NotEmpty(stays.Events("match_hold"));
            var end = Assert.Single(stays.Events("match_end"));
            Assert.True(end.GetProperty("won").GetBoolean());
            Assert.Equal(new[] { -Stake, 2 * Stake }, stays.Events("coins").Select(e => TwoCopies.Int(e, "delta")));
            // The one who dropped tried to take its seat back, then lost the match without a result.
            Assert.Contains(drops.Events("session"), e => e.GetProperty("response").GetString() == "OnConnectionInterrupted");
            Assert.Empty(drops.Events("match_end"));
            Assert.Equal("Disconnected from the server. Please check your internet.", Assert.Single(drops.Events("alert")).GetProperty("message").GetString());
            Assert.Equal(new[] { "GameplayHUD", "MainScreen", "AlertScreen" }, drops.Events("screen").Select(e => e.GetProperty("name").GetString()).SkipWhile(n => n != "GameplayHUD"));
            Assert.Equal(new[] { -Stake }, drops.Events("coins").Select(e => TwoCopies.Int(e, "delta")));
        });
    }
}
