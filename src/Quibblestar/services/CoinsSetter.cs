using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Effects;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Services;

/// <summary>
/// A label that shows the coin balance and follows every change of it. The balance itself changes
/// at once; the label counts from the figure it shows to the new balance (ease out, in the game's
/// time: under a full-window ad, which stops that time, the count waits to be seen). A label that
/// comes on screen shows the balance as it is, whatever other labels are still counting.
/// </summary>
public sealed class CoinsSetter : Component
{
    public Text? txtCoins;

    private readonly CountingNumber _count = new();
    private double _holdUntil = double.NegativeInfinity;
    private bool _held;

    /// <summary>The figure the label shows now.</summary>
    public long ShownCoins => _count.Shown;

    /// <summary>True while the label is still on its way to the balance (counting, or waiting for coins in flight).</summary>
    public bool IsCounting => _count.IsCounting || _held;

    /// <summary>Where coins flying to this label land: its coin icon, or the label itself.</summary>
    public Transform? LandingPoint => txtCoins == null ? null : txtCoins.Transform.Parent?.Find("Coin") ?? txtCoins.Transform;

    protected override void OnEnable()
    {
        UserManager.OnUserCoinsChanged += SetCoins;
        _held = false;
        _holdUntil = double.NegativeInfinity;
        _count.Jump(Constants.TotalCoins);
        Show();
    }

    protected override void OnDisable() => UserManager.OnUserCoinsChanged -= SetCoins;

    /// <summary>Follows the balance: counts to it, or, while coins fly here, waits for them to land first.</summary>
    public void SetCoins()
    {
        if (txtCoins == null) return;
        if (!IsAlive || !IsActiveAndEnabled)
        {
            _count.Jump(Constants.TotalCoins);
            Show();
            return;
        }
        if (World.Clock.Time < _holdUntil)
        {
            _held = true;
            return;
        }
        _held = false;
        _count.CountTo(Constants.TotalCoins);
        Show();
    }

    /// <summary>
    /// Coins are on their way to this label and land <paramref name="seconds"/> from now: changes
    /// of the balance until then start counting then, together, so the figure moves as they land.
    /// </summary>
    public void HoldCountFor(double seconds) => _holdUntil = World.Clock.Time + Math.Max(0, seconds);

    /// <summary>A coin landed: the label gives a small bounce.</summary>
    public void Bump()
    {
        var t = Transform;
        World.Tweens.Kill(this);
        t.LocalScale = Vector3.One;
        t.TweenScale(1.12f, 0.08f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo).SetId(this);
    }

    protected override void Update()
    {
        if (_held && World.Clock.Time >= _holdUntil)
        {
            _held = false;
            _count.CountTo(Constants.TotalCoins);
        }
        if (_count.Advance(World.Clock.DeltaTime)) Show();
    }

    private void Show()
    {
        if (txtCoins != null) txtCoins.text = _count.Shown.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The label in front of the others (the last one drawn), the one coins fly to; null when none is shown.</summary>
    public static CoinsSetter? Frontmost(World world)
        => world.FindObjectsOfType<CoinsSetter>().LastOrDefault(c => c.IsActiveAndEnabled && c.txtCoins != null && !c.GameObject.IsDestroying && !IsGoing(c.Transform));

    private static bool IsGoing(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.IsDestroying) return true;
        return false;
    }
}
