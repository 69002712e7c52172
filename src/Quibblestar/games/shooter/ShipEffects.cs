using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// What a ship shows, beside what it does: its body (hidden while a ship from the network waits
/// outside the game), the dotted aim line ahead of the player's own ship, the muzzle flashes, the
/// sparks and red flash of a hit, the explosion, and the sounds of each.
/// </summary>
public sealed class ShipEffects
{
    public const float MuzzleSeconds = 0.25f;
    public const float HitShowSeconds = 1f;

    private static readonly Color HitTint = new(255, 130, 130);

    private readonly Shooter ship;
    private readonly SpriteRenderer[] aimDots;
    private int hitShows;

    internal ShipEffects(Shooter ship)
    {
        this.ship = ship;
        aimDots = ship.aimGuide?.GetComponentsInChildren<SpriteRenderer>(includeInactive: true) ?? Array.Empty<SpriteRenderer>();
        ship.Explosion?.SetActive(false);
        ship.bulletHitParticle?.SetActive(false);
        foreach (var p in ship.FirePoints(all: true)) MuzzleOf(p)?.SetActive(false);
    }

    public static GameObject? MuzzleOf(Transform point) => point.ChildCount > 0 ? point.GetChild(0).GameObject : null;

    /// <summary>The body, its flame and (on a ship a player here flies) the aim line, shown or hidden.</summary>
    public void ShowBody(bool show)
    {
        if (ship.shipRenderer != null) ship.shipRenderer.Enabled = show;
        if (ship.Transform.Find("flame") is { } flame) flame.GameObject.SetActive(show);
        ship.aimGuide?.SetActive(show && ship.FlownHere);
    }

    /// <summary>The aim line is bright when a shot is ready and faint while the gun reloads.</summary>
    public void UpdateAimGuide(bool ready)
    {
        if (ship.aimGuide is not { ActiveSelf: true }) return;
        var alpha = ready ? 0.55f + 0.2f * MathF.Sin((float)ship.World.Clock.Time * 8f) : 0.18f;
        foreach (var dot in aimDots)
            dot.color = new Color(dot.color.R, dot.color.G, dot.color.B, (byte)(alpha * 255));
    }

    public static void PlayShot()
    {
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.bulletFire);
    }

    public static void PlayHit()
    {
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.bulletHit);
    }

    /// <summary>Restarts the muzzle flash of a fire point: on for a quarter of a second.</summary>
    public static IEnumerator Muzzle(Transform parent)
    {
        var flash = MuzzleOf(parent);
        if (flash == null) yield break;
        if (flash.ActiveSelf) flash.SetActive(false);
        flash.SetActive(true);
        yield return Wait.Seconds(MuzzleSeconds);
        flash.SetActive(false);
    }

    /// <summary>Sparks for a second and a short red flash of the body.</summary>
    public IEnumerator ShowHit()
    {
        if (ship.bulletHitParticle is not { } sparks) yield break;
        hitShows++;
        sparks.SetActive(false);
        sparks.SetActive(true);
        if (ship.shipRenderer != null)
        {
            ship.shipRenderer.color = HitTint;
            ship.World.TweenFloat(ship.GameObject, () => 0f, v =>
            {
                if (ship.shipRenderer != null) ship.shipRenderer.color = Color.Lerp(HitTint, Color.White, v);
            }, 1f, 0.25f);
        }
        var mine = hitShows;
        yield return Wait.Seconds(HitShowSeconds);
        if (mine == hitShows) sparks.SetActive(false);
    }

    /// <summary>The blast: its sound, the explosion (where the ship is in the game), and the ship gone from view.</summary>
    public void Explode(bool inGame)
    {
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.SpaceShipBlast);
        if (ship.Explosion != null)
        {
            ship.Explosion.SetActive(false);
            ship.Explosion.SetActive(inGame);
        }
        if (ship.Transform.Find("flame") is { } flame) flame.GameObject.SetActive(false);
        if (ship.shipRenderer != null) ship.shipRenderer.Enabled = false;
        ship.aimGuide?.SetActive(false);
    }
}
