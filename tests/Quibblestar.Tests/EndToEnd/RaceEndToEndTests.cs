using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game and the real room service on 127.0.0.1: both press Play for
/// the same game and stake level, meet, and race by scripted taps; both must name one winner.
/// The players are named in two different scripts, and each copy must get the other's name exactly.
/// </summary>
[Collection("Two copies")]
public class RaceEndToEndTests
{
    /// <summary>Press Play at <paramref name="playAt"/>, then tap Space every <paramref name="every"/> frames.</summary>
    private static string[] Script(int playAt, int every, int tapsFrom, int tapsTo, int quitAt)
        => GameProcess.Tap(playAt, GameProcess.PlayX, GameProcess.PlayY)
            .Concat(GameProcess.SpaceTaps(tapsFrom, tapsTo, every))
            .Append(GameProcess.Quit(quitAt))
            .ToArray();

    [Fact]
    public async Task Two_players_meet_race_and_both_name_the_same_winner()
    {
        await TwoCopies.OnService(async url =>
        {
            using var fast = new GameProcess("e2e-fast");
            using var slow = new GameProcess("e2e-slow");
            var names = new Dictionary<GameProcess, string> { [fast] = "आशा", [slow] = "アシャ" };
            var avatars = new Dictionary<GameProcess, int> { [fast] = 0, [slow] = 1 };
            foreach (var (g, name) in names) TwoCopies.Named(g, name, avatar: avatars[g]);
            fast.WriteReplay(Script(playAt: 100, every: 4, tapsFrom: 560, tapsTo: 1650, quitAt: 1700));
            slow.WriteReplay(Script(playAt: 160, every: 12, tapsFrom: 560, tapsTo: 1650, quitAt: 1700));

            // A third player searches another stake level meanwhile: it must never meet them.
            var world = new World(new WorldServices
            {
                Log = new MemoryLog(),
                Resources = new Platform.Resources.ResourceLoader(Platform.Resources.ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory), new Platform.Resources.ComponentTypes()),
                Preferences = new Preferences(new MemoryLog()),
            });
            var third = new MultiplayerClient(new MultiplayerSettings { ServerUrl = url }, world);
            var joinedOther = false;
            third.PlayerEntered += _ => joinedOther = true;
            third.Connected += () => third.JoinRandomOrCreateRoom(new PropertyTable { ["RoomId"] = 2, ["GameId"] = 1 }, 2, null,
                new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = 0, CustomRoomPropertiesForLobby = new[] { "RoomId", "GameId" }, CustomRoomProperties = new PropertyTable { ["RoomId"] = 2, ["GameId"] = 1 } });
            third.Connect();
            var both = TwoCopies.RunToQuit(url, fast, slow, maxFrames: 3000, timeoutSeconds: 120);
            while (!both.IsCompleted)
            {
                world.Frame(1f / 60f);
                await Task.Delay(16);
            }
            await both;

            // Each copy got the other's name exactly, in the other's script.
            TwoCopies.MetForOneMatch(1, null, fast, slow);
            foreach (var g in new[] { fast, slow }) Assert.Equal(names[g == fast ? slow : fast], Assert.Single(g.Events("opponent")).GetProperty("name").GetString());
            var (winner, loser) = TwoCopies.SameWinner(fast, slow);
            Assert.Same(fast, winner);
            // A dog and a cat: each copy shows each car with its own player's face.
            TwoCopies.FacesCrossed(fast, avatars[fast], slow, avatars[slow]);
            TwoCopies.StakeMovedOnce(100, winner, loser);
            Assert.False(joinedOther, "a search of another stake level joined their room");
            third.Disconnect();
        });
    }
}
