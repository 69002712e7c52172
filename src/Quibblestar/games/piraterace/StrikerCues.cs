using Microsoft.Xna.Framework;
using Quibblestar.Platform.Physics;

namespace Quibblestar.Games.PirateRace;

/// <summary>What a pirate ship shows beside where it sails: the foam of its wake while it moves, and a splash where a run bumped into something.</summary>
public sealed class StrikerCues
{
    public const float SplashSeconds = 0.45f;

    private readonly Striker ship;
    private float splashAge = -1;

    internal StrikerCues(Striker ship)
    {
        this.ship = ship;
        if (ship.splash != null) ship.splash.Enabled = false;
    }

    /// <summary>The ship is in the sea: the splash stays where the bump was, in the sea, not on the spinning ship.</summary>
    public void Launch()
    {
        if (ship.splash != null && ship.Transform.Parent != null) ship.splash.Transform.SetParent(ship.Transform.Parent, worldPositionStays: true);
    }

    /// <summary>A run bumped into something: the splash at the contact.</summary>
    public void Splash(Collision2D collision)
    {
        if (ship.splash is not { } splash) return;
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : new Vector2(ship.Transform.Position.X, ship.Transform.Position.Y);
        splash.Transform.Position = new Vector3(at, 0);
        splash.Enabled = true;
        splashAge = 0;
    }

    /// <summary>The wake grows while the ship <paramref name="moving"/> and fades after; the splash grows and fades.</summary>
    public void Update(float dt, bool moving)
    {
        if (ship.wake is { } wake)
        {
            var a = wake.color.A / 255f;
            a = moving ? Math.Min(1, a + dt * 6) : Math.Max(0, a - dt * 2.5f);
            wake.color = new Color(wake.color.R, wake.color.G, wake.color.B, (byte)(a * (ship.isLocal ? 230 : 160)));
        }
        if (ship.splash is not { } splash || splashAge < 0) return;
        splashAge += dt;
        var p = splashAge / SplashSeconds;
        if (p >= 1)
        {
            splash.Enabled = false;
            splashAge = -1;
            return;
        }
        splash.Transform.LocalScale = new Vector3(0.5f + p);
        splash.color = new Color(255, 255, 255, (int)(230 * (1 - p)));
    }
}
