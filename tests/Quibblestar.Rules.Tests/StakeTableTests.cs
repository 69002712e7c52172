/*
 * Compares the built-in stake table and games list with the resource files that SourceTables
 * reads, so changing one copy without the other fails here. The remaining tests give the parsers
 * inline XML or look levels up. A room missing an attribute keeps the rows before it and sets
 * Fault, while text that is not XML throws FormatException.
 */
using System.Globalization;

namespace Quibblestar.Rules.Tests;

public sealed class StakeTableTests
{
    [Fact]
    public void The_built_in_table_is_the_file_the_game_reads()
    {
        var game = StakeTable.Parse(SourceTables.Read("RoomDetails.xml"));
        Assert.Null(StakeTable.Embedded.Fault);
        Assert.Equal(game.Levels, StakeTable.Embedded.Levels);
        // Compared in order, so the ids must run 1 to 4 as well as all be there.
        Assert.Equal(new[] { 1, 2, 3, 4 }, StakeTable.Embedded.Levels.Select(l => l.Id));
    }

    [Fact]
    public void A_room_missing_an_attribute_ends_the_table_with_its_line_and_numbers_that_do_not_parse_take_their_defaults()
    {
        // The culture is shared with whatever runs next on this thread, so it is saved here and
        // restored in the finally even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        // A machine that writes decimals with a comma reads the table as the table is written.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var table = StakeTable.Parse("""
                <Rooms>
                  <Room id="1" value="100" speed="5.5" name="One" matchcount="x" reloadspeed="0,75" health="NaN" />
                  <Group><Room id="2" value=" 500 " speed="6" name="Two" matchcount="4" reloadspeed="0.6" health="6" /></Group>
                  <Room id="3" value="900" speed="6" name="Three" matchcount="4" health="6" />
                  <Room id="4" value="999" speed="6" name="Four" matchcount="4" reloadspeed="0.6" health="6" />
                </Rooms>
                """);
            // Room 2 is read although it sits inside a Group. Room 3 lacks reloadspeed, so reading
            // stops there and the complete room 4 is dropped too.
            Assert.Equal(new[] { 1, 2 }, table.Levels.Select(l => l.Id));
            // The match count, reload speed and health of room 1 do not parse, so they must equal
            // what a new StakeLevel starts with.
            Assert.Equal(new StakeLevel { Id = 1, Value = 100, Name = "One" }, table.Levels[0]);
            // The spaces around 500 do not stop it from parsing.
            Assert.Equal((500, 6f, 0.6f), (table.Levels[1].Value, table.Levels[1].Speed, table.Levels[1].ReloadSpeed));
            Assert.StartsWith("Xmls/RoomDetails:4:", table.Fault);
            Assert.Contains("\"reloadspeed\"", table.Fault);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Text_that_is_not_xml_is_refused()
        => Assert.Throws<FormatException>(() => StakeTable.Parse("<Rooms><Room id=\"1\""));

    [Fact]
    public void Levels_are_found_by_position_and_by_id_and_the_games_fall_back_outside_the_table()
    {
        var table = StakeTable.Embedded;
        Assert.Equal(2, table.AtPosition(2)!.Id);
        Assert.Null(table.AtPosition(0));
        Assert.Null(table.ById(9));
        Assert.Equal((4, 6, 0.6f), (FlipRules.FlipsToWin(table.ById(2)), ShooterRules.Health(table.ById(2)), ShooterRules.Reload(table.ById(2))));
        // A null level, such as ById(9) gives above, yields these fallbacks instead of an
        // exception.
        Assert.Equal((5, 5, 0.75f), (FlipRules.FlipsToWin(null), ShooterRules.Health(null), ShooterRules.Reload(null)));
    }

    [Fact]
    public void The_built_in_games_list_is_the_one_the_games_loading_scene_gives()
    {
        // Order counts as well as content, since both sides are compared as sequences.
        Assert.Equal(GameList.Parse(SourceTables.Read("Loading.xml", "Scenes")), GameList.Ids);
        Assert.Equal(new[] { GameIds.Race, GameIds.TugOfWar, GameIds.FlipTheBox, GameIds.SpaceShooter, GameIds.PirateRace }, GameList.Ids);
        Assert.True(GameList.Contains(GameIds.PirateRace));
        Assert.False(GameList.Contains(99));
    }

    [Theory]
    [InlineData("<Scene><List field=\"lstGameData\" /></Scene>", "lists no games")]
    [InlineData("<Scene><List field=\"lstGameData\"><Item Id=\"x\" /></List></Scene>", "no whole-number")]
    [InlineData("<Scene>", "not well-formed")]
    public void A_games_list_with_a_fault_is_refused(string xml, string why)
        => Assert.Contains(why, Assert.Throws<FormatException>(() => GameList.Parse(xml)).Message);
}
