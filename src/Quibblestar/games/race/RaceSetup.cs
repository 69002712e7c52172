using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.Localisation;
using Quibblestar.Platform.Physics;
using Quibblestar.Rules;

namespace Quibblestar.Games.Race;

/// <summary>
/// Game 1, the race: the track, and two cars of the stake level's look at the start, the
/// player's "Car_1" in the left lane and the opponent's "Car_2" in the right; the finish line and
/// the cars' bodies are placed by the rules; each car carries its player's avatar; "You" and the
/// opponent's name below the lanes.
/// </summary>
public sealed class RaceSetup : MiniGameSetup
{
    public const string FinishLineName = "FinishLine";

    public override int Id => GameIds.Race;
    public override string NameTextId => TextIds.GameRace;
    public override string RequestTextId => TextIds.LetsRace;

    public override HelpFocus? HelpOn(Platform.Engine.GameObject root) => root.Find("Car_1") is { } car ? new HelpFocus(car.Transform) : null;

    public override IEnumerator Build(MatchBuilder build)
    {
        if (build.BuildRoot(RootPath) is not { } root) yield break;
        if (root.Find(FinishLineName) is { } line)
        {
            line.Transform.LocalPosition = new Vector3(0, RaceRules.FinishLineHeight, 0);
            if (line.GetComponent<BoxCollider2D>() is { } trigger) trigger.size = new Vector2(RaceRules.FinishLineWidth, RaceRules.FinishLineDepth);
        }
        var level = build.Level;
        if (build.LoadPiece(Folder + "Vehicle-" + level) is { } vehicle)
        {
            Car(build, vehicle, "Car_1", build.Match.Local, -RaceRules.LaneOffset, level);
            Car(build, vehicle, "Car_2", build.Match.Opponent, RaceRules.LaneOffset, level);
        }
        build.Hud.ShowNames(new Vector2(-95, 0), new Vector2(95, 0));
    }

    private static void Car(MatchBuilder build, Platform.Resources.Template vehicle, string name, MatchSide side, float lane, int level)
        => build.Place(vehicle, name, new Vector3(lane, RaceRules.StartHeight, 0), go =>
        {
            if (go.GetComponent<BoxCollider2D>() is { } body) body.size = RaceRules.CarSize(level);
            if (go.GetComponent<Vehicle>() is { } car) car.Drive(side);
            build.PaintFace(go, MatchBuilder.FacePath, side);
        });
}
