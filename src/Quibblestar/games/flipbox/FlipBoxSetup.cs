using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.Localisation;
using Quibblestar.Rules;

namespace Quibblestar.Games.FlipBox;

/// <summary>
/// Game 3, flip the box: the wall up, the corner labels in black, the stage, and the player's
/// box "Box_1" with the player's avatar; both counts start at 0. Only the local box is built:
/// the opponent's progress is its count. The stake level's flips to win are the rules'.
/// </summary>
public sealed class FlipBoxSetup : MiniGameSetup
{
    public override int Id => GameIds.FlipTheBox;
    public override string NameTextId => TextIds.GameFlip;
    public override string RequestTextId => TextIds.LetsFlip;
    public override string HintTextId => TextIds.HintFlip;
    public override HelpFocus? HelpOn(Platform.Engine.GameObject root) => root.Find("Box_1") is { } box ? new HelpFocus(box.Transform) : null;
    public override bool ShowsWall => true;

    public override IEnumerator Build(MatchBuilder build)
    {
        if (build.Users is { } users) GamePlayContoller.flipBoxWinCount = users.GetFlipBoxWinCount();
        build.Hud.CornerLabels(Color.Black);
        if (build.BuildRoot(RootPath) is null) yield break;
        if (build.LoadPiece(Folder + "FlipyBox") is { } box)
        {
            build.Place(box, "Box_1", build.Controller.spawnPosLocal, go =>
            {
                if (go.GetComponent<FlipBox>() is not { } flip) return;
                flip.Play(build.Match.Local, build.Match.Opponent);
                flip.SetAvatar(build.AvatarOf(build.Match.Local));
            });
        }
        build.Controller.OnRightFlipFound(0, true);
        build.Controller.OnRightFlipFound(0, false);
    }

    public override void ShowOnLevelCard(LevelCard card) => card.ShowLineInsteadOfPicture("txt-winCount");
}
