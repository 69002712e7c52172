/*
 * Checks the audio manager in a bare TestGame: StartManagers brings it up, the preferences hold
 * its sound and music switches, and game.Audio.Played lists the sounds that were played. The tests
 * flip switches, press buttons and ask for fades, then let game time pass and compare volume,
 * button scale, events and that list. Preferences and event handlers that concern start-up must be
 * in place before StartManagers.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Services;

namespace Quibblestar.Tests.AppShell;

/// <summary>
/// AudioManager's instance and events are static, so these tests share a collection, within which
/// xUnit runs them one at a time.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AudioTests
{
    /// <summary>
    /// A stored 1 means off. A preference never written reads as 0 and so means on, which is why
    /// both switches start enabled.
    /// </summary>
    [Fact]
    public void The_switches_are_stored_inverted_and_announced()
    {
        using var game = new TestGame();
        game.StartManagers();
        var audio = AudioManager.Instance!;
        var sound = new List<bool>();
        var music = new List<bool>();
        AudioManager.OnSoundStatusChangedEvent += sound.Add;
        AudioManager.OnMusicStatusChangedEvent += music.Add;
        Assert.True(audio.isSoundEnabled && audio.isMusicEnabled);

        audio.ToggleSoundStatus();
        audio.ToggleMusicStatus();
        Assert.Equal((1, 1), (game.Preferences.GetInt("isSoundEnabled"), game.Preferences.GetInt("isMusicEnabled")));
        audio.ToggleSoundStatus();
        Assert.Equal(0, game.Preferences.GetInt("isSoundEnabled"));

        // The events carry the new state, not the stored number: sound went off and on again,
        // music only off.
        Assert.Equal(new[] { false, true }, sound);
        Assert.Equal(new[] { false }, music);
    }

    [Fact]
    public void Stored_switches_that_are_off_are_read_and_announced_at_start()
    {
        using var game = new TestGame();
        game.Preferences.SetInt("isSoundEnabled", 1);
        game.Preferences.SetInt("isMusicEnabled", 1);
        // One list for both events, so that their order is checked too.
        var announced = new List<string>();
        AudioManager.OnSoundStatusChangedEvent += on => announced.Add("sound " + on);
        AudioManager.OnMusicStatusChangedEvent += on => announced.Add("music " + on);
        game.StartManagers();
        game.Step(5);

        var audio = AudioManager.Instance!;
        Assert.False(audio.isSoundEnabled || audio.isMusicEnabled);
        Assert.Equal(new[] { "sound False", "music False" }, announced);
        // The music source is authored to play on its own; with music off it stays silent.
        Assert.DoesNotContain("Audio/music", game.Audio.Played);
        Assert.False(audio.backgroundAudioSource!.isPlaying);
    }

    [Fact]
    public void With_sound_off_a_button_is_silent_but_still_presses_down_and_back()
    {
        using var game = new TestGame();
        game.Preferences.SetInt("isSoundEnabled", 1);
        game.StartManagers();
        var button = game.World.CreateObject("Button").Transform;

        AudioManager.Instance!.PlayButtonClick(button);
        // About the deepest point of the press, at 0.9 of full size; the range allows for frame
        // timing.
        game.Seconds(0.1);
        Assert.InRange(button.LocalScale.X, 0.89f, 0.91f);
        game.Seconds(0.2);

        // After 0.3 seconds in all, the scale must be back at exactly one, with no remainder.
        Assert.Equal(Vector3.One, button.LocalScale);
        Assert.DoesNotContain("Audio/click", game.Audio.Played);
    }

    [Fact]
    public void With_sound_on_a_press_by_code_clicks_without_animating()
    {
        using var game = new TestGame();
        game.StartManagers();
        AudioManager.Instance!.PlayButtonClick(null);
        // Counts only the click, so other sounds in the list, such as the music, do not matter.
        Assert.Single(game.Audio.Played, "Audio/click");
    }

    /// <summary>
    /// Each press comes before the last animation is over. If a press took the current size as its
    /// resting size, five could leave the button near 0.9 to the fifth, about 0.59.
    /// </summary>
    [Fact]
    public void Presses_during_the_animation_never_shrink_the_button()
    {
        using var game = new TestGame();
        game.StartManagers();
        var button = game.World.CreateObject("Button").Transform;
        for (var i = 0; i < 5; i++)
        {
            AudioManager.Instance!.PlayButtonClick(button);
            game.Step(4);
        }
        game.Seconds(0.5);
        Assert.Equal(Vector3.One, button.LocalScale);
    }

    [Fact]
    public void Music_fades_to_the_match_level_back_to_the_authored_level_and_stops_when_switched_off_mid_fade()
    {
        using var game = new TestGame();
        game.StartManagers();
        var audio = AudioManager.Instance!;
        var music = audio.backgroundAudioSource!;
        Assert.True(music.isPlaying);
        Assert.Equal(0.5f, music.volume);

        audio.IncreaseBGMusic(true);
        // Long enough for the whole fade, from the authored 0.5 down to 0.25.
        game.Seconds(1.6);
        Assert.Equal(0.25f, music.volume, 3);

        audio.IncreaseBGMusic(false);
        game.Seconds(0.5);
        // Switches off half a second into the fade back up, while the volume is still moving.
        audio.ToggleMusicStatus();
        Assert.False(music.isPlaying);
        // Outlasts what was left of the fade, which must not start the music again.
        game.Seconds(1.5);
        Assert.False(music.isPlaying);

        audio.ToggleMusicStatus();
        Assert.True(music.isPlaying);
        Assert.Equal(0.5f, music.volume, 3); // back at the menus' level, the authored one
    }

    [Fact]
    public void A_fade_asked_for_while_music_is_off_changes_nothing()
    {
        using var game = new TestGame();
        game.StartManagers();
        var audio = AudioManager.Instance!;
        var music = audio.backgroundAudioSource!;
        audio.ToggleMusicStatus();
        // Counted after the switch-off, so the music's own start is already included and only new
        // sounds would show.
        var played = game.Audio.Played.Count;

        audio.IncreaseBGMusic(true);
        // Longer than a full fade, so one that ran unheard would have brought the volume to 0.25.
        game.Seconds(2);

        Assert.Equal(0.5f, music.volume);
        Assert.False(music.isPlaying);
        Assert.Equal(played, game.Audio.Played.Count);
    }

    /// <summary>
    /// Of three calls only the first plays: the second has no clip and the third comes with sound
    /// off.
    /// </summary>
    [Fact]
    public void One_shot_sounds_play_only_with_sound_on()
    {
        using var game = new TestGame();
        game.StartManagers();
        var audio = AudioManager.Instance!;
        audio.PlayOneshotSound(audio.coinCollect);
        audio.PlayOneshotSound(null);
        audio.ToggleSoundStatus();
        audio.PlayOneshotSound(audio.coinCollect);
        Assert.Single(game.Audio.Played, "Audio/coin");
    }
}
