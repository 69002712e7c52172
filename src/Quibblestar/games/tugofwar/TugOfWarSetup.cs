using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.Localisation;
using Quibblestar.Rules;

namespace Quibblestar.Games.TugOfWar;

/// <summary>
/// Game 2, the tug of war: the track with its two finish zones at the rules' finish height, and
/// the tied pair "Vehicles" of the stake level's look at its centre, each car with its player's
/// avatar (the local player's car points up to its end); the labels beside the road,
/// "You" above the centre, the opponent's name below.
/// </summary>
public sealed class TugOfWarSetup : MiniGameSetup
{
    public override int Id => GameIds.TugOfWar;
    public override string NameTextId => TextIds.GameTug;
    public override string RequestTextId => TextIds.LetsTug;
    public override string HintTextId => TextIds.HintTug;

    public override HelpFocus? HelpOn(Platform.Engine.GameObject root)
        => root.Find("Vehicles/" + TugOfVehicle.LocalCar) is { } car ? new HelpFocus(car.Transform) : null;

    public override IEnumerator Build(MatchBuilder build)
    {
        if (build.BuildRoot(RootPath) is not { } root) yield break;
        foreach (var (zone, side) in new[] { (TugOfVehicle.LocalZone, 1), (TugOfVehicle.OtherZone, -1) })
            if (root.Find(zone) is { } z) z.Transform.LocalPosition = new Vector3(0, side * TugOfWarRules.FinishHeight, 0);
        if (build.LoadPiece(Folder + "TugOfWarVehicle-" + build.Level) is { } vehicles)
            build.Place(vehicles, "Vehicles", Vector3.Zero, go =>
            {
                go.GetComponent<TugOfVehicle>()?.Pull(build.Match.Local, build.Match.Opponent);
                build.PaintFace(go, TugOfVehicle.LocalCar + "/" + MatchBuilder.FacePath, build.Match.Local);
                build.PaintFace(go, TugOfVehicle.OtherCar + "/" + MatchBuilder.FacePath, build.Match.Opponent);
            });
        build.Hud.BesideTheRoad();
        build.Hud.ShowNames(new Vector2(-95, 200), new Vector2(95, -200));
    }
}
