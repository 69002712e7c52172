using System.Collections;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>
/// How one mini-game is built into a match, and what the menus and the countdown say of it: one
/// class per game, in the game's folder, named by a row of <see cref="MiniGames"/>. The match
/// controller asks the current game's setup to build the match; nothing switches on game numbers.
/// </summary>
public abstract class MiniGameSetup
{
    /// <summary>Where every game's pieces are loaded from.</summary>
    public const string Folder = "Prefabs/Gameplay/";

    /// <summary>The game's id: the room property "GameId", the rematch request, the menus' order.</summary>
    public abstract int Id { get; }

    /// <summary>The text ids of the game's name and of the result screen's request for it.</summary>
    public abstract string NameTextId { get; }
    public abstract string RequestTextId { get; }

    /// <summary>The countdown's hint for the game.</summary>
    public virtual string HintTextId => TextIds.HintRace;

    /// <summary>
    /// The child of the countdown panel that shows how the game is played, before and under the
    /// countdown of the player's first match of it (see <see cref="FirstMatchHelp"/>): the gesture
    /// on the game's own pieces (<see cref="HelpGesture"/>) and a line of text. Every game has one:
    /// "Help-" and its id.
    /// </summary>
    public virtual string? HelpOverlay => "Help-" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The piece of this copy's player that the help's gesture is shown on, and what it aims at; null until the game has built it.</summary>
    public virtual HelpFocus? HelpOn(GameObject root) => null;

    /// <summary>The match screen's wall behind the play area is up for this game.</summary>
    public virtual bool ShowsWall => false;

    /// <summary>The game's root: "Prefabs/Gameplay/Gameplay-" and the id.</summary>
    public string RootPath => Folder + "Gameplay-" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the game under the match screen: its root, its pieces (each given its side), the
    /// labels. A timed sequence of the controller: a game that must wait (the space shooter's
    /// half second) waits in it; the others build at once.
    /// </summary>
    public abstract IEnumerator Build(MatchBuilder build);

    /// <summary>Adapts a stake level's card on the stakes screen to this game; the race's picture stays by default.</summary>
    public virtual void ShowOnLevelCard(LevelCard card) { }
}
