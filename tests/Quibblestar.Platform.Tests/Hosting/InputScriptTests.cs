/*
 * Checks that recorded input can be written to a file of JSON lines and fed back on the same
 * frames, and that scripts can pause on trace events. InputScript.Load parses and checks the whole
 * file. The caller then runs one loop per frame: Observe passes in trace events, Feed applies that
 * frame's input and returns markers such as "shot" and "quit", and TestWorld.Step runs the frame.
 * That order matters, because the expected frame numbers count on Observe and Feed coming before
 * Step.
 */
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Hosting;

namespace Quibblestar.Platform.Tests.Hosting;

public class InputScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so no two cases share
    /// this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qs-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_recording_replays_the_same_events_on_the_same_frames()
    {
        var file = Path.Combine(_dir, "rec.jsonl");
        var played = new List<(int, InputEvent)>();
        using (var t = new TestWorld())
        {
            // Declared after the world, so it is disposed before it, and both are closed before
            // the file is read below.
            using var rec = new InputRecorder(file, t.World.Input);
            t.World.Input.EventApplied += (f, e) => played.Add((f, e));
            // Empty frames come first, so the first events belong to frame 4 and a replay that
            // ignored the frame numbers would fail.
            t.Step(3);
            t.World.Input.PointerDown(100.5f, 200.25f);
            // The quotes and the non-ASCII letter must survive being written as JSON and read
            // back, as must the typed text below.
            t.World.Input.ConnectPad(2, "Pad \"Ω\"");
            t.Step();
            t.World.Input.PadDown(2, PadButton.DPadLeft);
            t.World.Input.KeyDown(Key.LeftShift);
            t.World.Input.PointerMove(150, 210);
            t.World.Input.Type("नमस्ते \"x\"");
            t.World.Input.KeyDown(Key.Escape);
            t.Step(2);
            t.World.Input.PointerUp(150, 210);
            t.World.Input.KeyUp(Key.Escape);
            t.World.Input.PadUp(2, PadButton.DPadLeft);
            t.World.Input.PadDown(2, PadButton.A);
            t.Step();
            t.World.Input.DisconnectPad(2);
            t.Step();
        }
        // The keys a pad holds are the input's own doing: only the pad's events are written.
        Assert.DoesNotContain("\"k\":\"Left\"", File.ReadAllText(file));

        var replayed = new List<(int, InputEvent)>();
        using (var t = new TestWorld())
        {
            var script = InputScript.Load(file);
            t.World.Input.EventApplied += (f, e) => replayed.Add((f, e));
            // The recording spans 3 + 1 + 2 + 1 + 1 = 8 frames, so ten passes reach its last
            // event.
            for (var i = 0; i < 10; i++)
            {
                // FrameCount is the number of frames already run, so one more is the frame the
                // next Step will run.
                script.Feed(t.World.Clock.FrameCount + 1, t.World.Input);
                t.Step();
            }
        }
        Assert.Equal(played, replayed);
    }

    [Theory]
    [InlineData("{\"f\":1,\"e\":\"jump\"}", "unknown kind")]
    [InlineData("{\"f\":1,\"e\":\"key\",\"k\":\"Banana\"}", "unknown key")]
    [InlineData("{\"e\":\"down\"}", "")]
    [InlineData("{\"f\":1,\"e\":\"pad\",\"n\":\"Pad\"}", "pad's index")]
    [InlineData("{\"f\":1,\"e\":\"button\",\"p\":0,\"b\":\"A\"}", "pad 0 is not connected")]
    [InlineData("{\"f\":1,\"e\":\"pad\",\"p\":-1}", "pad's index")]
    [InlineData("{\"f\":1,\"e\":\"buttonup\",\"p\":0,\"b\":\"Start\"}", "unknown button \"Start\"")]
    [InlineData("not json", "")]
    public void A_bad_line_is_refused_with_its_file_and_line(string line, string reason)
    {
        var file = Path.Combine(_dir, "bad.jsonl");
        File.WriteAllLines(file, new[] { "{\"f\":1,\"e\":\"down\",\"x\":1,\"y\":2}", line });
        // The refusal comes from Load, before any frame runs. A button on a pad that no earlier
        // line connected is caught there too.
        var e = Assert.Throws<FormatException>(() => InputScript.Load(file));
        Assert.Contains("bad.jsonl:2", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Markers_come_back_to_the_host_and_options_are_checked()
    {
        var file = Path.Combine(_dir, "m.jsonl");
        File.WriteAllLines(file, new[] { "{\"f\":2,\"e\":\"shot\",\"n\":\"menu\"}", "{\"f\":3,\"e\":\"quit\"}" });
        var script = InputScript.Load(file);
        using var t = new TestWorld();
        Assert.Empty(script.Feed(1, t.World.Input));
        // The marker carries the line's "n" as its Value; the host gets it only on the frame the
        // line names.
        Assert.Equal("menu", Assert.Single(script.Feed(2, t.World.Input)).Value);
        Assert.Equal("quit", Assert.Single(script.Feed(3, t.World.Input)).Kind);
        Assert.True(script.Finished);

        Assert.Throws<ArgumentException>(() => GameOptions.Parse(new[] { "--frames", "-1" }));
        Assert.Throws<ArgumentException>(() => GameOptions.Parse(new[] { "--scene", "../x" }));
        Assert.Throws<ArgumentException>(() => GameOptions.Parse(new[] { "--bogus" }));
        // Below the smallest window the game's texts stop reading.
        Assert.Contains("360x640", Assert.Throws<ArgumentException>(() => GameOptions.Parse(new[] { "--window", "300x800" })).Message);
        // Wide enough but too low, while 300x800 is high enough but too narrow: each side has its
        // own minimum.
        Assert.Throws<ArgumentException>(() => GameOptions.Parse(new[] { "--window", "450x600" }));
        // Without --window the window fits the display: a short one gets a smaller window of the same shape.
        Assert.Equal((540, 960), WindowHost.DefaultSize(540, 960, 1440));
        // The height drops to 675 and the width follows in proportion: 540 * 675 / 960 = 379.7,
        // rounded to 380.
        Assert.Equal((380, 675), WindowHost.DefaultSize(540, 960, 768));
        // The size stops at the smallest window even though 640 is more than the 600 given.
        Assert.Equal((360, 640), WindowHost.DefaultSize(540, 960, 600));
        var o = GameOptions.Parse(new[] { "--data-dir", "/tmp/x", "--headless", "--window", "450x800" });
        Assert.Equal(("/tmp/x", true, 450, 800), (o.DataDirectory, o.Headless, o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void A_wait_holds_the_script_until_its_trace_event_and_what_follows_keeps_its_distance()
    {
        var file = Path.Combine(_dir, "w.jsonl");
        File.WriteAllLines(file, new[]
        {
            "{\"f\":1,\"e\":\"key\",\"k\":\"Space\"}",
            "{\"f\":2,\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"GameComplete\"}",
            "{\"f\":5,\"e\":\"shot\",\"n\":\"result\"}",
            "{\"f\":6,\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"GameComplete\"}",
            "{\"f\":6,\"e\":\"wait\",\"trace\":\"ad\",\"kind\":\"interstitial\",\"shown\":2}",
            "{\"f\":6,\"e\":\"quit\"}",
        });
        // A wait moves everything after it. The second wait is written one frame after the shot,
        // so it starts at 14 and holds until 30. The ad wait and the quit share its written frame,
        // so they add no distance and the quit comes at 30.
        var script = InputScript.Load(file);
        using var t = new TestWorld();
        var markers = new List<(int, string)>();
        for (var f = 1; f <= 40; f++)
        {
            // The first result screen shows at frame 10 (after another screen), the second at 30.
            if (f == 9) script.Observe("screen", new (string, object?)[] { ("name", "MainScreen") });
            // Observed before Feed in the same pass, so the wait ends on this very frame and not
            // on the next.
            if (f == 10 || f == 30) script.Observe("screen", new (string, object?)[] { ("name", "GameComplete") });
            // An ad before the second result screen counts for the wait after it; its first show does not match.
            if (f == 20) script.Observe("ad", new (string, object?)[] { ("kind", "interstitial"), ("shown", 1) });
            // The script is still held by the screen wait here. This event must be remembered,
            // since it is not sent again before the quit at 30.
            if (f == 25) script.Observe("ad", new (string, object?)[] { ("kind", "interstitial"), ("shown", 2) });
            markers.AddRange(script.Feed(f, t.World.Input).Select(m => (f, m.Kind)));
            t.Step();
        }
        // Held at frame 2 until frame 10: the shot comes 3 frames after; the second wait asks for
        // a second result screen, not the first again.
        Assert.Equal(new[] { (13, "shot"), (30, "quit") }, markers);
        Assert.True(script.Finished);
        Assert.Throws<FormatException>(() =>
        {
            // A wait that names no trace event is refused on loading.
            File.WriteAllLines(file, new[] { "{\"f\":1,\"e\":\"wait\"}" });
            InputScript.Load(file);
        });
    }

    [Fact]
    public void A_wait_can_tap_a_key_while_it_holds()
    {
        var file = Path.Combine(_dir, "t.jsonl");
        File.WriteAllLines(file, new[]
        {
            "{\"f\":3,\"e\":\"wait\",\"trace\":\"match_end\",\"k\":\"Space\",\"every\":4}",
            "{\"f\":4,\"e\":\"quit\"}",
        });
        var script = InputScript.Load(file);
        using var t = new TestWorld();
        var downs = new List<int>();
        var quitAt = 0;
        t.World.Input.EventApplied += (f, e) => { if (e.Kind == InputEventKind.KeyDown) downs.Add(f); };
        for (var f = 1; f <= 30; f++)
        {
            // The wait names no fields to match, so the event's name alone releases it.
            if (f == 14) script.Observe("match_end", Array.Empty<(string, object?)>());
            if (script.Feed(f, t.World.Input).Any(m => m.Kind == "quit")) quitAt = f;
            t.Step();
        }
        // Taps start on the wait's own frame and repeat every 4: 3, 7, 11. The next would be 15,
        // but the event at 14 ends the wait.
        Assert.Equal(new[] { 3, 7, 11 }, downs);
        // A tap must also release its key, or Space would stay held after the wait.
        Assert.False(t.World.Input.GetKey(Key.Space));
        // The quit is written one frame after the wait, so it comes one frame after the release:
        // 14 + 1.
        Assert.Equal(15, quitAt);
        // A key to tap without "every" is refused on loading.
        File.WriteAllLines(file, new[] { "{\"f\":1,\"e\":\"wait\",\"trace\":\"x\",\"k\":\"Space\"}" });
        Assert.Throws<FormatException>(() => InputScript.Load(file));
    }
}
