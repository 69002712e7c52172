using System.Collections;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The agreement on the next match between the two result screens, over "RematchMessage", or
/// simulated when the opponent is a bot or gone. A request carries only a game id: one for the
/// receiver's <see cref="currentGameMode"/> asks for a rematch, any other asks to change. A copy
/// starts when it has asked and receives the same game, or when it asks for the game it has
/// already received; so two requests crossing each other start both copies exactly once, each
/// taking the stake in its own start. In a duel of two players at this computer nobody is asked:
/// Rematch and Change Game start the next match at once, for both.
/// </summary>
public sealed class RematchNegotiation
{
    private readonly GameComplete screen;
    private readonly ResultView view;
    private bool refused;
    private bool awaitingSimulated;

    internal RematchNegotiation(GameComplete screen, ResultView view)
    {
        this.screen = screen;
        this.view = view;
    }

    /// <summary>The local player has sent a request for a next match.</summary>
    public bool hasAsked;

    /// <summary>The game id of the opponent's last request; 0 until one arrives.</summary>
    public int receivedGameMode;

    /// <summary>The game id of the next match as this screen sees it.</summary>
    public int currentGameMode;

    /// <summary>True once the next match is agreed on this screen.</summary>
    public bool IsStarting { get; private set; }

    /// <summary>The connection to the room service was lost on this screen (online matches only).</summary>
    public bool IsOffline { get; private set; }

    /// <summary>A request for the next match waits for its answer.</summary>
    public bool RequestPending => awaitingSimulated || hasAsked && !refused && !IsOffline && GameController.isOtherPlayerConnected;

    /// <summary>A request can be made: not while a simulated answer is pending, after a refusal, once the next match is agreed, or without a connection.</summary>
    public bool CanRequest => !IsStarting && !refused && !awaitingSimulated && !IsOffline;

    /// <summary>No further request can be made from this screen (Leave, too, stops it).</summary>
    public void Stop() => refused = true;

    /// <summary>Asks for a match of <see cref="currentGameMode"/>.</summary>
    public void Rematch()
    {
        if (!CanRequest) return;
        if (Constants.isLocalDuel)
        {
            StartDuel(currentGameMode);
            return;
        }
        if (!GameController.isOtherPlayerConnected)
        {
            view.ShowBubble(true, TextIds.LetsPlay(currentGameMode));
            awaitingSimulated = true;
            screen.Reward.Update();
            screen.After(GameComplete.BotRematchDelay, SimulatedAnswer, nameof(GameComplete.ShowResponseWithDelay));
            return;
        }
        Send(currentGameMode);
    }

    // Asks the opponent for a match of gameMode, when the coins suffice for it; the opponent's
    // earlier request for the same game makes it agreed at once.
    private void Send(int gameMode)
    {
        if (Constants.TotalCoins < GameComplete.Stake)
        {
            StackManager.Instance.ShowAlertWithID(TextIds.NotEnoughCoinsAgain);
            return;
        }
        hasAsked = true;
        GameController.Instance?.AskForRematch(gameMode);
        view.ShowBubble(true, TextIds.LetsPlay(gameMode));
        screen.Reward.Update();
        if (gameMode != receivedGameMode)
        {
            view.HideBubble(false);
            return;
        }
        currentGameMode = gameMode;
        view.ShowGameIcon(currentGameMode);
        Begin();
    }

    /// <summary>The opponent's request for <paramref name="gameMode"/>.</summary>
    public void Received(int gameMode)
    {
        if (IsStarting) return;
        receivedGameMode = gameMode;
        view.ShowBubble(false, TextIds.LetsPlay(gameMode));
        if (gameMode == currentGameMode)
        {
            if (hasAsked)
            {
                view.ShowGameIcon(currentGameMode);
                Begin();
            }
            return;
        }
        var alert = StackManager.Instance.SpawanUIScreen(GameComplete.ChangeAlertScreen, false, true, false);
        if (alert?.GetComponent<GameChangeAlert>() is { } answer)
        {
            answer.gameId = gameMode;
            answer.gameCompletePrefab = screen.GameObject;
        }
    }

    /// <summary>The change-game popup's choice; <see cref="Constants.CurrentGame"/> already holds it.</summary>
    public void ChangeTo(int gameMode)
    {
        if (!CanRequest) return;
        if (Constants.isLocalDuel)
        {
            StartDuel(gameMode);
            return;
        }
        if (gameMode == currentGameMode)
        {
            if (!Constants.isAIPlay)
            {
                Rematch();
                return;
            }
            view.ShowBubble(true, TextIds.LetsPlay(gameMode));
            RefuseLater();
            return;
        }
        if (GameController.isOtherPlayerConnected) Send(gameMode);
        else
        {
            view.ShowBubble(true, TextIds.LetsPlay(gameMode));
            RefuseLater();
        }
        currentGameMode = gameMode;
        view.ShowGameIcon(currentGameMode);
    }

    /// <summary>The change-game alert's answer: true takes the opponent's game and asks for it; false leaves its request open.</summary>
    public void Respond(bool status)
    {
        if (!status) return;
        // Only a copy of another build could ask for a game this one cannot play: say so and stay.
        if (!GameAvailability.IsPlayable(screen.World, receivedGameMode))
        {
            StackManager.Instance.ShowAlertWithID(TextIds.ComingSoon);
            return;
        }
        currentGameMode = receivedGameMode;
        view.ShowGameIcon(currentGameMode);
        Rematch();
    }

