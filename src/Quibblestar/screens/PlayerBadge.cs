/*
 * Fills the avatar image and name text when enabled and again at each avatar event from
 * UserManager, rereading the stored name only at those moments.
 */
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Protocol;

namespace Quibblestar.Screens;

/// <summary>The player's avatar and name on a screen, following every change of avatar.</summary>
public sealed class PlayerBadge : Component
{
    public Image? avatar;
    public Text? playerName;

    protected override void OnEnable()
    {
        UserManager.OnPlayerAvatarChanged += Show;
        Show();
    }

    protected override void OnDisable() => UserManager.OnPlayerAvatarChanged -= Show;

    private void Show()
    {
        var avatars = UserManager.Instance?.lstPlayerAvatars;
        // Clamp throws when its maximum is below its minimum, so an empty list must be skipped;
        // with 5 avatars, id -1 shows index 0 and id 9 shows index 4.
        if (avatar != null && avatars is { Count: > 0 })
            avatar.sprite = avatars[Math.Clamp(Constants.AvatarId, 0, avatars.Count - 1)];
        if (playerName != null)
            playerName.text = PlayerNames.WithoutBidiControls(World.Preferences.GetString(PlayerNameInputField.playerNamePrefKey, PlayerIdentity.NickName.Trim()));
    }
}
