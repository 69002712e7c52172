/*
 * Plays the creator's side in a real game process while the test itself acts as the friend through
 * a plain service client. The game follows a replay that waits for events, so the two sides keep
 * step without fixed frame numbers: the game shares the invite, the test sees that in the event
 * log, takes the code from it and joins, and the friend's arrival releases the last shot. Checks
 * on events and pixels start after the process has ended and the friend has disconnected.
 */
using System.Diagnostics;
using System.Text.Json;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Screens;
using Quibblestar.Tests.Net;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.FaceOff;

/// <summary>The friend face-off in the real window against the room service on 127.0.0.1: the code, the share and the friend's arrival.</summary>
[Trait("Category", "Window")]
[Collection(OnlineCollection.Name)]
public sealed class FriendFaceoffWindowTests
{
    private const float StakesX = 174, StakesY = 966, CreateX = 320, CreateY = 950, ShareX = 493, ShareY = 904;
    private const float ToastX = 320, ToastY = 788, OpponentX = 372, OpponentY = 610;
    private readonly RoomService _service;

    public FriendFaceoffWindowTests(RoomService service) => _service = service;

    [SkippableFact]
    public async Task The_creator_sees_the_code_shares_it_and_meets_the_friend()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var game = new GameProcess("friend-window");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        // Each step counts its frames from the event before it, so a slow link or a late friend
        // delays the script instead of spoiling a shot.
        var s = new ReplayScript();
        s.WaitForScreen("MainScreen").After(60).Tap(StakesX, StakesY);
        s.WaitForScreen("CustomRoomScreen").After(60).Tap(CreateX, CreateY);
        s.WaitFor("invite_link_made").After(40).Shot("1-waiting");
        s.After(10).Tap(ShareX, ShareY).WaitFor("share").After(12).Shot("2-share");
        s.WaitFor("opponent").After(30).Shot("3-vs");
        game.WriteReplay(s.After(30).Quit().Lines);
        // Run blocks until the game ends, so it goes to another task and leaves this one free to
        // play the friend. The loop's 100 seconds end before the run's own limit of 120.
        var run = Task.Run(() => game.Run(maxFrames: 6000, timeoutSeconds: 120, extra: new[] { "--server", _service.Url }));

        // The friend joins once the share has been seen, as its copy of the game would.
        var queue = new MainThreadQueue();
        var friend = new MultiplayerClient(_service.Settings(), queue, new MemoryLog()) { NickName = "Ravi" };
        try
        {
            friend.Connect();
            string? code = null;
            var clock = Stopwatch.StartNew();
            while (!run.IsCompleted && clock.Elapsed.TotalSeconds < 100)
            {
                // The friend's client hands its work to this queue, so draining must go on after
                // the join as well; that is why the loop continues until the game ends.
                queue.Drain();
                await Task.Delay(50);
                if (code != null) continue;
                try
                {
                    if (!game.Events("shot").Any(e => e.GetProperty("name").GetString() == "2-share")) continue;
                    // First cannot come up empty here, because the script waits for
                    // invite_link_made before it takes the "2-share" shot.
                    code = game.Events("invite_link_made").Select(e => e.GetProperty("code").GetString()).First()!;
                }
                catch (Exception e) when (e is IOException or JsonException) { continue; }
                friend.LocalPlayer.SetCustomProperties(new PropertyTable { ["Coins"] = 900, ["AvatarId"] = 5, [FriendFaceoffScreen.StakeCheckKey] = code + ":ok" });
                friend.JoinRoom(code);
            }
            // Brings any exception from the run into the test, and makes sure the output files are
            // complete before they are read.
            await run;
        }
        finally
        {
            friend.Disconnect();
        }
        Assert.True(game.ExitCode == 0, game.Output);
        var shots = game.Events("shot").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.True(shots.SequenceEqual(new[] { "1-waiting", "2-share", "3-vs" }), $"shots taken: {string.Join(", ", shots)}\n{game.Log}");
        Assert.True(game.Events("share").Single().GetProperty("copied").GetBoolean(), game.Log);

        using (var waiting = new Shot(Path.Combine(game.ShotsDir, "1-waiting.png")))
        {
            Assert.True(waiting.DistinctColours() > 40);
            Assert.False(Shot.IsWhitish(waiting.At(OpponentX, OpponentY)), "the friend's place is empty while waiting");
            // Sampled 60 to the left of the tap point, at (433, 904), and judged by which channel
            // is strongest, so the exact shade of green is free to change.
            var share = waiting.At(ShareX - 60, ShareY);
            Assert.True(share.Green > share.Red && share.Green > share.Blue, $"the green Share button, not {share}");
        }
        using (var shared = new Shot(Path.Combine(game.ShotsDir, "2-share.png")))
        {
            var toast = shared.At(ToastX - 150, ToastY);
            Assert.True(toast.Red < 120 && toast.Blue > toast.Green, $"the dark toast, not {toast}");
        }
        using (var vs = new Shot(Path.Combine(game.ShotsDir, "3-vs.png")))
            Assert.True(Shot.IsWhitish(vs.At(OpponentX, OpponentY)), $"the friend's card is filled, not {vs.At(OpponentX, OpponentY)}");
    }
}
