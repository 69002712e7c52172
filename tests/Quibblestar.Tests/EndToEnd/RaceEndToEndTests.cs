using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Server;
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
    /// <summary>The room service on a free port of 127.0.0.1 for the length of <paramref name="body"/>.</summary>
    internal static async Task WithService(Func<string, Task> body)
    {
        var (app, url) = await Net.RoomService.StartOnFreePortAsync(u => RoomServiceHost.Build(new[] { "--urls", u }, null, b => b.Logging.SetMinimumLevel(LogLevel.Warning)));
        try { await body(url); }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>Press Play at <paramref name="playAt"/>, then tap Space every <paramref name="every"/> frames.</summary>
    private static string[] Script(int playAt, int every, int tapsFrom, int tapsTo, int quitAt)
        => GameProcess.Tap(playAt, GameProcess.PlayX, GameProcess.PlayY)
            .Concat(GameProcess.SpaceTaps(tapsFrom, tapsTo, every))
            .Append(GameProcess.Quit(quitAt))
            .ToArray();

    [Fact]
    public async Task Two_players_meet_race_and_both_name_the_same_winner()
    {
        var (app, url) = await Net.RoomService.StartOnFreePortAsync(u => RoomServiceHost.Build(new[] { "--urls", u }, null, b => b.Logging.SetMinimumLevel(LogLevel.Warning)));
        try
        {
            using var fast = new GameProcess("e2e-fast");
            using var slow = new GameProcess("e2e-slow");
            var names = new Dictionary<GameProcess, string> { [fast] = "आशा", [slow] = "アシャ" };
            foreach (var (g, name) in names)
                g.WritePrefs($"{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1}},\"strings\":{{\"PlayerName\":\"{name}\"}}}}");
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

            var a = Task.Run(() => fast.Run(maxFrames: 3000, headless: true, timeoutSeconds: 120, extra: new[] { "--server", url }));
            var b = Task.Run(() => slow.Run(maxFrames: 3000, headless: true, timeoutSeconds: 120, extra: new[] { "--server", url }));
            var joinedOther = false;
            third.PlayerEntered += _ => joinedOther = true;
            third.Connected += () => third.JoinRandomOrCreateRoom(new PropertyTable { ["RoomId"] = 2, ["GameId"] = 1 }, 2, null,
                new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = 0, CustomRoomPropertiesForLobby = new[] { "RoomId", "GameId" }, CustomRoomProperties = new PropertyTable { ["RoomId"] = 2, ["GameId"] = 1 } });
            third.Connect();
            while (!a.IsCompleted || !b.IsCompleted)
            {
                world.Frame(1f / 60f);
                await Task.Delay(16);
            }
            await Task.WhenAll(a, b);
            Assert.True(fast.ExitCode == 0, fast.Output);
            Assert.True(slow.ExitCode == 0, slow.Output);

            foreach (var g in new[] { fast, slow })
            {
                var opponent = Assert.Single(g.Events("opponent"));
                Assert.False(opponent.GetProperty("bot").GetBoolean(), g.Name + " met a bot");
                Assert.Equal(names[g == fast ? slow : fast], opponent.GetProperty("name").GetString());
                Assert.Single(g.Events("match_start"));
                // The stake is paid once.
                Assert.Single(g.Events("coins"), e => e.GetProperty("delta").GetInt32() < 0);
            }
            var fastEnd = Assert.Single(fast.Events("match_end"));
            var slowEnd = Assert.Single(slow.Events("match_end"));
            Assert.Equal(fastEnd.GetProperty("winner").GetInt32(), slowEnd.GetProperty("winner").GetInt32());
            Assert.True(fastEnd.GetProperty("won").GetBoolean(), "the faster tapper wins");
            Assert.False(slowEnd.GetProperty("won").GetBoolean());
            Assert.False(joinedOther, "a search of another stake level joined their room");
            third.Disconnect();
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
