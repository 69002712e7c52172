using System.Collections;
using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.Localisation;
using Quibblestar.Rules;

namespace Quibblestar.Games.PirateRace;

/// <summary>
/// Game 5, the pirate race: the sea with the stake level's "Level_" switched on, and two ships at
/// the level's start point: "Striker_1" with the player's avatar, and "Striker_2", the opponent's,
/// drawn at 70 % on the ghost layer (two players here each sail a ship of their own, player two's
/// drawn whole, on the same layers, so the two sail through each other as online). Both labels
/// are left empty: the sea needs the room.
/// </summary>
public sealed class PirateRaceSetup : MiniGameSetup
{
    public static readonly Color Ghost = new(1f, 1f, 1f, 0.7f);

    public override int Id => GameIds.PirateRace;
    public override string NameTextId => TextIds.GamePirate;
    public override string RequestTextId => TextIds.LetsPirate;
    public override string HintTextId => TextIds.HintPirate;

    public override IEnumerator Build(MatchBuilder build)
    {
        if (build.BuildRoot(RootPath) is not { } root) yield break;
        var level = build.Level;
        var sea = root.Transform.Find("Level_" + level.ToString(CultureInfo.InvariantCulture));
        if (sea == null) build.World.Log.Error($"The pirate race has no level {level}.");
        sea?.GameObject.SetActive(true);
        if (build.LoadPiece(Folder + "Striker") is not { } striker) yield break;
        var start = GamePlayContoller.GetShipPos(level);
        var users = build.Users;
        build.Place(striker, "Striker_1", start, go =>
        {
            go.Transform.LocalScale = GamePlayContoller.GetScale(level);
            GamePlayContoller.SetLayerRecursively(go, Striker.LocalLayer);
            go.GetComponent<Striker>()?.Sail(build.Match.Local);
            MatchBuilder.Paint(go, "PlayerSprite", build.Avatar(App.Constants.AvatarId), Color.White);
        });
        build.Place(striker, "Striker_2", start, go =>
        {
            go.Transform.LocalScale = GamePlayContoller.GetScale(level);
            GamePlayContoller.SetLayerRecursively(go, Striker.GhostLayer);
            go.GetComponent<Striker>()?.Sail(build.Match.Opponent);
            var look = build.Match.IsLocalDuel ? Color.White : Ghost;
            if (go.Transform.Find("Hull")?.GameObject.GetComponent<Platform.UI.SpriteRenderer>() is { } hull) hull.color = look;
            MatchBuilder.Paint(go, "PlayerSprite", build.Avatar(users?.otherPlayerData.AvatarId ?? 0), look);
        });
        build.Hud.HideLabels();
    }

    public override void ShowOnLevelCard(LevelCard card) => card.ShowLineInsteadOfPicture("txt-PirateLevel");
}
