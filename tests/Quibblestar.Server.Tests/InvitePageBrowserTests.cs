/*
 * Drives headless chromium against a running room service and judges the invite page by the pixels
 * of its screenshots. Both tests take the same path: find the browser or skip, connect a host, ask
 * for an invite link, have ScreenshotAsync write a PNG into a temporary directory, then decode it
 * with SkiaSharp. One checks size and colours at three window sizes; the other compares two shots
 * of a single link. The host's connection is held until its test ends, and a finally block deletes
 * the directory even when a check fails.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Protocol;
using SkiaSharp;

namespace Quibblestar.Server.Tests;

/// <summary>The invite page as a real browser draws it, at a phone's width and a desktop's.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class InvitePageBrowserTests
{
    private readonly RoomServiceFixture _service;

    public InvitePageBrowserTests(RoomServiceFixture service) => _service = service;

    /// <summary>
    /// Takes the first PATH directory that holds a file named chromium, or null when none does.
    /// Splitting on ':' assumes a Unix PATH. Empty entries are dropped because combining one with
    /// the name would look in the current directory.
    /// </summary>
    private static string? Browser()
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "chromium")).FirstOrDefault(File.Exists);

    [SkippableTheory]
    [InlineData(360, 740)]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public async Task The_page_draws_a_white_card_on_the_purple_backdrop(int width, int height)
    {
        var browser = Browser();
        // Skip.If ends the test by throwing, so browser is not null from here on.
        Skip.If(browser == null, "chromium is not installed (Debian package chromium): the invite page is not checked in a browser");

        await using var host = await InviteLinkTests.HostAsync(_service.Address, InviteLinkTests.NewCode(), "Captain <b>Quibble</b>");
        var link = await host.Client.CreateInviteLinkAsync();
        var dir = Directory.CreateTempSubdirectory("invite-page-");
        try
        {
            var shot = Path.Combine(dir.FullName, "page.png");
            await ScreenshotAsync(browser!, link, shot, width, height, Path.Combine(dir.FullName, "profile"));
            // The copy comes before the checks, so a picture that fails them outlives the
            // temporary directory. File.Copy creates no directories: the one named here must
            // exist.
            var keep = Environment.GetEnvironmentVariable("QUIBBLESTAR_KEEP_SCREENSHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, $"invite-{width}x{height}.png"), overwrite: true);

            Assert.True(File.Exists(shot), "the browser wrote no screenshot");
            using var png = SKBitmap.Decode(shot);
            Assert.NotNull(png);
            Assert.Equal(width, png.Width);
            Assert.Equal(height, png.Height);

            // The backdrop, in every corner: deep violet (blue well over green, red between).
            foreach (var (x, y) in new[] { (3, 3), (png.Width - 4, 3), (3, png.Height - 4), (png.Width - 4, png.Height - 4) })
            {
                var c = png.GetPixel(x, y);
                // For example (60, 30, 120) passes, while a grey of (120, 120, 120) fails because
                // its blue does not exceed its green by 50.
                Assert.True(c.Blue > 80 && c.Blue > c.Green + 50 && c.Red > c.Green, $"backdrop at ({x},{y}) is {c}");
            }
            // The card: a white block down the middle, taking a good share of the page.
            var white = 0;
            for (var y = 0; y < png.Height; y += 2)
                for (var x = 0; x < png.Width; x += 2)
                {
                    var c = png.GetPixel(x, y);
                    if (c.Red >= 250 && c.Green >= 250 && c.Blue >= 250) white++;
                }
            // The loops read every second pixel both ways, so the divisor is a quarter of the
            // page: at 360x740 that is 180 * 370 = 66,600 samples, of which more than 9,990 must
            // be white.
            var share = white / (png.Width / 2.0 * (png.Height / 2.0));
            Assert.True(share > 0.15, $"only {share:P0} of the page is the card's white");
            // The button: the card holds the orange of "Open in Quibblestar".
            var orange = false;
            // Reads only the centre column. Each row overwrites the flag, so the loop has to stop
            // at the first match or a later row would clear it.
            for (var y = 0; y < png.Height && !orange; y += 2)
            {
                var c = png.GetPixel(png.Width / 2, y);
                orange = c.Red > 230 && c.Green is > 90 and < 200 && c.Blue < 90;
            }
            Assert.True(orange, "no orange button down the middle of the page");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A right-to-left override in the inviter's name (sent by a client of its own, straight to
    /// the service) turns nothing around: the page looks exactly as it does for the plain name.
    /// </summary>
    [SkippableFact]
    public async Task A_name_with_a_right_to_left_override_leaves_the_page_as_the_plain_name_does()
    {
        var browser = Browser();
        Skip.If(browser == null, "chromium is not installed (Debian package chromium): the invite page is not checked in a browser");

        var code = InviteLinkTests.NewCode();
        // With hello: false the test sends its own Hello below, carrying the U+202E character in
        // the nickname.
        await using var host = await RawHub.ConnectAsync(_service.Address, hello: false);
        var hello = new HelloRequest { ApplicationId = "quibblestar", ApplicationVersion = RoomServiceFixture.Version, Nickname = "\u202EAsha" };
        Assert.Equal(ReturnCode.Ok, (await host.InvokeAsync<HelloResult>("Hello", hello)).Code);
        var friendRoom = new CreateRoomRequest { Name = code, Options = new RoomOptionsData { IsVisible = false, MaxPlayers = 2 } };
        Assert.Equal(ReturnCode.Ok, (await host.InvokeAsync<JoinResult>("CreateRoom", friendRoom)).Code);
        var link = await host.InvokeAsync<string>("CreateInviteLink");
        var dir = Directory.CreateTempSubdirectory("invite-bidi-");
        try
        {
            // The page names the inviter by its present nickname: the same page, once with each name.
            var overridden = Path.Combine(dir.FullName, "override.png");
            await ScreenshotAsync(browser!, link, overridden, 360, 740, Path.Combine(dir.FullName, "profile-1"));
            // Only the nickname changes between the shots; room and link stay the same, so a
            // differing pixel points to the name.
            Assert.Equal(ReturnCode.Ok, await host.InvokeAsync<int>("SetNickname", "Asha"));
            var plain = Path.Combine(dir.FullName, "plain.png");
            await ScreenshotAsync(browser!, link, plain, 360, 740, Path.Combine(dir.FullName, "profile-2"));

            using var a = SKBitmap.Decode(overridden);
            using var b = SKBitmap.Decode(plain);
            // Sizes are compared first because the loops below use a's bounds to read b as well.
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            var differ = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                    if (a.GetPixel(x, y) != b.GetPixel(x, y)) differ++;
            Assert.True(differ == 0, $"{differ} pixels differ from the page for the plain name");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static async Task ScreenshotAsync(string browser, string url, string file, int width, int height, string profile)
    {
        var start = new ProcessStartInfo(browser)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--no-first-run", "--disable-extensions",
                     "--user-data-dir=" + profile, "--screenshot=" + file, $"--window-size={width},{height}", url,
                 })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full one would block chromium, and the
        // wait would last until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await p.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException)
        {
            // Cancelling the token ends only the wait, so the process tree must be killed. That
            // also closes the error pipe, letting the read awaited below finish.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish its screenshot: " + await errors);
        }
        // The message is built even on success, so both reads complete before the process is
        // disposed. A zero exit code does not prove that the file exists; callers find that out
        // themselves.
        Assert.True(p.ExitCode == 0, $"chromium failed ({p.ExitCode}): {await output} {await errors}");
    }
}
