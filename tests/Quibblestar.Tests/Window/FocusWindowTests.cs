namespace Quibblestar.Tests.Window;

/// <summary>
/// A window that only loses the focus stays in the game: on a desktop it is still in view, and
/// only a minimised or hidden window goes to the background. A second window opening takes the
/// focus from the first.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class FocusWindowTests
{
    [SkippableFact]
    public async Task A_window_that_loses_the_focus_plays_on_and_is_not_sent_to_the_background()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var first = new GameProcess("focus-first");
        using var second = new GameProcess("focus-second");
        foreach (var g in new[] { first, second })
            g.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        var a = Task.Run(() => first.Run(maxFrames: 900, timeoutSeconds: 120));
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!first.Events("first_frame").Any())
        {
            Assert.True(DateTime.UtcNow < deadline && !a.IsCompleted, "the first window opens\n" + first.Output);
            await Task.Delay(100);
        }
        // The second window opens and takes the focus; the first runs on to its last frame.
        var b = Task.Run(() => second.Run(maxFrames: 300, timeoutSeconds: 120));
        await Task.WhenAll(a, b);
        Assert.True(first.ExitCode == 0, first.Output);

        var focus = first.Events("app_focus").Select(e => e.GetProperty("focused").GetBoolean()).ToList();
        Assert.Contains(false, focus);
        Assert.DoesNotContain(first.Events("app_pause"), e => e.GetProperty("paused").GetBoolean());
    }
}
