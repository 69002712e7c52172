/*
 * Starts real headless game processes on a shared data folder and checks where an invite link ends
 * up: with the copy already running, or in the new process when the socket was left by a killed
 * one. The long-lived copy runs on a background task while the test polls its trace and its
 * link.sock file, so each step waits until the one before it shows. A third test installs and
 * removes the desktop entry that passes links to the game.
 */
using System.Net.Sockets;
using System.Text;

namespace Quibblestar.Tests.Window;

/// <summary>
/// One running copy per data folder, between real game processes: a later launch with an invite
/// link hands it over the running copy's socket and ends.
/// </summary>
[Collection("Window")]
public class LinkHandoffTests
{
    // Once the link's screen opens it goes online; an address where nothing answers keeps these
    // runs off every room service (and off the default one the game would start itself).
    private static readonly string[] NoService = { "--server", "http://127.0.0.1:9" };

    /// <summary>
    /// Privacy is accepted and a name is set, so a launch without a link goes straight to the main
    /// menu, which the first test waits for.
    /// </summary>
    private const string Prefs = "{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}";

    /// <summary>
    /// Polls every 100 ms for up to 60 seconds. It also fails as soon as the game's task has ended,
    /// since a game that is gone will not bring the condition about. The condition is tested first,
    /// so one that already holds passes either way.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition, Task running, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline && !running.IsCompleted, what);
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Rooms come in the order the trace recorded them and duplicates are kept, so the length
    /// counts the links this copy took.
    /// </summary>
    private static string[] Rooms(GameProcess game)
        => game.Events("invite_link").Select(e => e.GetProperty("room").GetString()!).ToArray();

