using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Platform.Engine;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Matches;

/// <summary>
/// Who taps for whom when two players share the computer, on the race (each car shows its own
/// side's taps): the halves of the keyboard, the mouse, each gamepad; what a single player taps
/// with; and the gamepads coming and going in the middle of a match.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LocalDuelInputTests
{
    private static void Down(MatchGame m, Key key) => m.World.Input.KeyDown(key);

    /// <summary>What is pressed (over two pads: pad 0 plays as player one, pad 1 as player two), and which cars it moves.</summary>
    public static TheoryData<string, bool, bool> Presses => new()
    {
        { "LeftShift", true, false },
        { "A", true, false },
        { "RightShift", false, true },
        { "L", false, true },
        { "LeftShift RightShift", true, true },
        { "Space", false, false },
        { "Enter", false, false },
        { "pointer", true, false },
        { "pad0 A", true, false },
        { "pad1 A", false, true },
        { "pad1 B", false, false },
        { "held LeftShift", true, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_half_of_the_keyboard_and_each_gamepad_taps_only_for_its_own_player(string press, bool one, bool two)
    {
        using var m = new MatchGame(bot: false, duel: true, game: 1);
        m.World.Input.ConnectPad(0, "Pad Zero");
        m.World.Input.ConnectPad(1, "Pad One");
        m.Step();
        m.RunToRelease();
        var (first, second) = (m.LocalCar.targetPosition.Y, m.OtherCar.targetPosition.Y);
        var input = m.World.Input;
        switch (press.Split(' '))
        {
            case ["pointer"]:
                m.Tap();
                break;
            case [var pad, var button] when pad.StartsWith("pad", StringComparison.Ordinal):
                input.PadDown(pad[3] - '0', Enum.Parse<PadButton>(button));
                m.Step();
                break;
            case ["held", var key]:
                // A key held down and repeated by the system taps once.
                for (var i = 0; i < 5; i++)
                {
                    Down(m, Enum.Parse<Key>(key));
                    m.Step();
                }
                break;
            case var keys:
                m.Keys(keys.Select(Enum.Parse<Key>).ToArray());
                break;
        }
        m.Step(3);
        var moved = (m.LocalCar.targetPosition.Y - first, m.OtherCar.targetPosition.Y - second);
        Assert.Equal(one, moved.Item1 > 0);
        Assert.Equal(two, moved.Item2 > 0);
        if (press.StartsWith("held", StringComparison.Ordinal))
            Assert.Single(m.Game.TraceEvents, e => e.GetProperty("event").GetString() == "player_tap");
    }

    /// <summary>A player alone taps with the mouse, Space or any gamepad that plays; the halves of the keyboard are the duel's.</summary>
    [Theory]
    [InlineData("Space", true)]
    [InlineData("pad A", true)]
    [InlineData("LeftShift", false)]
    [InlineData("L", false)]
    public void A_single_player_taps_with_Space_or_a_gamepad(string press, bool taps)
    {
        using var m = new MatchGame(bot: true, game: 1);
        m.World.Input.ConnectPad(3, "Pad");
        m.Step();
        m.RunToRelease();
        var before = m.LocalCar.targetPosition.Y;
        if (press == "pad A")
        {
            m.World.Input.PadDown(3, PadButton.A);
            m.Step();
        }
        else m.Keys(Enum.Parse<Key>(press));
        m.Step();
        Assert.Equal(taps, m.LocalCar.targetPosition.Y > before);
    }

    /// <summary>
    /// Player two's gamepad pulled out mid-duel: the match pauses (no side taps) and asks; plugged
    /// back in, it plays as player two again and the match goes on. Pulled once more, Play on
    /// (Enter) lets the match go on with the keys.
    /// </summary>
    [Fact]
    public void A_pad_pulled_mid_match_pauses_and_asks_until_it_is_back_or_the_players_play_on()
    {
        using var m = new MatchGame(bot: false, duel: true, game: 1);
        var input = m.World.Input;
        input.ConnectPad(0, "Pad Zero");
        input.ConnectPad(1, "Pad One");
        m.Step();
        m.RunToRelease();
        input.DisconnectPad(1);
        m.Step();
        Assert.True(m.Match.Pause.IsHeldBy(PauseReason.PadLost));
        Assert.True(m.Controller.IsAsking);
        Assert.Contains("Ravi", m.Hud!.Find("PadQuestion/MainPanel/Message")!.GetComponent<Platform.UI.Text>()!.text);
        var (first, second) = (m.LocalCar.targetPosition.Y, m.OtherCar.targetPosition.Y);
        m.Keys(Key.LeftShift, Key.RightShift);
        m.Seconds(1);
        Assert.Equal((first, second), (m.LocalCar.targetPosition.Y, m.OtherCar.targetPosition.Y));

        input.ConnectPad(1, "Pad One");
        m.Step();
        Assert.False(m.Controller.IsAsking);
        Assert.False(m.Match.Pause.IsPaused);
        Assert.Equal(PlayerSlot.Two, input.PadOf(PlayerSlot.Two)?.Slot);
        input.PadDown(1, PadButton.A);
        m.Step(2);
        Assert.True(m.OtherCar.targetPosition.Y > second);

        input.PadUp(1, PadButton.A);
        input.DisconnectPad(1);
        m.Step();
        Assert.True(m.Match.Pause.IsPaused);
        m.Keys(Key.Enter);
        m.Seconds(0.5);
        Assert.False(m.Controller.IsAsking);
        Assert.False(m.Match.Pause.IsPaused);
        var now = m.OtherCar.targetPosition.Y;
        m.Keys(Key.L);
        m.Step();
        Assert.True(m.OtherCar.targetPosition.Y > now, "player two plays on with the keys");
    }

    /// <summary>Online the opponent plays on whatever happens here: a pad pulled only asks, and the match is not held.</summary>
    [Fact]
    public void Online_a_pad_pulled_asks_without_holding_the_match()
    {
        using var m = new MatchGame(bot: false, game: 1);
        m.World.Input.ConnectPad(0, "Pad Zero");
        m.Step();
        m.RunToRelease();
        m.World.Input.DisconnectPad(0);
        m.Step();
        Assert.True(m.Controller.IsAsking);
        Assert.False(m.Match.Pause.IsPaused);
    }

    /// <summary>A pad plugged in mid-duel joins as the next player without one: the first as player one, the second as player two.</summary>
    [Fact]
    public void A_pad_plugged_in_mid_match_joins_as_the_next_free_player()
    {
        using var m = new MatchGame(bot: false, duel: true, game: 1);
        m.RunToRelease();
        m.World.Input.ConnectPad(5, "Late Pad");
        m.Step();
        m.World.Input.ConnectPad(6, "Later Pad");
        m.Step();
        var (first, second) = (m.LocalCar.targetPosition.Y, m.OtherCar.targetPosition.Y);
        m.World.Input.PadDown(6, PadButton.A);
        m.Step(2);
        Assert.Equal(first, m.LocalCar.targetPosition.Y);
        Assert.True(m.OtherCar.targetPosition.Y > second);
        Assert.False(m.Match.Pause.IsPaused);
    }
}
