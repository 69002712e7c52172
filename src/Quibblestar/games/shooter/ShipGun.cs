using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// A ship's gun: its reload (a tap while reloading is dropped, not kept for later; the first
/// shot is possible one reload time after the countdown), its bullets from the one or two fire
/// points, and, online, the shots it sends and the other copy's it shows.
/// </summary>
public sealed class ShipGun
{
    private readonly Shooter ship;

    internal ShipGun(Shooter ship, float levelReload)
    {
        this.ship = ship;
        LevelReload = levelReload;
    }

    /// <summary>The stake level's reload time.</summary>
    public float LevelReload { get; }

    /// <summary>Taps that fired.</summary>
    public int ShotsFired { get; private set; }

    public bool Ready => ship.reloadTime <= 0;

    /// <summary>A player's shot: the reload starts again and the ship fires, in the colour of its side (player two's shots are the other ship's colour).</summary>
    internal void Fire()
    {
        ship.reloadTime = LevelReload;
        Shoot(ship.isLocal);
    }

    /// <summary>The reload runs down while the match plays.</summary>
    internal void Reload(float dt, bool paused)
    {
        if (!paused && ship.reloadTime > 0) ship.reloadTime -= dt;
    }

    /// <summary>One shot: one bullet, or two on the two-bullet level. Online each bullet is also sent, buffered.</summary>
    internal void Shoot(bool isUpward)
    {
        ShipEffects.PlayShot();
        ShotsFired++;
        var points = ship.FirePoints().ToList();
        if (Constants.IsPlayedHere)
        {
            foreach (var p in points)
            {
                FireLocal(isUpward, p);
                Muzzle(p);
            }
        }
        else
        {
            // The shots go out first: building the local bullets (a template each, with its
            // body) would hold them back from the other copy for no reason.
            foreach (var p in points)
                MatchSession.Current.SendObjectCall(ship.GameObject, nameof(Shooter.Rpc_FireBullet), true, p.Position, p.Rotation);
            foreach (var p in points)
            {
                MakeBullet(p.Position, p.Rotation)?.InitializeBullet(ship.OwnerActor, Shooter.UpAt(p.Rotation), 0);
                Muzzle(p);
            }
        }
        if (ship.World.Trace.Enabled) ship.World.Trace.Write("shot_fired", ("bullets", points.Count), ("up", isUpward), ("clock", MatchSession.Current.ServerTime));
    }

    /// <summary>A bullet of a match played here from <paramref name="point"/>: blue for the player's (player one's) shots, green for the bot's (player two's).</summary>
    internal void FireLocal(bool isUpward, Transform point)
    {
        var bullet = MakeBullet(point.Position, point.Rotation);
        if (bullet == null) return;
        bullet.ApplyForce(Shooter.UpAt(point.Rotation));
        bullet.SetColor(isUpward ? Bullet.FirstPlayerColor : Bullet.BotColor);
        bullet.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The other copy's shot, taken: its bullet and its muzzle flash here.</summary>
    internal void TakeOthersShot(Vector3 position, float rotation, RemoteCallInfo info)
    {
        ShipEffects.PlayShot();
        MakeBullet(position, rotation)?.InitializeBullet(ship.OwnerActor, Shooter.UpAt(rotation), 0);
        if (ship.FirePoints(all: true).OrderBy(p => Vector3.DistanceSquared(p.Position, position)).FirstOrDefault() is { } point) Muzzle(point);
        if (ship.World.Trace.Enabled) ship.World.Trace.Write("shot_received", ("sent", info.SentAt), ("clock", MatchSession.Current.ServerTime));
    }

    private void Muzzle(Transform point) => ship.StartSequence(ShipEffects.Muzzle(point));

    private Bullet? MakeBullet(Vector3 position, float rotation)
    {
        var root = GamePlayContoller.Instance?.gameplayRoot;
        if (ship.bulletClone == null || root == null) return null;
        var go = ship.World.Instantiate(ship.bulletClone, root.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go.GetComponent<Bullet>();
    }
}
