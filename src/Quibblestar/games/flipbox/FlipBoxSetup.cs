using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Rules;

namespace Quibblestar.Games.FlipBox;

/// <summary>
/// Game 3, flip the box: the wall up, the corner labels in black, the stage, and the player's
/// box "Box_1" with the player's avatar; both counts start at 0. Only the local box is built:
/// the opponent's progress is its count. Two players at this computer each get a box, "Box_1"
/// on the left and "Box_2" on the right of the stage's divider. The stake level's flips to win
/// are the rules'.
/// </summary>
public sealed class FlipBoxSetup : MiniGameSetup
{
    /// <summary>The divider between the two boxes of a duel here, a child of the game's root.</summary>
    public const string DividerName = "Divider";

    /// <summary>How far from the middle each of two boxes starts: the middle of its half of the stage.</summary>
    public const float DuelSpawnX = 1.24f;

    public override int Id => GameIds.FlipTheBox;
    public override string NameTextId => TextIds.GameFlip;
    public override string RequestTextId => TextIds.LetsFlip;
    public override string HintTextId => TextIds.HintFlip;
    public override string? HelpOverlay => "Help-3";
    public override bool ShowsWall => true;

    public override IEnumerator Build(MatchBuilder build)
    {
        if (build.Users is { } users) GamePlayContoller.flipBoxWinCount = users.GetFlipBoxWinCount();
        build.Hud.CornerLabels(Color.Black);
        if (build.BuildRoot(RootPath) is not { } root) yield break;
        var match = build.Match;
        if (build.LoadPiece(Folder + "FlipyBox") is { } box)
        {
            if (!match.IsLocalDuel)
                Box(build, box, "Box_1", match.Local, match.Opponent, build.Controller.spawnPosLocal, Constants.AvatarId);
            else
            {
                var spawn = build.Controller.spawnPosLocal;
                root.Find(DividerName)?.SetActive(true);
                Box(build, box, "Box_1", match.Local, match.Opponent, spawn with { X = -DuelSpawnX }, Constants.AvatarId);
                Box(build, box, "Box_2", match.Opponent, match.Local, spawn with { X = DuelSpawnX }, build.Users?.otherPlayerData.AvatarId ?? 0);
            }
        }
        build.Controller.OnRightFlipFound(0, true);
        build.Controller.OnRightFlipFound(0, false);
    }

    private static void Box(MatchBuilder build, Platform.Resources.Template box, string name, MatchSide mine, MatchSide theirs, Vector3 at, int avatarId)
        => build.Place(box, name, at, go =>
        {
            if (go.GetComponent<FlipBox>() is not { } flip) return;
            flip.Play(mine, theirs);
            flip.SpawnAt(at);
            flip.SetAvatar(build.Avatar(avatarId));
        });

    public override void ShowOnLevelCard(LevelCard card) => card.ShowLineInsteadOfPicture("txt-winCount");
}
