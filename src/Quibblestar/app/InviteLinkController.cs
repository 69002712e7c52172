using Quibblestar.Platform.Engine;

namespace Quibblestar.App;

/// <summary>
/// The persistent handler of invite links. At the end of loading it makes the first-screen
/// decision, unless an invite link is already being handled.
/// </summary>
public sealed class InviteLinkController : Component
{
    public static InviteLinkController? Instance;

    /// <summary>Set while an invite link that opened the game is being handled.</summary>
    public bool isLinkClicked;

    protected override void Awake()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the main menu for a player who has a name, else the first-start screen; nothing while a link is handled.</summary>
    public void Init()
    {
        if (isLinkClicked) return;
        OpenFirstScreen(World);
    }

    /// <summary>The first-screen decision itself, also used when no controller is loaded.</summary>
    public static void OpenFirstScreen(World world)
    {
        var name = world.Preferences.GetString("PlayerName", "");
        if (!string.IsNullOrEmpty(name))
        {
            PlayerIdentity.NickName = name;
            StackManager.Instance.SpawanUIScreen("MainScreen", true, true, true);
        }
        else
        {
            StackManager.Instance.SpawanUIScreen("InitScreen", true, true, true);
        }
    }

    internal static void ResetStatics() => Instance = null;
}
