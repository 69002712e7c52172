using System.Collections;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Services;

namespace Quibblestar.Diagnostics;

/// <summary>
/// The sound check (started with --scene SoundCheck): buttons that play the click and the coin
/// sound through the game's audio manager, to tell whether sound reaches the speakers.
/// </summary>
public sealed class SoundCheck : Component
{
    public void OnClickPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        World.Trace.Write("sound_check", ("sound", "click"));
    }

    public void OnCoinPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        World.Trace.Write("sound_check", ("sound", "coin-press"));
        StartSequence(Coin(), nameof(OnCoinPressed) + "Handler");
    }

    private IEnumerator Coin()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        var audio = AudioManager.Instance;
        audio?.PlayOneshotSound(audio.coinCollect);
        World.Trace.Write("sound_check", ("sound", "coin"));
    }

    public void OnQuitPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(Quit(), nameof(OnQuitPressed) + "Handler");
    }

    private IEnumerator Quit()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        World.App.Quit();
    }
}
