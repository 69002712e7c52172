using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Screens;

/// <summary>
/// A gentle hop of a button every few seconds (a small hop and a smaller one after it), to draw
/// the eye to it. It moves the button's rectangle only, never its scale, which the press
/// animation owns; the button goes back to its place when the hop is over or the screen goes.
/// Still while menu motion is off (<see cref="GameSettings.MenuMotion"/>).
/// </summary>
public sealed class MenuBounce : Component
{
    /// <summary>Canvas units of the first hop's height.</summary>
    public float height = 12f;

    /// <summary>Seconds from one hop to the next.</summary>
    public float period = 2.6f;

    /// <summary>Seconds of the first hop; the second takes two thirds of it.</summary>
    public float hopTime = 0.42f;

    private RectTransform? _rect;
    private Vector2 _home;
    private double _elapsed;
    private bool _moved;

    /// <summary>The height of the hop now, in canvas units.</summary>
    public float Lift { get; private set; }

    protected override void OnEnable()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _home = _rect.AnchoredPosition;
        _elapsed = 0;
    }

    protected override void OnDisable() => Settle();

    protected override void Update()
    {
        if (_rect == null) return;
        if (!GameSettings.MenuMotion || period <= 0)
        {
            Settle();
            return;
        }
        _elapsed += World.Clock.UnscaledDeltaTime;
        var t = (float)(_elapsed % period);
        var second = hopTime * 2f / 3f;
        Lift = t < hopTime ? height * MathF.Sin(MathF.PI * t / hopTime)
            : t < hopTime + second ? height * 0.35f * MathF.Sin(MathF.PI * (t - hopTime) / second)
            : 0f;
        if (Lift == 0f && !_moved) return;
        _rect.AnchoredPosition = _home + new Vector2(0, Lift);
        _moved = Lift != 0f;
    }

    private void Settle()
    {
        Lift = 0;
        if (_rect == null || !_moved) return;
        _rect.AnchoredPosition = _home;
        _moved = false;
    }
}