    /// <summary>
    /// Speaks to the socket directly, without a game process, so that bytes no launch would send
    /// can be tried. It reads until the other side closes and returns the trimmed answer, or an
    /// empty string if the connection ended before one came.
    /// </summary>
    private static string Exchange(string socketPath, byte[] bytes)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(socketPath));
        // A copy that neither answers nor closes makes Receive throw a timeout after 10 seconds.
        // The filter below lets only a connection reset pass, so that timeout fails the test.
        s.ReceiveTimeout = 10_000;
        // The listener may close before a long message is fully sent. The failed send is ignored
        // because an answer may still be waiting to be read.
        try { s.Send(bytes); } catch (SocketException) { }
        var buffer = new byte[64];
        var answer = new StringBuilder();
        try
        {
            int n;
            while ((n = s.Receive(buffer)) > 0) answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { }
        return answer.ToString().Trim();
    }

    [Fact]
    public async Task A_later_launch_hands_its_link_to_the_running_copy_which_shrugs_off_garbage()
    {
        using var first = new GameProcess("link-first");
        first.WritePrefs(Prefs);
        var socket = Path.Combine(first.DataDir, "link.sock");
        // Run blocks until the process ends, so it gets its own task. The high frame limit keeps
        // this copy alive through the launches below, until the signal ends it.
        var run = Task.Run(() => first.Run(maxFrames: 100_000, headless: true, timeoutSeconds: 120, extra: NoService));
        // Both are needed: the socket file shows that links can be received, and the main menu
        // shows that the start is over.
        await WaitFor(() => File.Exists(socket) && first.Events("screen").Any(e => e.GetProperty("name").GetString() == "MainScreen"), run, "the first copy listens and shows its main menu");

        // The second process has its own name but the first one's data folder, and that shared
        // folder is what leads it to the running copy.
        using (var second = new GameProcess("link-second", first.DataDir))
        {
            second.Run(maxFrames: 600, headless: true, timeoutSeconds: 60, extra: new[] { "quibblestar://join?roomid=12345678" });
            Assert.True(second.ExitCode == 0, second.Output);
            Assert.Contains("the invite link was handed to it", second.Output);
            // It ran no game of its own: no world, so no trace.
            Assert.False(File.Exists(second.TraceFile));
        }
        await WaitFor(() => Rooms(first).Length == 1, run, "the running copy took the link");
        Assert.Equal("12345678", Rooms(first)[0]);

        Assert.Equal("rejected", Exchange(socket, Encoding.ASCII.GetBytes("quibblestar://join?roomid=1\n")));
        Assert.Equal("rejected", Exchange(socket, new byte[] { 0, 1, 2, 0xff, (byte)'\n' }));
        // A million digits with no line end. The copy may refuse them, or the connection may break
        // before its answer is read, so an empty answer passes too.
        var huge = Exchange(socket, Encoding.ASCII.GetBytes(new string('9', 1_000_000)));
        Assert.True(huge is "rejected" or "", huge);

        // A launch without a link starts a game of its own and says where links go.
        using (var plain = new GameProcess("link-plain", first.DataDir))
        {
            plain.Run(maxFrames: 30, headless: true, timeoutSeconds: 60, extra: new[] { "--fast" });
            Assert.True(plain.ExitCode == 0, plain.Output);
            Assert.Contains("running already with this data folder", plain.Output);
            Assert.NotEmpty(plain.Trace());
        }

        // A link after "--" (as the desktop entry passes it) in the web form gets through too.
        using (var third = new GameProcess("link-third", first.DataDir))
        {
            third.Run(maxFrames: 600, headless: true, timeoutSeconds: 60, extra: new[] { "--", "https://quibble.example.org/games/quibble-star?roomid=87654321" });
            Assert.True(third.ExitCode == 0, third.Output);
        }
        // Exactly two rooms also shows that neither the garbage nor the launch without a link was
        // counted as an invite.
        await WaitFor(() => Rooms(first).Length == 2, run, "the running copy took the second link");
        Assert.Equal(new[] { "12345678", "87654321" }, Rooms(first));
        Assert.Contains("refused a line that is not an invite link", first.Log);

        // SIGTERM can be handled by the process, so the copy is expected to close in order: exit
        // code 0 and its socket file removed.
        using (var kill = System.Diagnostics.Process.Start("kill", new[] { "-TERM", first.Pid!.Value.ToString() })) await kill.WaitForExitAsync();
        await run;
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.False(File.Exists(socket));
    }

    [Fact]
    public async Task After_a_crash_the_next_launch_with_a_link_replaces_the_dead_socket_and_opens_the_link()
    {
        using var crashed = new GameProcess("link-crashed");
        crashed.WritePrefs(Prefs);
        var socket = Path.Combine(crashed.DataDir, "link.sock");
        var run = Task.Run(() => crashed.Run(maxFrames: 100_000, headless: true, timeoutSeconds: 120, extra: NoService));
        await WaitFor(() => File.Exists(socket), run, "the first copy listens");
        // SIGKILL cannot be handled, so no cleanup runs and the socket file stays. The check after
        // it confirms this, as the rest of the test depends on that dead socket.
        using (var kill = System.Diagnostics.Process.Start("kill", new[] { "-KILL", crashed.Pid!.Value.ToString() })) await kill.WaitForExitAsync();
        await run;
        Assert.True(File.Exists(socket), "the killed copy left its socket behind");

        using var next = new GameProcess("link-next", crashed.DataDir);
        // This process opens the link itself instead of handing it on, so it needs the unreachable
        // server address as well.
        next.Run(maxFrames: 240, headless: true, timeoutSeconds: 60, extra: NoService.Append("--fast").Append("quibblestar://join?roomid=24682468").ToArray());
        Assert.True(next.ExitCode == 0, next.Output);
        Assert.Equal(new[] { "24682468" }, Rooms(next));
        // The link's screen opened in place of the main menu.
        Assert.DoesNotContain(next.Events("screen"), e => e.GetProperty("name").GetString() == "MainScreen");
        Assert.Contains("left by a copy that did not close", next.Log);
    }

    [Fact]
    public void The_installed_desktop_entry_launches_this_build_with_its_data_folder_and_the_link_last()
    {
        using var game = new GameProcess("link-entry");
        var xdg = Path.Combine(game.DataDir, "xdg");
        // Home, data and config all point below the test's own data folder, so installing does not
        // touch the desktop entries of whoever runs the tests.
        game.Environment["HOME"] = Path.Combine(xdg, "home");
        game.Environment["XDG_DATA_HOME"] = Path.Combine(xdg, "data");
        game.Environment["XDG_CONFIG_HOME"] = Path.Combine(xdg, "config");
        game.Run(maxFrames: 10, headless: true, timeoutSeconds: 60, extra: new[] { "--install-desktop-entry" });
        Assert.True(game.ExitCode == 0, game.Output);

        var lines = File.ReadAllLines(Path.Combine(xdg, "data", "applications", "quibblestar.desktop"));
        // Single fails on a missing Exec line and on a second one alike.
        var exec = lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Contains($"\"{Path.Combine(AppContext.BaseDirectory, "Quibblestar.dll")}\"", exec);
        // The link takes the place of %u, so it has to come last, after the "--" that the first
        // test's third launch also uses.
        Assert.EndsWith($"\"--data-dir\" \"{game.DataDir}\" \"--\" %u", exec);
        Assert.Contains("MimeType=x-scheme-handler/quibblestar;", lines);
        // No game ran: installing is all this launch does.
        Assert.False(File.Exists(game.TraceFile));

        // The same GameProcess keeps its environment, so the removal looks in the folders the
        // install wrote to.
        game.Run(maxFrames: 10, headless: true, timeoutSeconds: 60, extra: new[] { "--uninstall-desktop-entry" });
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.False(File.Exists(Path.Combine(xdg, "data", "applications", "quibblestar.desktop")));
    }
}
