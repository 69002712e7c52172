using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Effects;

/// <summary>
/// A handful of coins that fly on curved paths from where coins were won to a coin label, one
/// after the other, and vanish as they land; each landing makes the label bounce. The label is
/// told when the first coin lands, so its count starts with the coins' arrival. The object
/// removes itself once the last coin has landed. Times are the game's, like the label's count, so
/// coins won under a full-window ad fly once it has gone.
/// </summary>
public sealed class CoinFlight : Component
{
    /// <summary>Seconds before the first coin leaves (the win pops first).</summary>
    public const float Lead = 0.15f;

    /// <summary>Seconds between two coins leaving.</summary>
    public const float Stagger = 0.06f;

    /// <summary>Seconds one coin is in the air.</summary>
    public const float FlightSeconds = 0.55f;

    public const float CoinSize = 58f;

    private readonly List<Flyer> _flyers = new();
    private double _elapsed;
    private CoinsSetter? _label;

    private sealed class Flyer
    {
        public required RectTransform Rect;
        public required Vector2 From, Bend, To;
        public required float LeavesAt;
        public bool Landed;
    }

    /// <summary>Seconds from launch to the first coin landing.</summary>
    public static float FirstLanding => Lead + FlightSeconds;

    /// <summary>Seconds from launch to the last of <paramref name="coins"/> coins landing.</summary>
    public static float LastLanding(int coins) => Lead + Stagger * Math.Max(0, coins - 1) + FlightSeconds;

    /// <summary>
    /// Starts coins flying under <paramref name="parent"/> (a canvas-wide rectangle), from the world
    /// point <paramref name="fromWorld"/> to <paramref name="label"/>'s landing point. The label's
    /// next count waits for the first coin. Null when the label has no landing point.
    /// </summary>
    public static CoinFlight? Launch(Transform parent, Vector3 fromWorld, CoinsSetter label, Platform.Resources.Sprite? sprite, int coins)
    {
        if (label.LandingPoint is not { } landing) return null;
        var go = label.World.CreateObject("CoinFlight", parent);
        var rect = go.AddComponent<RectTransform>();
        rect.Stretch();
        var flight = go.AddComponent<CoinFlight>();
        flight._label = label;
        var from = Local(go.Transform, fromWorld);
        var to = Local(go.Transform, landing.Position);
        var path = to - from;
        var side = path.LengthSquared() > 1 ? Vector2.Normalize(new Vector2(-path.Y, path.X)) : Vector2.UnitX;
        for (var i = 0; i < coins; i++)
        {
            var coin = label.World.CreateObject("Coin" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), go.Transform);
            var image = coin.AddComponent<Image>();
            image.sprite = sprite;
            image.preserveAspect = true;
            image.raycastTarget = false;
            var r = coin.GetComponent<RectTransform>()!;
            r.SizeDelta = new Vector2(CoinSize);
            // The coins leave from a little cluster and fan out to both sides of the straight line.
            var start = from + new Vector2((i % 3 - 1) * 22f, (i / 3 % 2) * 18f - 9f);
            var bend = (from + to) / 2 + side * ((i % 2 == 0 ? 1 : -1) * (60f + 25f * (i % 3))) + new Vector2(0, 40f);
            r.AnchoredPosition = start;
            coin.SetActive(false);
            flight._flyers.Add(new Flyer { Rect = r, From = start, Bend = bend, To = to, LeavesAt = Lead + Stagger * i });
        }
        label.HoldCountFor(FirstLanding);
        return flight;
    }

    private static Vector2 Local(Transform space, Vector3 world)
    {
        var p = space.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    protected override void Update()
    {
        _elapsed += World.Clock.DeltaTime;
        var flying = false;
        foreach (var f in _flyers)
        {
            if (f.Landed) continue;
            var t = (float)((_elapsed - f.LeavesAt) / FlightSeconds);
            if (t >= 1f)
            {
                f.Landed = true;
                f.Rect.GameObject.SetActive(false);
                if (_label is { IsAlive: true }) _label.Bump();
                continue;
            }
            flying = true;
            if (t < 0f) continue;
            if (!f.Rect.GameObject.ActiveSelf) f.Rect.GameObject.SetActive(true);
            // Slow out of the cluster, quick into the label; the coin shrinks a little as it nears.
            var e = t * t * (3f - 2f * t) * 0.35f + t * t * 0.65f;
            var u = 1f - e;
            f.Rect.AnchoredPosition = u * u * f.From + 2f * u * e * f.Bend + e * e * f.To;
            f.Rect.Transform.LocalScale = new Vector3(MathHelper.Lerp(1.1f, 0.7f, e), MathHelper.Lerp(1.1f, 0.7f, e), 1f);
        }
        if (!flying) World.Destroy(GameObject);
    }
}
