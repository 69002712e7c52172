/*
 * Starts games with different settings files and command lines and checks what GameWorld.Attach
 * makes of them: the service address, the application's identity, the ad timings and menu motion.
 * The file has to be written before Attach, which reads it, and the results are then looked up in
 * the client's settings, static properties and the log. A bad value in the file is logged and
 * replaced by the default, whereas a bad address on the command line stops the start.
 */
using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Protocol;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Net;

/// <summary>Where the game finds its room service and who it says it is.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ServiceSettingsTests
{
    /// <summary>
    /// The command line beats the file, and the file beats the default. An address from the file
    /// gains a closing slash, while one from the command line is used as typed. The loopback row
    /// shows that an address given explicitly is not self-served, and the ftp row falls back to the
    /// default as if none had been set.
    /// </summary>
    public static TheoryData<string?, string?, string, bool> Addresses() => new()
    {
        // settings file's "server", --server, the address used, whether the game may serve it itself
        { null, null, RoomProtocol.DefaultAddress, true },
        { "http://rooms.example:7000", null, "http://rooms.example:7000/", false },
        { "http://rooms.example:7000", "http://10.0.0.2:6000", "http://10.0.0.2:6000", false },
        { null, "http://127.0.0.1:5055", "http://127.0.0.1:5055", false },
        { "ftp://rooms.example", null, RoomProtocol.DefaultAddress, true },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_configured_address_wins_and_only_the_default_one_may_be_served_by_the_game(string? inFile, string? onCommandLine, string used, bool embedded)
    {
        using var game = new TestGame();
        Directory.CreateDirectory(game.App.DataDirectory);
        var file = new Dictionary<string, string> { ["appId"] = "quibblestar-beta", ["appVersion"] = "2.1" };
        if (inFile != null) file["server"] = inFile;
        File.WriteAllText(Path.Combine(game.App.DataDirectory, GameSettings.FileName), System.Text.Json.JsonSerializer.Serialize(file));

        using var _ = GameWorld.Attach(game.World, onCommandLine);

        var settings = MultiplayerClient.For(game.World)!.Settings;
        Assert.Equal(used, settings.ServerUrl);
        Assert.Equal(("quibblestar-beta", "2.1"), (settings.ApplicationId, settings.ApplicationVersion));
        // The hook that runs before connecting is set only when the game may serve the rooms
        // itself, so its presence stands for that permission.
        Assert.Equal(embedded, NetworkManager.BeforeConnect != null);
        // Works both ways: the ftp row must log the warning, and the other rows must not.
        Assert.Equal(inFile == "ftp://rooms.example", game.Log.Contains("Setting \"server\" is not a web address"));
    }

    [Fact]
    public void The_ad_service_takes_its_fill_rate_and_lengths_from_the_settings_file_and_keeps_defaults_for_bad_values()
    {
        using var game = new TestGame();
        Directory.CreateDirectory(game.App.DataDirectory);
        File.WriteAllText(Path.Combine(game.App.DataDirectory, GameSettings.FileName),
            "{\"ads\": {\"fillRate\": 0, \"loadDelaySeconds\": 0.25, \"rewardedVideoSeconds\": \"long\", \"interstitialCloseDelaySeconds\": -1}}");
        // A fresh object supplies the defaults, so the test still holds if their numbers change.
        var defaults = new Platform.Services.Ads.AdSettings();

        using var _ = GameWorld.Attach(game.World);

        var ads = Services.AdsManager.Settings;
        // Zero is a valid fill rate and has to be kept, not taken for a missing value. The text
        // "long" and the length -1 are both refused, the negative one with the same message as the
        // text.
        Assert.Equal((0.0, 0.25), (ads.FillRate, ads.LoadDelaySeconds));
        Assert.Equal((defaults.RewardedVideoSeconds, defaults.InterstitialCloseDelaySeconds), (ads.RewardedVideoSeconds, ads.InterstitialCloseDelaySeconds));
        Assert.True(game.Log.Contains("\"ads.rewardedVideoSeconds\" must be a number"));
        Assert.True(game.Log.Contains("\"ads.interstitialCloseDelaySeconds\" must be a number"));
    }

    /// <summary>
    /// The value goes into the JSON as it stands, so the third row carries its own quotes to form a
    /// JSON string. It is neither true nor false, so motion stays on and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData("false", false, false)]
    [InlineData("true", true, false)]
    [InlineData("\"off\"", true, true)]
    public void Menu_motion_is_switched_by_the_settings_file_and_a_value_that_is_not_true_or_false_keeps_it_on(string value, bool motion, bool warned)
    {
        using var game = new TestGame();
        Directory.CreateDirectory(game.App.DataDirectory);
        File.WriteAllText(Path.Combine(game.App.DataDirectory, GameSettings.FileName), "{\"menuMotion\": " + value + "}");

        using var _ = GameWorld.Attach(game.World);

        Assert.Equal(motion, GameSettings.MenuMotion);
        Assert.Equal(warned, game.Log.Contains("Setting \"menuMotion\" must be true or false; keeping true"));
    }

    [Fact]
    public void An_address_that_is_not_a_web_address_stops_the_start_with_a_clear_message()
    {
        using var game = new TestGame();
        // Without a scheme the text is no web address. The message must quote it, so that a player
        // can see which argument was wrong.
        var e = Assert.Throws<FormatException>(() => GameWorld.Attach(game.World, "rooms.example"));
        Assert.Contains("\"rooms.example\"", e.Message);
    }
}
