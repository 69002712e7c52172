/*
 * Feeds small argument arrays to GameOptions.Parse and checks what comes back: the link, the seed
 * and the desktop entry flags, or the ArgumentException for input that makes no sense. Each case
 * parses its own array and shares nothing with the others.
 */
using Quibblestar.Platform.Hosting;

namespace Quibblestar.Platform.Tests.Hosting;

public class GameOptionsTests
{
    [Theory]
    [InlineData(new[] { "--headless", "quibblestar://join?roomid=12345678" }, "quibblestar://join?roomid=12345678")]
    [InlineData(new[] { "--", "--fullscreen" }, "--fullscreen")]
    [InlineData(new[] { "--mute", "--", "quibblestar://x" }, "quibblestar://x")]
    [InlineData(new[] { "-h" }, null)]
    [InlineData(new[] { "--help" }, null)]
    public void The_one_plain_argument_is_the_link_and_after_two_dashes_nothing_is_an_option(string[] args, string? link)
    {
        var o = GameOptions.Parse(args);
        Assert.Equal(link, o.Link);
        // In the second case "--fullscreen" follows "--", so it must become the link and must not
        // also switch full screen on.
        Assert.False(o.FullScreen);
    }

    [Theory]
    [InlineData(new[] { "quibblestar://a", "quibblestar://b" }, "Only one link")]
    [InlineData(new[] { "--install-desktop-entry", "--uninstall-desktop-entry" }, "cannot be given together")]
    [InlineData(new[] { "--seed", "seven" }, "--seed needs a whole number")]
    public void Contradicting_arguments_are_refused(string[] args, string message)
        => Assert.Contains(message, Assert.Throws<ArgumentException>(() => GameOptions.Parse(args)).Message);

    [Fact]
    public void A_seed_is_read_and_none_is_the_default()
    {
        // The value starts with a dash, yet it is read as the seed and not as another option.
        Assert.Equal(-42, GameOptions.Parse(new[] { "--seed", "-42" }).Seed);
        Assert.Null(GameOptions.Parse(Array.Empty<string>()).Seed);
    }

    [Fact]
    public void The_desktop_entry_options_are_read()
    {
        Assert.True(GameOptions.Parse(new[] { "--install-desktop-entry" }).InstallDesktopEntry);
        Assert.True(GameOptions.Parse(new[] { "--uninstall-desktop-entry" }).UninstallDesktopEntry);
    }
}
