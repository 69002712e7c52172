using Quibblestar.App;
using Quibblestar.Platform.Resources;
using Quibblestar.Rules;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Net;

/// <summary>The rules library (and with it the room service) knows the games and stake levels the game itself reads, from the same files.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchTablesTests
{
    [Fact]
    public void The_rules_know_the_games_and_stake_levels_the_game_reads()
    {
        using var game = new TestGame(resourceRoot: ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory));
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.World.Scenes.LoadScene("Loading");
        game.Step(2);
        var users = UserManager.Instance!;

        Assert.Equal(users.lstGameData.Select(g => g.Id), GameList.Ids);
        Assert.Equal(users.lstRoomData.Select(r => r.Id), StakeTable.Embedded.Levels.Select(l => l.Id));
        Assert.NotEmpty(GameList.Ids);
    }
}
