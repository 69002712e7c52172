using System.Collections;
using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.Localisation;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// Game 4, the space shooter, half a second after the screen opens: the corner labels in white,
/// the field, and the ships. Against the bot (and between two players here) both ships are built
/// here, the player's (player one's) at the bottom pointing up and the bot's (player two's) at
/// the top turned round, each at a random x. Online this copy
/// makes only its own ship, as a networked object (the master's at the bottom); the other copy's
/// arrives the same way. Both labels start at the stake level's health.
/// </summary>
public sealed class ShooterSetup : MiniGameSetup
{
    /// <summary>The ship, made over the network by this name.</summary>
    public const string ShipResource = Folder + "Shooter";

    /// <summary>Seconds after the screen opens that the field is built.</summary>
    public const float BuildDelay = 0.5f;

    public override int Id => GameIds.SpaceShooter;
    public override string NameTextId => TextIds.GameShooter;
    public override string RequestTextId => TextIds.LetsShooter;
    public override string HintTextId => TextIds.HintShooter;

    public override IEnumerator Build(MatchBuilder build)
    {
        if (build.Users is { } users)
        {
            GamePlayContoller.shooterHealth = users.GetShooterHealth();
            GamePlayContoller.reloadTime = users.GetGunReloadTime();
            GamePlayContoller.isFireTwoBullet = ShooterRules.FiresTwoBullets(users.currentRoomIndex);
        }
        yield return Platform.Engine.Wait.Seconds(BuildDelay);
        build.Hud.CornerLabels(Color.White);
        if (build.BuildRoot(RootPath) is null) yield break;
        var match = build.Match;
        if (match.IsPlayedHere)
        {
            if (build.LoadPiece(ShipResource) is { } ship)
            {
                Ship(build, ship, "Myplayer", -ShooterRules.ShipHeight, 0, match.Local, Shooter.ShipSprite(0));
                Ship(build, ship, "OtherPlayer", ShooterRules.ShipHeight, 180, match.Opponent, Shooter.ShipSprite(1));
            }
        }
        else
        {
            var session = match.Session;
            var master = session.IsMasterClient;
            var go = session.CreatePlayerObject(ShipResource, new Vector3(ShipX(match), master ? -ShooterRules.ShipHeight : ShooterRules.ShipHeight, 0), 0);
            if (go == null) build.World.Log.Error("The space shooter's ship could not be made over the network.");
            else
            {
                go.Name = session.LocalActorNumber.ToString(CultureInfo.InvariantCulture);
                go.Transform.SetParent(build.Root!.Transform, worldPositionStays: true);
                go.Transform.LocalRotation = master ? 0 : 180;
                go.SetActive(true);
            }
        }
        // Both labels start at the stake level's health.
        build.Controller.OnHealthReduce(GamePlayContoller.shooterHealth, true);
        build.Controller.OnHealthReduce(GamePlayContoller.shooterHealth, false);
    }

    private static float ShipX(MatchContext match) => (float)(match.Random.NextDouble() * 2 * ShooterRules.ShipSpread - ShooterRules.ShipSpread);

    private static void Ship(MatchBuilder build, Template template, string name, float y, float rotation, MatchSide side, Sprite? sprite)
    {
        var go = build.World.Instantiate(template, build.Root!.Transform);
        go.Name = name;
        go.Transform.LocalPosition = new Vector3(ShipX(build.Match), y, 0);
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = new Vector3(0.8f);
        if (go.GetComponent<Shooter>() is { } shooter)
        {
            shooter.Fly(side);
            if (sprite != null && shooter.shipRenderer != null) shooter.shipRenderer.sprite = sprite;
        }
        go.SetActive(true);
    }

    public override void ShowOnLevelCard(LevelCard card)
    {
        var i = card.Level - 1;
        if (card.Picture?.GameObject.GetComponent<Image>() is { } image && i >= 0 && i < card.Ships.Count)
        {
            image.sprite = card.Ships[i];
            image.SetNativeSize();
        }
        if (i == 0) card.Picture?.Find("Image")?.GameObject.SetActive(false);
    }
}
