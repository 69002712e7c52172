using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games.TugOfWar;

/// <summary>
/// What a car of the tug-of-war pair shows when its side pulls: the car swells for a moment
/// and its rear wheels kick up dust; when its side wins it grows and stays big.
/// </summary>
public sealed class TugCarCue : Component
{
    /// <summary>The dust puffs by the rear wheels, in the car's own space (its rear is down).</summary>
    public SpriteRenderer? dustLeft;
    public SpriteRenderer? dustRight;

    /// <summary>How much the car swells on a pull.</summary>
    public float pop = 1.1f;

    public const float PopSeconds = 0.07f;
    public const float DustSeconds = 0.35f;

    private readonly object _popId = new();
    private readonly object _dustId = new();
    private Vector3 _baseScale = Vector3.One;
    private Vector3 _dustLeftAt;
    private Vector3 _dustRightAt;
    private bool _won;

    /// <summary>Pulls shown since the match opened; tests read it.</summary>
    public int Pulls { get; private set; }

    protected override void Awake()
    {
        _baseScale = Transform.LocalScale;
        if (dustLeft != null) _dustLeftAt = dustLeft.Transform.LocalPosition;
        if (dustRight != null) _dustRightAt = dustRight.Transform.LocalPosition;
        HideDust(dustLeft);
        HideDust(dustRight);
    }

    /// <summary>One pull of this car's side.</summary>
    public void Pull()
    {
        Pulls++;
        if (_won) return;
        // A pull during the last one's swell starts from the car's own size, so fast taps
        // cannot pump it up step by step.
        World.Tweens.Kill(_popId);
        Transform.LocalScale = _baseScale;
        Transform.TweenScale(_baseScale * pop, PopSeconds).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetId(_popId);

        World.Tweens.Kill(_dustId);
        Puff(dustLeft, _dustLeftAt, -1);
        Puff(dustRight, _dustRightAt, 1);
    }

    /// <summary>This car's side has reached its end.</summary>
    public void Win()
    {
        _won = true;
        World.Tweens.Kill(_popId);
        Transform.LocalScale = _baseScale;
        Transform.TweenScale(_baseScale * 1.2f, 0.3f).SetEase(Ease.OutBack).SetId(_popId);
    }

    private void Puff(SpriteRenderer? dust, Vector3 at, int side)
    {
        if (dust == null) return;
        var t = dust.Transform;
        t.LocalPosition = at;
        t.LocalScale = new Vector3(0.5f);
        dust.color = new Color(Color.White, 0.9f);
        // Out to the side and back behind the car, growing as it fades.
        t.TweenMove(at + new Vector3(side * 0.14f, -0.22f, 0), DustSeconds).SetEase(Ease.OutQuad).SetId(_dustId);
        t.TweenScale(1.15f, DustSeconds).SetEase(Ease.OutQuad).SetId(_dustId);
        dust.TweenAlpha(0f, DustSeconds).SetEase(Ease.InQuad).SetId(_dustId);
    }

    private static void HideDust(SpriteRenderer? dust)
    {
        if (dust != null) dust.color = new Color(Color.White, 0f);
    }
}
