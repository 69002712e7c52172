/*
 * Plays one scripted session in the real game process and judges it by its exit code, its logged
 * events and the pixels of three screenshots. Preferences and the input replay are written before
 * Run, then the events are checked, and the pictures last. Input goes by frame number and window
 * position, so moving a button or changing a delay on these screens means new numbers here.
 */
using Quibblestar.Tests.Net;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.FaceOff;

/// <summary>The stake-level screen and the face-off in the real window, up to a bot match, against the room service on 127.0.0.1.</summary>
[Trait("Category", "Window")]
[Collection(OnlineCollection.Name)]
public sealed class FaceoffWindowTests
{
    /// <summary>
    /// Sampled in both face-off pictures, so the same spot is seen to change when the card is
    /// filled.
    /// </summary>
    private const float OpponentX = 372, OpponentY = 620;
    private readonly RoomService _service;

    public FaceoffWindowTests(RoomService service) => _service = service;

    [SkippableFact]
    public void Stakes_then_Play_waits_on_the_face_off_and_nobody_coming_brings_a_named_bot()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var game = new GameProcess("faceoff");
        // With the privacy notice accepted and a name stored, the session starts on the main menu,
        // where the first click is aimed.
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        // Each click is a down and an up two frames apart. Play is released at frame 242, so the
        // wait must still be on at 420 and be over, with the bot's card filled, by 940. The quit
        // at 1100 comes before the cap of 1300 frames.
        game.WriteReplay(
            "{\"f\":120,\"e\":\"down\",\"x\":174,\"y\":996}", "{\"f\":122,\"e\":\"up\",\"x\":174,\"y\":996}",   // Stakes
            "{\"f\":200,\"e\":\"shot\",\"n\":\"1-stakes\"}",
            "{\"f\":240,\"e\":\"down\",\"x\":320,\"y\":790}", "{\"f\":242,\"e\":\"up\",\"x\":320,\"y\":790}",   // Play
            "{\"f\":420,\"e\":\"shot\",\"n\":\"2-waiting\"}",
            "{\"f\":940,\"e\":\"shot\",\"n\":\"3-bot\"}",
            "{\"f\":1100,\"e\":\"quit\"}");
        game.Run(maxFrames: 1300, extra: new[] { "--server", _service.Url });
        Assert.True(game.ExitCode == 0, game.Output);

        var shots = game.Events("shot").Select(e => e.GetProperty("name").GetString()).ToList();
        // Compared before a picture is opened, so a missing one is reported with the game's log
        // and not as a failed file read.
        Assert.True(shots.SequenceEqual(new[] { "1-stakes", "2-waiting", "3-bot" }), $"shots taken: {string.Join(", ", shots)}\n{game.Log}");
        var screens = game.Events("screen").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "MainScreen", "CustomRoomScreen", "FaceoffScreen" }, screens.Take(3));
        Assert.True(screens.Contains("GameplayHUD") || game.Log.Contains("missing screen GameplayHUD"), string.Join(", ", screens));
        var opponent = Assert.Single(game.Events("opponent"));
        Assert.True(opponent.GetProperty("bot").GetBoolean());
        Assert.Equal(new[] { -100 }, game.Events("coins").Select(e => e.GetProperty("delta").GetInt32()));

        using (var stakes = new Shot(Path.Combine(game.ShotsDir, "1-stakes.png")))
        {
            Assert.True(Shot.IsWhitish(stakes.At(320, 320)), "the centred stake card");
            var play = stakes.At(130, 770);
            Assert.True(play.Green > play.Red && play.Green > play.Blue, $"the green Play button, not {play}");
        }
        foreach (var shot in new[] { "2-waiting", "3-bot" })
        {
            using var s = new Shot(Path.Combine(game.ShotsDir, shot + ".png"));
            Assert.True(s.DistinctColours() > 40, shot);
            var badge = s.At(320, 458); // above the text, inside the ring
            Assert.True(badge.Red > 200 && badge.Green < 160 && badge.Blue < 120, $"{shot}: the orange badge between the cards, not {badge}");
        }
        // Inside the opponent's card, below the name: translucent purple while waiting, the white card once filled.
        using (var waiting = new Shot(Path.Combine(game.ShotsDir, "2-waiting.png")))
            Assert.False(Shot.IsWhitish(waiting.At(OpponentX, OpponentY)), $"the opponent's place is empty while waiting, not {waiting.At(OpponentX, OpponentY)}");
        using (var bot = new Shot(Path.Combine(game.ShotsDir, "3-bot.png")))
            Assert.True(Shot.IsWhitish(bot.At(OpponentX, OpponentY)), $"the bot's card is filled, not {bot.At(OpponentX, OpponentY)}");
    }
}
