using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Rules;

namespace Quibblestar.Games;

/// <summary>
/// What every mini-game of one match shares, from the match controller: the match's pause, a
/// random seeded for this match, the two sides and what drives each, the stake level, the typed
/// channel for the game's own messages, and the one way to end the match (a side's finish, the
/// winner's id). Made as the match screen opens, from the match the menus decided: against the
/// bot, against the other copy online, or between two players at this computer (a local duel,
/// each side driven by its own <see cref="LocalPlayerInput"/>).
/// </summary>
public sealed class MatchContext
{
    private readonly GamePlayContoller controller;

    internal MatchContext(GamePlayContoller controller)
    {
        this.controller = controller;
        IsBotMatch = Constants.isAIPlay;
        IsLocalDuel = !IsBotMatch && Constants.isLocalDuel;
        GameId = Constants.CurrentGame;
        Level = UserManager.Instance?.currentRoomIndex ?? 1;
        Seed = MatchSeed.Next();
        Random = new Random(Seed);
        Local = new MatchSide(0, IsLocalDuel ? new LocalPlayerInput(PlayerSlot.One) : new PointerInput());
        Opponent = new MatchSide(1, IsBotMatch ? new BotInput() : IsLocalDuel ? new LocalPlayerInput(PlayerSlot.Two) : new NetworkInput());
        Channel = new MatchChannel(this);
        duelFinish = new LocalDuelFinish(controller);
    }

    private readonly LocalDuelFinish duelFinish;

    /// <summary>The match is against this copy's bot: nothing goes over the network.</summary>
    public bool IsBotMatch { get; }

    /// <summary>Two players at this computer play the match, side 0 player one and side 1 player two: nothing goes over the network.</summary>
    public bool IsLocalDuel { get; }

    /// <summary>The opponent plays from the other copy.</summary>
    public bool IsOnline => !IsPlayedHere;

    /// <summary>Both sides are played on this copy (against the bot, or a local duel): this copy alone decides the match.</summary>
    public bool IsPlayedHere => IsBotMatch || IsLocalDuel;

    public int GameId { get; }

    /// <summary>The 1-based stake level of the match.</summary>
    public int Level { get; }

    /// <summary>The stake level as the rules read it; null when the table does not have it.</summary>
    public StakeLevel? Stake => UserManager.Instance?.GetCurrentRoomData()?.ToLevel();

    public MatchPause Pause { get; } = new();

    public int Seed { get; }

    /// <summary>Every random pick of the match (car bodies, start angles, the bot's pace) draws from here.</summary>
    public Random Random { get; }

    public MatchSide Local { get; }
    public MatchSide Opponent { get; }

    public IEnumerable<MatchSide> Sides => new[] { Local, Opponent };

    public MatchChannel Channel { get; }

    /// <summary>The frame the bot's loop started on (the countdown's release frame); -1 before.</summary>
    public int BotStartFrame { get; private set; } = -1;

    internal void BotStarted(World world)
    {
        if (BotStartFrame >= 0) return;
        BotStartFrame = world.Clock.FrameCount;
        world.Trace.Write("bot_start", ("game", GameId));
    }

    public IMatchSession Session => MatchSession.Current;

    /// <summary>The match has ended; nothing more changes its outcome.</summary>
    public bool IsDecided => controller.isGameCompleted;

    /// <summary>
    /// The winner's id for <paramref name="side"/>, the one rule of every game: this copy's own
    /// player's network id, the opponent's (in a local duel, player two's), or the bot's id for the bot.
    /// </summary>
    public int IdOf(MatchSide side)
    {
        var users = UserManager.Instance;
        if (side.IsLocal) return users?.playerData.NetworkId ?? 0;
        if (side.Input.IsBot) return UserData.BotNetworkId;
        return users?.otherPlayerData.NetworkId ?? 0;
    }

    /// <summary>
    /// <paramref name="side"/> reached its finish on this copy. Against the bot the first finish
    /// ends the match. In a local duel the frame's finishes are weighed once the frame is over,
    /// so two in one frame are settled as an exact tie online is (see <see cref="LocalDuelFinish"/>).
    /// Online each copy reports only its own player's finish on the shared clock and notes the
    /// opponent's; the exchange of completion times names the winner.
    /// </summary>
    public void Finish(MatchSide side)
    {
        if (IsLocalDuel) duelFinish.Reached(side);
        else if (IsBotMatch) controller.CallGameComplete(IdOf(side));
        else if (side.IsLocal) controller.ReportLocalFinish();
        else controller.NoteOpponentFinish();
    }

    /// <summary>The match is settled on this copy (the space shooter's duel): the winner is named now.</summary>
    public void Decide(bool localWon) => controller.CallGameComplete(IdOf(localWon ? Local : Opponent));

    /// <summary>Called at the end of each frame of the match screen: settles the frame's finishes of a local duel.</summary>
    internal void EndOfFrame() => duelFinish.Settle();

    internal void Close() => Channel.Close();
}
