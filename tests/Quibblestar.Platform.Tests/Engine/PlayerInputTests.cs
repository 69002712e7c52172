using System.Text.Json;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Hosting;
using static Quibblestar.Platform.Engine.PlayerSlot;

namespace Quibblestar.Platform.Tests.Engine;

/// <summary>Players at one computer: the keyboard's two halves, the pointer, gamepads as players and as the menu keys.</summary>
public class PlayerInputTests
{
    private static (int One, int Two) Taps(InputState input, TapSource from = TapSource.All)
        => (input.TapsThisFrame(One, from), input.TapsThisFrame(Two, from));

    [Theory]
    [InlineData(Key.LeftShift, 1, 0)]
    [InlineData(Key.A, 1, 0)]
    [InlineData(Key.RightShift, 0, 1)]
    [InlineData(Key.L, 0, 1)]
    [InlineData(Key.Space, 0, 0)]
    [InlineData(Key.Enter, 0, 0)]
    public void Each_half_of_the_keyboard_taps_for_its_own_player_only(Key key, int one, int two)
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        input.KeyDown(key);
        t.Step();
        Assert.Equal((one, two), Taps(input));
        Assert.Equal((one, two), Taps(input, TapSource.Keys));
        t.Step();
        Assert.Equal((0, 0), Taps(input));
        input.KeyUp(key);
        t.Step();
        Assert.Equal((0, 0), Taps(input));
    }

    /// <summary>The window library's key code (the layout's letter) and scan code (where the key sits: A is 4, L is 15, Q is 20).</summary>
    [Theory]
    [InlineData('a', 4, Key.A)]
    [InlineData('l', 15, Key.L)]
    [InlineData('a', 20, Key.A)]        // a layout with A where Q sits: the key named A taps
    [InlineData('q', 4, Key.None)]      // ... and the key where A sits is Q there
    [InlineData(0x94B, 4, Key.A)]       // a Devanagari layout has no Latin letter: where A sits
    [InlineData(0x924, 15, Key.L)]
    [InlineData((1 << 30) | 225, 225, Key.LeftShift)]
    [InlineData((1 << 30) | 229, 229, Key.RightShift)]
    public void The_tap_letters_follow_the_layout_and_where_it_has_no_latin_letters_the_keys_place(int code, int scan, Key key)
        => Assert.Equal(key, SdlEvents.KeyOf(code, scan));

    [Fact]
    public void Every_press_of_a_frame_counts_for_its_player_and_the_trace_shows_both_players()
    {
        var lines = new List<string>();
        var trace = new EventTrace(null) { Listener = lines.Add };
        using var t = new TestWorld(trace: trace);
        trace.Clock = t.World.Clock;
        var input = t.World.Input;
        input.ConnectPad(0, "Pad");
        t.Step();
        input.KeyDown(Key.LeftShift);
        input.KeyDown(Key.RightShift);
        input.Tap(100, 100);
        input.PadDown(0, PadButton.A);
        // Two quick presses of L between two frames are two taps.
        input.KeyDown(Key.L);
        input.KeyUp(Key.L);
        input.KeyDown(Key.L);
        t.Step();
        Assert.Equal((3, 3), Taps(input));
        Assert.Equal((1, 3), Taps(input, TapSource.Keys));
        Assert.Equal((1, 0), Taps(input, TapSource.Pads));
        Assert.Equal((1, 0), Taps(input, TapSource.Pointer));
        Assert.Equal(2, input.TapsThisFrame(One, TapSource.Keys | TapSource.Pads));

        var taps = lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == "player_tap")
            .Select(e => (e.GetProperty("frame").GetInt32(), e.GetProperty("player").GetInt32(), e.GetProperty("keys").GetInt32(),
                e.GetProperty("pads").GetInt32(), e.GetProperty("pointer").GetInt32()));
        Assert.Equal(new[] { (2, 1, 1, 1, 1), (2, 2, 3, 0, 0) }, taps);
        Assert.Contains(lines, l => l.Contains("\"event\":\"pad_connected\",\"pad\":0,\"name\":\"Pad\",\"player\":1"));
    }

    /// <summary>The window's events for a key: a press, the system's repeats while it is held, the release.</summary>
    [Theory]
    [InlineData(Key.LeftShift, 1, 1)]
    [InlineData(Key.L, 1, 1)]
    [InlineData(Key.Space, 0, 1)]
    [InlineData(Key.Backspace, 0, 6)]
    public void A_held_key_taps_once_however_often_the_system_repeats_it(Key key, int taps, int presses)
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        int tapped = 0, pressed = 0;
        void Frame()
        {
            t.Step();
            tapped += input.TapsThisFrame(One) + input.TapsThisFrame(Two);
            if (input.GetKeyDown(key)) pressed++;
        }
        WindowHost.ApplyKey(input, key, pressed: true, repeat: false);
        Frame();
        for (var i = 0; i < 5; i++)
        {
            WindowHost.ApplyKey(input, key, pressed: true, repeat: true);
            Frame();
        }
        // A second press with no release between, from any host, is no new press either.
        input.KeyDown(key);
        Frame();
        WindowHost.ApplyKey(input, key, pressed: false, repeat: false);
        Frame();
        Assert.Equal((taps, presses), (tapped, pressed));
        Assert.False(input.GetKey(key));
    }

    [Fact]
    public void Pads_join_as_the_next_free_player_and_a_pad_plugged_in_after_one_was_pulled_takes_its_place()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        var joined = new List<GamePadInfo>();
        var left = new List<GamePadInfo>();
        input.PadConnected += joined.Add;
        input.PadDisconnected += left.Add;
        input.ConnectPad(3, "Left pad");
        input.ConnectPad(0, "Right pad");
        input.ConnectPad(5, "Third pad");
        input.ConnectPad(3, "Left pad (renamed)"); // already there: no second join
        t.Step();
        Assert.Equal(new GamePadInfo[] { new(3, "Left pad", One), new(0, "Right pad", Two), new(5, "Third pad", null) }, joined);
        Assert.Equal(new GamePadInfo(3, "Left pad (renamed)", One), input.PadOf(One));

        // The third pad plays as nobody: its A is Enter for the menus but no one's tap.
        input.PadDown(5, PadButton.A);
        t.Step();
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.Equal((0, 0), Taps(input));

        // Player one's pad is pulled: the event says whose it was, the pad waiting does not take
        // the place, and the next pad plugged in plays as player one.
        input.DisconnectPad(3);
        input.DisconnectPad(3);
        t.Step();
        Assert.Equal(new GamePadInfo(3, "Left pad (renamed)", One), Assert.Single(left));
        Assert.Null(input.PadOf(One));
        Assert.Null(input.Pads.Single(p => p.Index == 5).Slot);
        input.ConnectPad(1, "Left pad");
        t.Step();
        Assert.Equal(1, input.PadOf(One)?.Index);

        // A pulled pad's place is kept even when a lower one is free: the pad player who chose to
        // be player two (the other plays on the keyboard) comes back as player two.
        input.DisconnectPad(0);
        input.DisconnectPad(1);
        input.DisconnectPad(5);
        input.ConnectPad(7, "Pad");
        t.Step();
        Assert.True(input.AssignPad(7, Two) && !input.AssignPad(9, One));
        input.DisconnectPad(7);
        t.Step();
        input.ConnectPad(4, "Pad");
        t.Step();
        Assert.Equal(new GamePadInfo(4, "Pad", Two), input.PadOf(Two));
        Assert.Null(input.PadOf(One));

        // Giving a pad another pad's player swaps the two.
        input.ConnectPad(0, "Other pad");
        t.Step();
        Assert.Equal(0, input.PadOf(One)?.Index);
        Assert.True(input.AssignPad(0, Two));
        Assert.Equal((4, 0), (input.PadOf(One)?.Index, input.PadOf(Two)?.Index));
        input.PadDown(0, PadButton.A);
        t.Step();
        Assert.Equal((0, 1), Taps(input));
        Assert.Equal((0, 1), Taps(input, TapSource.Pads));
    }

    [Fact]
    public void A_pads_buttons_press_the_menu_keys_once_with_the_keyboard_and_are_let_go_when_it_is_pulled()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        input.ConnectPad(2, "Pad");
        t.Step();
        foreach (var (button, key) in new[]
        {
            (PadButton.A, Key.Enter), (PadButton.B, Key.Escape), (PadButton.DPadUp, Key.Up),
            (PadButton.DPadDown, Key.Down), (PadButton.DPadLeft, Key.Left), (PadButton.DPadRight, Key.Right),
        })
        {
            input.PadDown(2, button);
            t.Step();
            Assert.True(input.GetKeyDown(key) && input.GetKey(key), $"{button} presses {key}");
            Assert.Contains(new InputEvent(InputEventKind.KeyDown, Key: key, Pad: 2), input.Events);
            input.PadUp(2, button);
            t.Step();
            Assert.True(input.GetKeyUp(key) && !input.GetKey(key), $"{button} lets {key} go");
        }

        // Enter and A in one frame are one press; A let go while Enter stays down is no release.
        input.KeyDown(Key.Enter);
        input.PadDown(2, PadButton.A);
        t.Step();
        Assert.Single(input.Events, e => e.Kind == InputEventKind.KeyDown);
        input.PadUp(2, PadButton.A);
        t.Step();
        Assert.True(input.GetKey(Key.Enter) && !input.GetKeyUp(Key.Enter));
        Assert.DoesNotContain(input.Events, e => e.Kind == InputEventKind.KeyUp);
        input.PadDown(2, PadButton.A);
        t.Step();
        Assert.False(input.GetKeyDown(Key.Enter));
        input.KeyUp(Key.Enter);
        t.Step();
        Assert.True(input.GetKey(Key.Enter) && !input.GetKeyUp(Key.Enter));

        // Pulled while it holds A and B: both keys come up in that frame.
        input.PadDown(2, PadButton.B);
        t.Step();
        input.DisconnectPad(2);
        t.Step();
        Assert.True(input.GetKeyUp(Key.Enter) && input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Enter) || input.GetKey(Key.Escape));

        // A pad that is not connected presses nothing.
        input.PadDown(2, PadButton.A);
        t.Step();
        Assert.False(input.GetKey(Key.Enter));
        Assert.DoesNotContain(input.Events, e => e.Kind == InputEventKind.PadButtonDown);
    }
}
