using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games;

/// <summary>
/// The gesture of a game's first-match help, shown on the game's own pieces while the countdown
/// runs: a hand that taps on this copy's player's piece, with a ring for each tap. A game of fast
/// tapping taps in bursts and shows the way its piece goes; a game of pointing turns a dotted aim
/// line round the piece as the piece will turn, and the hand taps as it comes to point at the mark
/// (the rival's ship, the treasure), a dot flying there. It only shows; the match plays on its own.
/// The overlay's layout may move the countdown's title, badge and hint aside, off the pieces.
/// </summary>
public sealed class HelpGesture : Component
{
    /// <summary>The pointing hand; its pivot is at the fingertip.</summary>
    public RectTransform? hand;

    /// <summary>The ring each tap sends out from the piece.</summary>
    public Image? ripple;

    /// <summary>A game of pointing: the dotted line that turns round the piece (its dots lie along +y).</summary>
    public RectTransform? aim;

    /// <summary>A game of pointing: the dot that flies to the mark on the tap.</summary>
    public Image? shot;

    /// <summary>A game of fast tapping: the arrows along the way the piece goes, which light up with the taps.</summary>
    public CanvasGroup? path;

    /// <summary>Taps of a burst, the seconds between them, and the rest after a burst or a shot.</summary>
    public int burst = 1;
    public float tapGap = 0.17f;
    public float rest = 0.8f;

    /// <summary>Degrees a second the aim line turns, clockwise: the game's own spin.</summary>
    public float spin = 120f;

    /// <summary>Canvas units from the piece's centre to the fingertip.</summary>
    public Vector2 handOffset = new(0, -20);

    /// <summary>When set, the countdown's title, badge and hint move to these places (and the badge to this scale), off the pieces.</summary>
    public bool relayout;
    public Vector2 titleAt;
    public Vector2 badgeAt;
    public float badgeScale = 1f;
    public Vector2 hintAt;

    /// <summary>The countdown's hint goes while the help shows: its card says the same, and the pieces need the room.</summary>
    public bool hideHint;

    private const float PressSeconds = 0.09f, RingSeconds = 0.45f, ShotSeconds = 0.4f;

    private HelpFocus? focus;
    private float aimAngle;

    /// <summary>Taps shown so far; tests read it.</summary>
    public int Taps { get; private set; }

    /// <summary>Whether the gesture found its piece and shows on it.</summary>
    public bool IsOnPiece => focus != null;

    protected override void OnEnable()
    {
        if (relayout) Relayout();
        Show(false);
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = 0;
            group.TweenAlpha(1f, 0.3f).SetRealTime();
        }
        StartSequence(Play(), nameof(Play));
    }

    private void Relayout()
    {
        var panel = Transform.Parent;
        if (panel?.Find("Title")?.GameObject.GetComponent<RectTransform>() is { } title) title.AnchoredPosition = titleAt;
        if (panel?.Find("HintPanel")?.GameObject.GetComponent<RectTransform>() is { } hint)
        {
            hint.AnchoredPosition = hintAt;
            if (hideHint) hint.GameObject.SetActive(false);
        }
        if (panel?.Find("Badge")?.GameObject.GetComponent<RectTransform>() is { } badge)
        {
            badge.AnchoredPosition = badgeAt;
            badge.Transform.LocalScale = new Vector3(badgeScale, badgeScale, 1);
        }
    }

    private void Show(bool on)
    {
        hand?.GameObject.SetActive(on);
        aim?.GameObject.SetActive(on);
        path?.GameObject.SetActive(on);
        ripple?.GameObject.SetActive(false);
        shot?.GameObject.SetActive(false);
    }

    // The piece's place in this overlay's own space, where the gesture's parts are anchored.
    private Vector2 Local(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    protected override void LateUpdate()
    {
        var controller = GamePlayContoller.Instance;
        var found = controller?.gameplayRoot is { IsDestroyed: false } root ? controller.Setup.HelpOn(root) : null;
        if (found is not { } f || f.Piece.GameObject.IsDestroyed)
        {
            if (focus != null) Show(false);
            focus = null;
            return;
        }
        if (focus == null) Show(true);
        focus = f;
        var at = Local(f.Piece.Position);
        if (hand != null) hand.AnchoredPosition = at + handOffset;
        if (ripple?.GetComponent<RectTransform>() is { } ring) ring.AnchoredPosition = at;
        if (path?.GetComponent<RectTransform>() is { } way) way.AnchoredPosition = at;
        if (aim != null)
        {
            aim.AnchoredPosition = at;
            aim.Transform.LocalRotation = aimAngle;
        }
    }

    /// <summary>The angle, about z from up, of the way from the piece to the mark.</summary>
    private float MarkAngle()
    {
        if (focus is not { Mark: { } mark } f) return 0;
        var d = Local(mark) - Local(f.Piece.Position);
        return MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;
    }

    private IEnumerator Play()
    {
        while (true)
        {
            while (focus == null) yield return Wait.NextFrame;
            if (aim != null && focus?.Mark != null)
            {
                // Half a turn short of the mark, the aim line comes round clockwise, as the piece will.
                var target = MarkAngle();
                const float sweep = 200f;
                for (var turned = 0f; turned < sweep; turned += spin * World.Clock.UnscaledDeltaTime)
                {
                    aimAngle = target + sweep - turned;
                    yield return Wait.NextFrame;
                }
                aimAngle = target;
                Tap();
                Shoot();
                yield return Wait.RealSeconds(rest);
                continue;
            }
            for (var i = 0; i < Math.Max(1, burst); i++)
            {
                Tap();
                yield return Wait.RealSeconds(tapGap);
            }
            yield return Wait.RealSeconds(rest);
        }
    }

    /// <summary>One tap: the hand presses down and a ring goes out from the piece; the way lights up.</summary>
    private void Tap()
    {
        Taps++;
        if (hand != null)
        {
            World.Tweens.KillTarget(hand.GameObject);
            hand.Transform.LocalScale = Vector3.One;
            hand.Transform.TweenScale(0.82f, PressSeconds).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetRealTime();
        }
        if (ripple != null)
        {
            var t = ripple.Transform;
            World.Tweens.KillTarget(ripple.GameObject);
            ripple.GameObject.SetActive(true);
            t.LocalScale = new Vector3(0.3f, 0.3f, 1);
            ripple.color = new Color(ripple.color, 0.9f);
            t.TweenScale(1.5f, RingSeconds).SetEase(Ease.OutQuad).SetRealTime();
            ripple.TweenAlpha(0f, RingSeconds).SetEase(Ease.InQuad).SetRealTime().OnComplete(() => ripple.GameObject.SetActive(false));
        }
        if (path != null)
        {
            World.Tweens.KillTarget(path.GameObject);
            path.alpha = 1f;
            path.TweenAlpha(0.35f, 0.5f).SetRealTime();
        }
    }

    /// <summary>A game of pointing: a dot flies from the piece to the mark.</summary>
    private void Shoot()
    {
        if (shot?.GetComponent<RectTransform>() is not { } dot || focus is not { Mark: { } mark } f) return;
        World.Tweens.KillTarget(shot.GameObject);
        shot.GameObject.SetActive(true);
        shot.color = new Color(shot.color, 1f);
        dot.AnchoredPosition = Local(f.Piece.Position);
        dot.TweenAnchoredPosition(Local(mark), ShotSeconds).SetEase(Ease.Linear).SetRealTime()
            .OnComplete(() => shot.TweenAlpha(0f, 0.2f).SetRealTime().OnComplete(() => shot.GameObject.SetActive(false)));
    }
}
