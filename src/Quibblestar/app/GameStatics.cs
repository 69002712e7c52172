using Quibblestar.Net;
using Quibblestar.Services;

namespace Quibblestar.App;

/// <summary>
/// Puts every process-wide holder of the app shell back to its start-up state. The game runs
/// once per process and never needs it; tests that build several worlds in one process do.
/// </summary>
internal static class GameStatics
{
    internal static void Reset()
    {
        Singleton.CurrentWorld = null;
        Constants.Reset();
        Localisation.LocaleManager.ResetStatics();
        GameSettings.Reset();
        PlayerIdentity.Reset();
        InputManager.ResetStatics();
        UserManager.ResetStatics();
        StackManager.ResetStatics();
        InviteLinkController.ResetStatics();
        NotificationManager.ResetStatics();
        CalculateCurrentWidth.ResetStatics();
        AudioManager.ResetStatics();
        AnalyticsController.ResetStatics();
        AppEventsManager.ResetStatics();
        AdsManager.ResetStatics();
        IAPManager.ResetStatics();
        SecondaryAdsController.ResetStatics();
        NetworkManager.ResetStatics();
        GameController.ResetStatics();
        Games.GamePlayContoller.ResetStatics();
        Games.Shooter.Shooter.ResetStatics();
        Games.Shooter.Bullet.ResetStatics();
        Games.MatchSession.Reset();
        Games.PendingMatch.Reset();
        Games.LocalDuel.Reset();
        Screens.ConfirmQuestion.ResetStatics();
    }
}