    /// <summary>
    /// The simulated answer to a rematch. The bot agrees half the time when the coins suffice;
    /// an online opponent who has left the room cannot play, so it always refuses.
    /// </summary>
    public void SimulatedAnswer()
    {
        awaitingSimulated = false;
        if (!Constants.isAIPlay || GameComplete.Random.Next(0, 2) == 1 || Constants.TotalCoins < GameComplete.Stake)
        {
            CantPlay();
            return;
        }
        view.ShowBubble(false, TextIds.LetsPlay(currentGameMode));
        Begin();
    }

    private void RefuseLater()
    {
        awaitingSimulated = true;
        screen.Reward.Update();
        screen.After(GameComplete.Random.Next(1, 3), () =>
        {
            awaitingSimulated = false;
            CantPlay();
        }, nameof(GameComplete.CantPlay));
    }

    /// <summary>The refusal: no further request can be made from this screen.</summary>
    public void CantPlay()
    {
        refused = true;
        view.ShowBubble(false, TextIds.CantPlayNow);
        view.SetRequestButtons(false);
        screen.Reward.Update();
    }

    // The two players here agree by pressing: the next match starts, when both can still pay its stake.
    private void StartDuel(int gameMode)
    {
        if (!LocalDuel.CanPay(screen.World, LocalDuel.ForStake))
        {
            StackManager.Instance.ShowAlertWithID(TextIds.NotEnoughCoinsAgain);
            return;
        }
        currentGameMode = gameMode;
        view.ShowGameIcon(currentGameMode);
        Begin();
    }

    private void Begin()
    {
        if (IsStarting || IsOffline) return;
        IsStarting = true;
        screen.StartSequence(StartGameplay(), nameof(GameComplete.StartGameplay));
    }

    /// <summary>
    /// The agreed next match: takes the stake and opens the gameplay screen 2 s later, in the
    /// same room. The 2 s are real time: a full-window ad, which stops the game's own time, is
    /// closed here and could not hold the match up anyway.
    /// </summary>
    public IEnumerator StartGameplay()
    {
        IsStarting = true;
        Constants.CurrentGame = currentGameMode;
        screen.BtnLeaveGame?.SetActive(false);
        screen.BtnDoubleRewards?.SetActive(false);
        AdsManager.Instance?.CloseFullScreenAds();
        if (Constants.isLocalDuel) LocalDuel.Decide(screen.World, LocalDuel.ForStake);
        else PendingMatch.Decide(GameComplete.Stake, Constants.isAIPlay ? 0 : MatchSession.Current.ServerTime);
        view.SetRequestButtons(false);
        screen.World.Trace.Write("next_match", ("game", currentGameMode));
        yield return Wait.RealSeconds(GameComplete.StartDelay);
        CloseOwnPopups();
        StackManager.Instance.SpawanUIScreen(GameComplete.GameplayScreen, true, true, true);
    }

    // The agreed match will not open (the connection or the opponent went in its 2 s): its
    // stake comes back, and the screen is as after a refusal, with Leave.
    private void CallOffNextMatch(string why)
    {
        if (!IsStarting) return;
        screen.StopSequence(nameof(GameComplete.StartGameplay));
        IsStarting = false;
        PendingMatch.Refund(why);
        screen.BtnLeaveGame?.SetActive(true);
        screen.World.Trace.Write("next_match_called_off", ("why", why));
    }

    // The gameplay screen replaces the top entry: any popup still over this screen goes first,
    // so the screen it replaces is this one.
    private void CloseOwnPopups()
    {
        var stack = StackManager.Instance;
        while (stack.PeekScreen() is { } top && top.screenObject != screen.GameObject && stack.ScreenStack.Any(s => s.screenObject == screen.GameObject))
            stack.OnCloseButtonPressed();
    }

    /// <summary>The opponent left, or the connection went: what can still be agreed.</summary>
    public void OnSession(SessionResponse response)
    {
        switch (response)
        {
            case SessionResponse.OnPlayerDisconnected when IsStarting:
                CallOffNextMatch("the opponent left before the match opened");
                CantPlay();
                break;
            case SessionResponse.OnPlayerDisconnected:
                // Said where the opponent's answer would show: a request already made is refused,
                // and otherwise the player sees at once that nobody is left to play again.
                view.ShowBubble(false, hasAsked ? TextIds.CantPlayNow : TextIds.OpponentLeft);
                screen.Reward.Update();
                break;
            case SessionResponse.OnDisconnectedFromServer when !IsOffline:
                // Nothing can be agreed without the service: the buttons for the next match go
                // dead, and Leave still leads to the main menu.
                IsOffline = true;
                CallOffNextMatch("the connection was lost before the match opened");
                screen.StopSequence(nameof(GameComplete.ShowResponseWithDelay));
                screen.StopSequence(nameof(GameComplete.CantPlay));
                awaitingSimulated = false;
                view.SetRequestButtons(false);
                screen.Reward.Update();
                StackManager.Instance.ShowAlertWithID(TextIds.Disconnected);
                break;
        }
    }
}
