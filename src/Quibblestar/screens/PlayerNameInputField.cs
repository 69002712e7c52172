/*
 * Passes edits of the InputField on its own object through SetPlayerName into both the preferences
 * and PlayerIdentity.NickName, after Start has loaded any stored name.
 */
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Protocol;

namespace Quibblestar.Screens;

/// <summary>Keeps the typed name as the player's name: stored, and used as the online nickname.</summary>
public sealed class PlayerNameInputField : Component
{
    public const string playerNamePrefKey = "PlayerName";

    private InputField? _field;

    protected override void Awake()
    {
        _field = GetComponent<InputField>();
        if (_field != null) _field.onValueChanged += SetPlayerName;
    }

    protected override void OnDestroy()
    {
        if (_field != null) _field.onValueChanged -= SetPlayerName;
    }

    protected override void Start()
    {
        var prefs = World.Preferences;
        // Null marks a name never stored: the field then keeps its text and the nickname becomes
        // empty.
        var stored = prefs.HasKey(playerNamePrefKey) ? prefs.GetString(playerNamePrefKey) : null;
        if (_field != null && stored != null) _field.text = stored;
        PlayerIdentity.NickName = stored ?? "";
    }

    public void SetPlayerName(string value)
    {
        value = PlayerNames.WithoutBidiControls(value);
        // Only the nickname gets the trailing space: typing "Ann" stores "Ann" but sets "Ann ",
        // which PlayerBadge trims when no name is stored.
        PlayerIdentity.NickName = value + " ";
        World.Preferences.SetString(playerNamePrefKey, value);
    }
}
