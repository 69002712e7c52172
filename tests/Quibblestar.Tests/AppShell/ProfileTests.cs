/*
 * Covers the player's profile, the stake table and the opponent's record, which UserManager looks
 * after. Starting the managers loads the stored preferences into Constants and playerData and
 * reads Xmls/RoomDetails into lstRoomData, so a test must prepare preferences and files before it
 * calls StartManagers. After that the tests call the Update methods and check that the copies
 * agree: Constants, playerData and the stored preference. The manager, its events and Constants
 * are static, which is why the class shares the collection that runs alone.
 */
using System.Globalization;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Services;
using SkiaSharp;

namespace Quibblestar.Tests.AppShell;

[Collection(GameStaticsCollection.Name)]
public sealed class ProfileTests
{
    [Fact]
    public void A_first_start_loads_the_defaults_and_counts_the_launch()
    {
        using var game = new TestGame();
        game.StartManagers();

        // Nothing is stored yet, so these are the defaults; the later tests count from the 5000
        // coins.
        Assert.Equal(5000, Constants.TotalCoins);
        Assert.Equal(0, Constants.TotalPlayed);
        Assert.Equal(0, Constants.TotalWon);
        Assert.Equal(0, Constants.AvatarId);
        Assert.False(Constants.HasRemovedAds);
        Assert.Equal(1, game.Preferences.GetInt("LaunchCount"));
        var p = game.Users.playerData;
        Assert.Equal((0, 0, 5000, 0, 0), (p.NetworkId, p.AvatarId, p.Coins, p.TotalPlayed, p.TotalWon));
    }

    [Fact]
    public void A_later_start_loads_the_stored_profile()
    {
        // The preferences are filled before they are handed to the game, so the start finds an
        // existing player. The launch count goes from 6 to 7 because each start adds one to the
        // stored number.
        var log = new MemoryLog();
        var prefs = new Preferences(log);
        prefs.SetInt("TotalCoins", 42);
        prefs.SetInt("TotalPlayed", 9);
        prefs.SetInt("TotalWon", 4);
        prefs.SetInt("AvatarId", 3);
        prefs.SetInt("HasRemovedAds", 1);
        prefs.SetInt("LaunchCount", 6);
        using var game = new TestGame(preferences: prefs);
        // The name is taken from PlayerIdentity and not from the preferences above. It has to be
        // set before the managers start, since that is when playerData is filled.
        PlayerIdentity.NickName = "Mira";
        game.StartManagers();

        var p = game.Users.playerData;
        Assert.Equal((3, 42, 9, 4, "Mira"), (p.AvatarId, p.Coins, p.TotalPlayed, p.TotalWon, p.Name));
        Assert.True(Constants.HasRemovedAds);
        Assert.Equal(7, prefs.GetInt("LaunchCount"));
    }

