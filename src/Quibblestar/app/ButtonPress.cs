using Quibblestar.Platform.Engine;
using Quibblestar.Services;

namespace Quibblestar.App;

/// <summary>
/// The first half of every button: nothing while input is closed; otherwise close input for a
/// moment and give the click feedback. The caller then starts its handler sequence, which waits
/// <see cref="Constants.ButtonDelay"/> before acting.
/// </summary>
public static class ButtonPress
{
    /// <summary>Seconds input stays closed after a press.</summary>
    public const float BlockSeconds = 0.5f;

    /// <summary>Returns false, doing nothing, while input is closed.</summary>
    public static bool Begin(Transform? btn, float blockSeconds = BlockSeconds)
    {
        if (!InputManager.isTouchAvailable) return false;
        InputManager.instance?.DisableTouchForDelay(blockSeconds);
        AudioManager.Instance?.PlayButtonClick(btn);
        return true;
    }
}
