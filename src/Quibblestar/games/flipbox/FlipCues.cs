using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games.FlipBox;

/// <summary>
/// What flip the box shows around the box, on the game's root: the box's shadow on the
/// platform, which shrinks and fades as the box rises; a green check and a rising "+1" with a
/// burst of sparkles when a flip counts; a red cross that shakes when a throw comes to rest on
/// a wrong face; and the pop of a count beside a player's name. Each box (two when two players
/// here play) has a shadow of its own. It only shows: the box decides.
/// </summary>
public sealed class FlipCues : Component
{
    /// <summary>Height of the platform's top in the root's units; the shadow lies on it and the badges float above it.</summary>
    public float platformTop = -2f;

    /// <summary>How far above the platform's top the badges pop up.</summary>
    public float badgeHeight = 1.55f;

    public SpriteRenderer? shadow;

    /// <summary>Drawn over the box: moved to the last place among the root's children when the box arrives.</summary>
    public Transform? cues;

    public Transform? rightBadge;
    public SpriteRenderer? plusOne;
    public Transform? wrongBadge;

    /// <summary>The sparkles of the burst, spread evenly around the circle.</summary>
    public List<SpriteRenderer> sparkles = new();

    public const float BurstRadius = 0.85f;

    /// <summary>Farthest right the "+1" starts, so it rises clear of the right wall.</summary>
    public const float PlusOneMaxX = 1.7f;

    // The boxes followed, each with its shadow: the first the template's, the others made alike.
    private readonly List<(FlipBox Box, SpriteRenderer Shadow)> boxes = new();

    /// <summary>Times each cue was shown, for tests and the trace.</summary>
    public int RightShown { get; private set; }
    public int WrongShown { get; private set; }

    protected override void Awake()
    {
        rightBadge?.GameObject.SetActive(false);
        wrongBadge?.GameObject.SetActive(false);
        plusOne?.GameObject.SetActive(false);
        foreach (var s in sparkles) s.GameObject.SetActive(false);
    }

    /// <summary>A box arrived under the root: a shadow follows it and the cues are drawn over it.</summary>
    public void Follow(FlipBox flipBox)
    {
        if (shadow == null || boxes.Any(b => b.Box == flipBox)) return;
        var own = shadow;
        if (boxes.Count > 0)
        {
            var go = World.CreateObject(shadow.GameObject.Name + "_" + (boxes.Count + 1), shadow.Transform.Parent);
            go.Transform.SetSiblingIndex(shadow.Transform.GetSiblingIndex() + 1);
            own = go.AddComponent<SpriteRenderer>();
            own.sprite = shadow.sprite;
            own.color = Color.Transparent;
        }
        boxes.Add((flipBox, own));
        cues?.SetAsLastSibling();
    }

    protected override void LateUpdate()
    {
        if (shadow != null && boxes.Count == 0) shadow.color = Color.Transparent;
        foreach (var (box, under) in boxes)
        {
            if (!box.IsAlive)
            {
                under.color = Color.Transparent;
                continue;
            }
            var t = box.Transform;
            var height = MathF.Max(0, t.LocalPosition.Y - platformTop - 0.45f);
            var near = 1f / (1f + 0.9f * height);
            var size = t.LocalScale.X;
            under.Transform.LocalPosition = new Vector3(t.LocalPosition.X, platformTop + 0.02f, 0);
            under.Transform.LocalScale = new Vector3(size * (0.45f + 0.55f * near), size * (0.6f + 0.4f * near), 1);
            under.color = Color.White * (0.2f + 0.5f * near);
        }
    }

    private Vector3 BadgeAt(Vector3 boxPosition) => new(Math.Clamp(boxPosition.X, -1.7f, 1.7f), platformTop + badgeHeight, 0);

