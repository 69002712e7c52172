using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Net;

namespace Quibblestar.Screens;

/// <summary>
/// The result screen of a duel of two players at this computer: the winner named in the title and
/// on the winner's card, the loser on the other, and, in a duel played for the stake, the prize
/// paid to the winner's own coins. Nobody asks anybody: Rematch and Change Game start the next
/// match at once, for both (see <see cref="RematchNegotiation"/>); there is no double reward to
/// watch a video for, and the match counts in neither player's online record.
/// </summary>
internal static class DuelResult
{
    public static void Show(GameComplete screen, UserManager users)
    {
        var firstWon = users.playerData.NetworkId == GameController.winnerId;
        var (winner, loser) = firstWon ? (users.playerData, users.otherPlayerData) : (users.otherPlayerData, users.playerData);
        ResultView.FillCard(screen.Winner, winner, isLocal: false, winner: true);
        ResultView.FillCard(screen.Loser, loser, isLocal: false, winner: false);
        screen.playerResponse = null;
        screen.otherPlayerResponse = null;
        screen.View.HideBubbleOf(screen.Winner);
        screen.View.HideBubbleOf(screen.Loser);
        screen.txtTitle?.setFormattedTextWithID(TextIds.PlayerWins, new TextFormation(TextIds.NameKey, GameComplete.CardName(winner.Name)));
        var stake = LocalDuel.PaidStake;
        var prize = LocalDuel.PayWinner(screen.World, firstWon, screen.View.PrizeCoin);
        if (prize > 0)
        {
            screen.View.ShowPrize(prize);
            screen.View.PopWinnings();
            screen.View.ShowWinnerBadge(stake);
        }
        screen.World.Trace.Write("result", ("won", firstWon), ("stake", stake), ("played", Constants.TotalPlayed), ("duel", true), ("winner", winner.Name));
    }
}
