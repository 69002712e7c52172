using System.Text.Json;

namespace Quibblestar.Tests.Window;

/// <summary>
/// Two players at one computer in the real window, with real keys from the X server: the
/// keyboard's focus walks the main menu to "Two players here", Enter starts the race, and the two
/// Shift keys drive the two cars until the one tapped faster wins.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class LocalDuelWindowTests
{
    private const int KeysymDown = 0xff54;

    [SkippableFact]
    public async Task A_race_of_two_players_here_is_played_with_two_keys_and_the_faster_one_wins()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var x = XTestInput.Open(out var why);
        Assert.True(x != null, why);
        using var game = new GameProcess("local-duel");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1,\"HasRemovedAds\":1,\"SecondPlayerAvatarId\":4},"
            + "\"strings\":{\"PlayerName\":\"Asha\",\"SecondPlayerName\":\"Ravi\"}}");
        var run = Task.Run(() => game.Run(60 * 240, false, 270));
        try
        {
            await WaitFor(game, run, () => Opened(game, "MainScreen"), "the main menu opens");
            x!.QuickKey(KeysymDown);
            await WaitFor(game, run, () => game.Events("focus").Any(e => e.GetProperty("button").GetString() == "TwoPlayersButton"), "Down moves the ring to Two players here");
            // The menu may hold its input gate shut for a moment after it opens: Enter goes again until the match screen is up.
            for (var attempt = 0; attempt < 20 && !Opened(game, "GameplayHUD"); attempt++)
            {
                x.QuickKey(XTestInput.KeysymReturn);
                await Task.Delay(700);
            }
            await WaitFor(game, run, () => Opened(game, "GameplayHUD"), "the duel opens from the keyboard");
            await WaitFor(game, run, () => game.Events("countdown_release").Any(), "the countdown lets go");
            for (var i = 0; !game.Events("match_end").Any(); i++)
            {
                Assert.True(!run.IsCompleted, "the game ended before the race did\n" + game.Output);
                Assert.True(i < 4000, "the race was not decided by 4000 rounds of taps");
                if (i % 2 == 0) x!.Chord(XTestInput.KeysymShiftL, XTestInput.KeysymShiftR);
                else x!.QuickKey(XTestInput.KeysymShiftL);
                await Task.Delay(40);
            }
            await WaitFor(game, run, () => game.Events("result").Any(), "the result screen shows");
        }
        finally
        {
            if (game.Pid is { } pid) try { System.Diagnostics.Process.GetProcessById(pid).Kill(true); } catch (ArgumentException) { }
            try { await run; } catch (TimeoutException) { }
        }

        var start = game.Events("match_start").Single();
        Assert.True(start.GetProperty("duel").GetBoolean());
        Assert.Equal(1, game.Events("match_end").Single().GetProperty("winner").GetInt32());
        var result = game.Events("result").Single();
        Assert.Equal("Asha", result.GetProperty("winner").GetString());
        Assert.DoesNotContain(game.Events("coins"), _ => true);
        // Both players tapped, each with their own Shift, and player one about twice as often.
        int Taps(int player) => game.Events("player_tap").Where(e => e.GetProperty("player").GetInt32() == player).Sum(e => e.GetProperty("keys").GetInt32());
        Assert.True(Taps(2) > 0 && Taps(1) > Taps(2), $"player one tapped {Taps(1)} times, player two {Taps(2)}");
    }

    private static bool Opened(GameProcess game, string screen)
        => game.Events("screen").Any(e => e.GetProperty("name").GetString() == screen);

    private static async Task WaitFor(GameProcess game, Task run, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!done())
        {
            Assert.True(!run.IsCompleted, $"the game ended before {what}\n{game.Output}");
            Assert.True(DateTime.UtcNow < deadline, $"{what}: not within 90 s");
            await Task.Delay(50);
        }
    }
}
