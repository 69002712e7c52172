using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Games;

/// <summary>
/// A ring of dots round this copy's player's ship that fills while its next shot or launch is not
/// ready yet and pops when it is; a tap that comes before is answered with a red shake of the ring
/// and a dry click, so a player sees the tap was taken and why it did nothing. It stays upright
/// whichever way the ship turns, and shows only on the player's own ship.
/// </summary>
public sealed class ReloadRing : Component
{
    /// <summary>The dot the ring is made of, how many, and the ring's radius in its ship's units.</summary>
    public Sprite? dot;
    public int dots = 12;
    public float radius = 0.75f;
    public float dotSize = 0.11f;

    private static readonly Color Lit = new(255, 243, 196, 235), Unlit = new(255, 255, 255, 60), Refused = new(255, 80, 80, 255);

    private readonly List<SpriteRenderer> ring = new();
    private float shown = 1f;
    private float refusedFor;

    /// <summary>Taps answered as too early; tests read it.</summary>
    public int Refusals { get; private set; }

    /// <summary>How full the ring shows, from 0 (just fired) to 1 (ready).</summary>
    public float Filled => shown;

    protected override void Awake()
    {
        for (var i = 0; i < dots; i++)
        {
            var go = World.CreateObject("Dot_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
            // Clockwise from the top, as a clock's hand goes.
            var a = MathHelper.TwoPi * i / dots;
            go.Transform.LocalPosition = new Vector3(MathF.Sin(a) * radius, MathF.Cos(a) * radius, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = dot;
            r.size = new Vector2(dotSize, dotSize);
            r.color = Lit;
            ring.Add(r);
        }
        Paint();
    }

    /// <summary>The ring's fill: <paramref name="filled"/> from 0 to 1; reaching 1 pops the ring.</summary>
    public void Show(float filled)
    {
        filled = Math.Clamp(filled, 0f, 1f);
        if (filled >= 1f && shown < 1f) Ready();
        shown = filled;
    }

    /// <summary>A tap before the ring is full: the dots go red and the ring shakes, with a dry click.</summary>
    public void Refuse()
    {
        Refusals++;
        refusedFor = 0.3f;
        World.Tweens.KillTarget(GameObject);
        Transform.LocalScale = Vector3.One;
        Transform.TweenScale(1.18f, 0.06f).SetEase(Ease.OutQuad).SetLoops(4, LoopType.Yoyo).OnComplete(() => Transform.LocalScale = Vector3.One);
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.emptyClickSound);
        World.Trace.Write("tap_refused", ("piece", Transform.Parent?.GameObject.Name ?? ""));
    }

    private void Ready()
    {
        World.Tweens.KillTarget(GameObject);
        Transform.LocalScale = Vector3.One;
        Transform.TweenScale(1.12f, 0.09f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
    }

    protected override void LateUpdate()
    {
        // Upright whatever the ship's heading: the ring fills clockwise from the top of the screen.
        Transform.Rotation = 0;
        if (refusedFor > 0) refusedFor -= World.Clock.DeltaTime;
        Paint();
    }

    private void Paint()
    {
        var lit = (int)MathF.Round(shown * ring.Count);
        for (var i = 0; i < ring.Count; i++)
            ring[i].color = refusedFor > 0 ? Refused : i < lit ? Lit : Unlit;
    }
}