    /// <summary>A flip that counts: the green check pops over the box and a "+1" rises from it.</summary>
    public void ShowRightFlip(Vector3 boxPosition)
    {
        RightShown++;
        cues?.SetAsLastSibling();
        wrongBadge?.GameObject.SetActive(false);
        if (rightBadge != null)
        {
            var at = BadgeAt(boxPosition);
            Pop(rightBadge, at, 1f);
            rightBadge.TweenMove(at + new Vector3(0, 0.35f, 0), 0.9f).SetEase(Ease.OutSine);
            FadeOut(rightBadge, 0.75f);
        }
        if (plusOne != null)
        {
            var t = plusOne.Transform;
            World.Tweens.KillTarget(t.GameObject);
            t.GameObject.SetActive(true);
            // Beside the box, on the side with room before the wall.
            var side = boxPosition.X + 0.7f > PlusOneMaxX ? -0.7f : 0.7f;
            t.LocalPosition = boxPosition + new Vector3(side, 0.2f, 0);
            t.LocalScale = new Vector3(0.4f);
            plusOne.color = Color.White;
            t.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
            t.TweenMove(t.LocalPosition + new Vector3(0.15f, 0.9f, 0), 0.9f).SetEase(Ease.OutSine);
            plusOne.TweenAlpha(0f, 0.35f).SetDelay(0.6f).OnComplete(() => t.GameObject.SetActive(false));
        }
    }

    /// <summary>The box vanishing after a right flip: a ring of sparkles bursts from where it lay.</summary>
    public void ShowVanish(Vector3 boxPosition)
    {
        for (var i = 0; i < sparkles.Count; i++)
        {
            var s = sparkles[i];
            var t = s.Transform;
            World.Tweens.KillTarget(t.GameObject);
            t.GameObject.SetActive(true);
            var angle = MathHelper.TwoPi * i / sparkles.Count + 0.3f;
            t.LocalPosition = boxPosition;
            t.LocalScale = new Vector3(0.3f);
            t.LocalRotation = 0;
            s.color = Color.White;
            var to = boxPosition + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * BurstRadius;
            t.TweenMove(to, 0.45f).SetEase(Ease.OutCubic);
            t.TweenScale(1f, 0.2f).SetEase(Ease.OutBack);
            t.TweenRotateBy(120f, 0.6f);
            s.TweenAlpha(0f, 0.3f).SetDelay(0.3f).OnComplete(() => t.GameObject.SetActive(false));
        }
    }

    /// <summary>A new throw: a cross still up from the last landing goes at once, so the box does not fly through it.</summary>
    public void ShowThrow()
    {
        if (wrongBadge is not { } badge || !badge.GameObject.ActiveSelf) return;
        World.Tweens.KillTarget(badge.GameObject);
        if (badge.GameObject.GetComponent<SpriteRenderer>() is { } r)
            r.TweenAlpha(0f, 0.12f).OnComplete(() => badge.GameObject.SetActive(false));
        else badge.GameObject.SetActive(false);
    }

    /// <summary>A throw that came to rest on a wrong face: the red cross pops over the box and shakes its head.</summary>
    public void ShowWrongLanding(Vector3 boxPosition)
    {
        WrongShown++;
        cues?.SetAsLastSibling();
        if (wrongBadge is not { } badge) return;
        Pop(badge, BadgeAt(boxPosition), 0.85f);
        badge.LocalRotation = 0;
        badge.TweenRotate(14f, 0.07f).SetEase(Ease.InOutSine).SetLoops(6, LoopType.Yoyo).SetDelay(0.2f)
            .OnComplete(() => badge.LocalRotation = 0);
        FadeOut(badge, 0.8f);
    }

    /// <summary>The count beside the local player's or the opponent's name just changed: it pops.</summary>
    public void PopLabel(bool local)
    {
        var controller = GamePlayContoller.Instance;
        var label = local ? controller?.txtPlayerName : controller?.txtOtherPlayerName;
        if (label == null) return;
        var t = label.Transform;
        World.Tweens.KillTarget(t.GameObject);
        t.LocalScale = new Vector3(1.35f);
        t.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
    }

    private void Pop(Transform badge, Vector3 at, float scale)
    {
        World.Tweens.KillTarget(badge.GameObject);
        badge.GameObject.SetActive(true);
        badge.LocalPosition = at;
        badge.LocalScale = new Vector3(0.2f * scale);
        if (badge.GameObject.GetComponent<SpriteRenderer>() is { } r) r.color = Color.White;
        badge.TweenScale(scale, 0.3f).SetEase(Ease.OutBack);
    }

    private static void FadeOut(Transform badge, float after)
    {
        if (badge.GameObject.GetComponent<SpriteRenderer>() is not { } r) return;
        r.TweenAlpha(0f, 0.3f).SetDelay(after).OnComplete(() => badge.GameObject.SetActive(false));
    }
}
