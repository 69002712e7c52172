using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games;

/// <summary>
/// On the start countdown of a match two players here play: each player's name with the keys
/// that tap for them (the left Shift or A, the right Shift or L) and, when a gamepad plays as
/// them, its A (the settings name the pads). It shows only in such a match and follows a gamepad plugged in or pulled out
/// while the countdown runs.
/// </summary>
public sealed class DuelKeysHint : Component
{
    public Text? txtNameOne;
    public Text? txtKeysOne;
    public Text? txtNameTwo;
    public Text? txtKeysTwo;

    protected override void OnEnable()
    {
        if (!Constants.isLocalDuel)
        {
            GameObject.SetActive(false);
            return;
        }
        World.Input.PadConnected += OnPadsChanged;
        World.Input.PadDisconnected += OnPadsChanged;
        Show();
    }

    protected override void OnDisable()
    {
        World.Input.PadConnected -= OnPadsChanged;
        World.Input.PadDisconnected -= OnPadsChanged;
    }

    private void OnPadsChanged(GamePadInfo pad) => Show();

    private void Show()
    {
        var users = UserManager.Instance;
        Fill(txtNameOne, txtKeysOne, users?.playerData.Name ?? "", TextIds.KeysPlayerOne, PlayerSlot.One);
        Fill(txtNameTwo, txtKeysTwo, users?.otherPlayerData.Name ?? "", TextIds.KeysPlayerTwo, PlayerSlot.Two);
    }

    private void Fill(Text? name, Text? keys, string player, string keysId, PlayerSlot slot)
    {
        if (name != null) name.setComposedText(() => player);
        if (keys == null) return;
        var pad = World.Input.PadOf(slot) != null;
        keys.setComposedText(() =>
        {
            var line = LocalizationExtention.GetTextFromID(keysId);
            return pad ? line + "\n" + LocalizationExtention.GetTextFromID(TextIds.KeysPad) : line;
        });
    }
}