    /// <summary>
    /// Each row starts from the default 5000 coins, so -100 leaves 4900 and 500 gives 5500. Zero
    /// counts as no gain but still raises the event.
    /// </summary>
    [Theory]
    [InlineData(0, 5000)]
    [InlineData(-100, 4900)]
    [InlineData(500, 5500)]
    public void UpdateCoins_stores_the_balance_and_only_a_gain_sounds_and_shows_the_effect(int amount, int balance)
    {
        using var game = new TestGame();
        game.StartManagers();
        var raised = 0;
        var balanceSeen = -1;
        // Reading the preference inside the handler proves the order: the new balance is already
        // stored when listeners are told. The initial -1 matches no row, so a handler that never
        // ran would show.
        UserManager.OnUserCoinsChanged += () => { raised++; balanceSeen = game.Preferences.GetInt("TotalCoins"); };
        // Counts the sounds played so far, so that only those caused by the update are examined.
        var soundsBefore = game.Audio.Played.Count;

        game.Users.UpdateCoins(amount);

        Assert.Equal(1, raised);
        Assert.Equal(balance, balanceSeen);
        Assert.Equal(balance, Constants.TotalCoins);
        Assert.Equal(balance, game.Users.playerData.Coins);
        var coinSounds = game.Audio.Played.Skip(soundsBefore).Count(p => p == "Audio/coin");
        var canvas = StackManager.Instance.mainCanvas!.Transform;
        var effect = canvas.Find("CoinCollect");
        Assert.Equal(amount > 0 ? 1 : 0, coinSounds);
        Assert.Equal(amount > 0, effect != null);
        var trace = game.TraceEvents.Last(e => e.GetProperty("event").GetString() == "coins");
        Assert.Equal(amount, trace.GetProperty("delta").GetInt32());
        Assert.Equal(balance, trace.GetProperty("balance").GetInt32());
        // Only the row with a gain has an effect to look at; the other two are finished here.
        if (effect == null) return;

        Assert.Equal("+500", effect.Find("Text")!.GameObject.GetComponent<Text>()!.text);
        var rect = effect.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, rect.AnchoredPosition);
        // The effect must be the last child of the canvas, behind none of its siblings in the
        // order.
        Assert.Equal(canvas.ChildCount - 1, effect.GetSiblingIndex());
        // The effect removes itself, and 1.6 s is long enough for it to be gone.
        game.Seconds(1.6);
        Assert.Null(canvas.Find("CoinCollect"));
    }

    [Fact]
    public void UpdateCoins_with_sound_off_stays_silent_but_still_shows_the_effect()
    {
        using var game = new TestGame();
        // A stored 1 means that sound is off, whatever the key's name suggests; with nothing
        // stored, a gain is heard.
        game.Preferences.SetInt("isSoundEnabled", 1);
        game.StartManagers();
        game.Users.UpdateCoins(250);

        Assert.DoesNotContain("Audio/coin", game.Audio.Played);
        Assert.NotNull(StackManager.Instance.mainCanvas!.Transform.Find("CoinCollect"));
    }

    [Fact]
    public void The_stake_table_reads_every_room_at_any_depth_with_defaults_for_bad_numbers()
    {
        using var game = new TestGame();
        game.StartManagers();
        var rooms = game.Users.lstRoomData;

        // All four rooms are expected in order, although some carry bad numbers: a value that
        // cannot be read costs the room that value and not its place.
        Assert.Equal(new[] { 1, 2, 3, 4 }, rooms.Select(r => r.Id));
        Assert.Equal(5f, rooms[0].Speed);
        Assert.Equal(7f, rooms[1].Speed);
        Assert.Equal(0.5f, rooms[1].ReloadSpeed);
        // "7.5" is read as a whole number and takes the default; "abc" and "0,5" do too.
        Assert.Equal(5f, rooms[2].Speed);
        Assert.Equal(5, rooms[2].MatchCount);
        Assert.Equal(0.75f, rooms[2].ReloadSpeed);
        Assert.Equal("Three", rooms[2].Name);
        Assert.Equal(10000, rooms[3].Value);
    }

    [Fact]
    public void The_stake_table_reads_the_same_under_a_culture_with_a_decimal_comma()
    {
        var saved = CultureInfo.CurrentCulture;
        // German number rules treat the dot as a group separator, so a culture-bound parse would
        // turn "0.5" into 5. They would also accept "0,5", which must still fall back to 0.75 for
        // the third room. The culture is put back in the finally block because later tests on this
        // thread would inherit it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var game = new TestGame();
            game.StartManagers();
            var rooms = game.Users.lstRoomData;
            Assert.Equal(0.5f, rooms[1].ReloadSpeed);
            Assert.Equal(0.75f, rooms[0].ReloadSpeed);
            Assert.Equal(0.75f, rooms[2].ReloadSpeed);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_room_missing_an_attribute_ends_the_table_and_the_log_names_file_and_line()
    {
        using var game = new TestGame();
        // The third room lacks reloadspeed and stands on the fourth line of the text, which is the
        // 4 expected in the log. Reading stops there: rooms 1 and 2 are kept, and room 4 is not
        // reached although it is complete.
        TestResources.Write(game.World.Resources.Root, "Xmls/RoomDetails.xml", """
            <Rooms>
              <Room id="1" value="100" speed="5" name="One" matchcount="3" reloadspeed="0.75" health="5" />
              <Room id="2" value="500" speed="6" name="Two" matchcount="4" reloadspeed="0.6" health="6" />
              <Room id="3" value="900" speed="6" name="Three" matchcount="4" health="6" />
              <Room id="4" value="999" speed="6" name="Four" matchcount="4" reloadspeed="0.6" health="6" />
            </Rooms>
            """);
        game.StartManagers();

        Assert.Equal(new[] { 1, 2 }, game.Users.lstRoomData.Select(r => r.Id));
        Assert.True(game.Log.Contains("Xmls/RoomDetails:4:"), string.Join("\n", game.Log.Lines));
        Assert.True(game.Log.Contains("\"reloadspeed\""));
    }

    /// <summary>
    /// The first row is XML cut off inside a tag, and null stands for a file that does not exist.
    /// Both must leave an empty list and an entry in the log, not an exception at the start.
    /// </summary>
    [Theory]
    [InlineData("<Rooms><Room id=\"1\"")]
    [InlineData(null)]
    public void An_unreadable_or_missing_table_gives_no_levels_and_the_lookup_defaults(string? text)
    {
        using var game = new TestGame();
        var file = Path.Combine(game.World.Resources.Root, "Xmls/RoomDetails.xml");
        if (text == null) File.Delete(file);
        else File.WriteAllText(file, text);
        game.StartManagers();
        var users = game.Users;

        Assert.Empty(users.lstRoomData);
        Assert.Equal((5, 5, 0.75f), (users.GetFlipBoxWinCount(), users.GetShooterHealth(), users.GetGunReloadTime()));
        Assert.True(game.Log.Contains("Xmls/RoomDetails"));
        users.CreateAIPlayer("Bot");
        // With no level to take a stake from, an opponent can still be made, and its coins come in
        // whole hundreds.
        Assert.Equal(0, users.otherPlayerData.Coins % 100);
    }

    [Fact]
    public void Stake_lookups_follow_the_current_level_by_id()
    {
        using var game = new TestGame();
        game.StartManagers();
        var users = game.Users;
        // Despite its name, currentRoomIndex holds a room's id: 2 finds the entry at list position
        // 1. No room has the id 9, so the lookups return their defaults and the room itself is
        // null.
        users.currentRoomIndex = 2;
        Assert.Equal((4, 6, 0.5f), (users.GetFlipBoxWinCount(), users.GetShooterHealth(), users.GetGunReloadTime()));
        Assert.Same(users.lstRoomData[1], users.GetCurrentRoomData());
        users.currentRoomIndex = 9;
        Assert.Equal((5, 5, 0.75f), (users.GetFlipBoxWinCount(), users.GetShooterHealth(), users.GetGunReloadTime()));
        Assert.Null(users.GetCurrentRoomData());
    }

    [Fact]
    public void Switching_the_managers_off_and_on_does_not_list_the_levels_twice()
    {
        using var game = new TestGame();
        var tree = game.StartManagers();
        // Switching the tree on again must not add to the filled list, which would then hold eight
        // rooms instead of four.
        tree.SetActive(false);
        tree.SetActive(true);
        Assert.Equal(4, game.Users.lstRoomData.Count);
    }

    /// <summary>
    /// A lost match still counts as played; only a won one raises both numbers.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 1, 1)]
    public void A_finished_match_is_recorded_and_stored(bool won, int played, int wins)
    {
        using var game = new TestGame();
        game.StartManagers();
        game.Users.UpdatePlayerData(won);

        Assert.Equal(played, game.Preferences.GetInt("TotalPlayed"));
        Assert.Equal(wins, game.Preferences.GetInt("TotalWon"));
        Assert.Equal((played, wins), (Constants.TotalPlayed, Constants.TotalWon));
        Assert.Equal((played, wins), (game.Users.playerData.TotalPlayed, game.Users.playerData.TotalWon));
    }

    [Fact]
    public void The_opponent_record_takes_the_match_result()
    {
        using var game = new TestGame();
        game.StartManagers();
        var users = game.Users;
        // The two results add up from here: 1000 - 500 + 1000 = 1500 coins, 10 + 2 = 12 matches
        // and 3 + 1 = 4 wins.
        users.otherPlayerData = new UserData(2, 1, 1000, 10, 3, "Ola");
        users.UpdateOtherPlayerData(-500, false);
        users.UpdateOtherPlayerData(1000, true);
        Assert.Equal((1500, 12, 4), (users.otherPlayerData.Coins, users.otherPlayerData.TotalPlayed, users.otherPlayerData.TotalWon));
    }

    [Fact]
    public void The_bot_never_gets_the_last_avatar_or_level_and_has_fewer_wins_than_matches()
    {
        using var game = new TestGame();
        game.StartManagers();
        var users = game.Users;
        users.lstPlayerAvatars = Enumerable.Range(0, 4).Select(i => Sprite.FromBitmap("a" + i, new SKBitmap(1, 1))).ToList();
        // A fixed seed makes the draws repeatable, so the sets collected below come out the same
        // on each run.
        UserManager.Random = new Random(1234);
        // The player's own avatar is the one the bot may not take; of the ids 0 to 3 that leaves
        // 0, 2 and 3.
        Constants.AvatarId = 1;
        var values = users.lstRoomData.Select(r => r.Value).ToArray();
        var avatars = new HashSet<int>();
        var stakes = new HashSet<int>();

        // The avatar check needs each allowed id to turn up at least once, and 3000 draws make a
        // gap practically impossible.
        for (var i = 0; i < 3000; i++)
        {
            users.CreateAIPlayer("Robo");
            var bot = users.otherPlayerData;
            Assert.Equal((-100, "Robo"), (bot.NetworkId, bot.Name));
            avatars.Add(bot.AvatarId);
            // The levels' coin ranges (5 to 19 times the stake) do not overlap, so the stake is known.
            var stake = values.Single(v => bot.Coins % v == 0 && bot.Coins / v is >= 5 and < 20);
            stakes.Add(stake);
            Assert.InRange(bot.TotalPlayed, 5, 49);
            // The upper bound depends on the bot just made: with 5 matches it may have 1 to 4
            // wins, so it has always lost at least one.
            Assert.InRange(bot.TotalWon, 1, bot.TotalPlayed - 1);
        }
        // Any avatar but the player's own, the last one included.
        Assert.Equal(new[] { 0, 2, 3 }, avatars.Order());
        Assert.DoesNotContain(values[^1], stakes);
    }

    [Fact]
    public void An_avatar_change_is_announced_and_stored()
    {
        using var game = new TestGame();
        game.StartManagers();
        var raised = 0;
        UserManager.OnPlayerAvatarChanged += () => raised++;
        // UpdatePlayerAvatar takes no argument and works from Constants.AvatarId, so the new id
        // has to be set there before the call.
        Constants.AvatarId = 2;
        game.Users.UpdatePlayerAvatar();
        Assert.Equal(1, raised);
        Assert.Equal(2, game.Users.playerData.AvatarId);
        Assert.Equal(2, game.Preferences.GetInt("AvatarId"));
    }

    [Fact]
    public void An_unknown_game_id_gives_the_first_game()
    {
        using var game = new TestGame();
        game.StartManagers();
        // Id 2 is known and gives its own game, while 9 is not and falls back to the first one
        // instead of null.
        Assert.Equal("Tug Of War", game.Users.GetGameData(2).Name);
        Assert.Equal("Race", game.Users.GetGameData(9).Name);
    }
}
