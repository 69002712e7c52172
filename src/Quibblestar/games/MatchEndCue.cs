using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games;

/// <summary>
/// The match screen's end, for every game, in the second before the result screen: a win bursts
/// confetti and coins out of the banner; a loss dims the game behind the banner, turns the banner
/// a cool grey and shakes it. When two players here play, somebody at this computer always won:
/// the end bursts. The match controller plays the matching sound. It only shows.
/// </summary>
public sealed class MatchEndCue : Component, IMatchEndCue
{
    /// <summary>The result banner the pieces burst from and that shakes; its plate and text change colour on a loss.</summary>
    public Transform? banner;
    public Image? bannerPlate;
    public Text? bannerText;
    public Sprite? lossPlate;
    public Color lossOutline = new(0x3A, 0x4A, 0x6E);

    /// <summary>The warm glow behind the banner, cooled on a loss.</summary>
    public Image? bannerGlow;
    public Color lossGlow = new Color(0xB8, 0xC4, 0xE0) * 0.35f;

    /// <summary>A full-screen veil behind the banner, raised on a loss.</summary>
    public Image? dim;
    public float dimAlpha = 0.45f;

    public Sprite? coin;

    public const int ConfettiCount = 44;
    public const int CoinCount = 10;

    /// <summary>Seconds the burst flies and the shake rings; the result screen follows a second after the end.</summary>
    public const float BurstSeconds = 1.1f;
    public const float ShakeSeconds = 0.7f;

    /// <summary>Canvas units a second squared pulling the pieces down.</summary>
    public const float Gravity = 1500f;

    private static readonly Color[] ConfettiColours =
    [
        new(0xFF, 0x4D, 0x6D), new(0xFF, 0xC1, 0x2E), new(0x3D, 0xD6, 0x8C), new(0x3B, 0x9C, 0xFF),
        new(0xB0, 0x5C, 0xFF), new(0xFF, 0x8A, 0x1F), new(0xFF, 0xFF, 0xFF),
    ];

    private readonly List<Piece> pieces = new();
    private float elapsed;
    private bool? won;
    private Vector2 bannerAt;

    private sealed class Piece
    {
        public required RectTransform Rect;
        public required Image Image;
        public required Color Colour;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Spin;
        public float Flip;
        public float Angle;
    }

    /// <summary>How the match ended on this screen: null while it runs.</summary>
    public bool? Won => won;

    /// <summary>Confetti and coins flying; tests read it.</summary>
    public int PiecesFlying => pieces.Count;

    public void OnMatchEnded(bool localWon)
    {
        if (won != null) return;
        won = localWon || GamePlayContoller.Instance is { Match.IsLocalDuel: true };
        localWon = won.Value;
        elapsed = 0;
        bannerAt = banner?.GameObject.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        // Just under the banner: the burst flies out from behind its word, and the veil darkens
        // the game but not the word.
        Transform.SetAsLastSibling();
        if (banner != null && banner.Parent == Transform.Parent) banner.SetAsLastSibling();
        if (localWon)
        {
            Burst();
            return;
        }
        if (dim != null)
        {
            dim.color = new Color(dim.color, 0f);
            dim.GameObject.SetActive(true);
        }
        if (bannerPlate != null && lossPlate != null) bannerPlate.sprite = lossPlate;
        if (bannerText != null) bannerText.outlineColor = lossOutline;
        if (bannerGlow != null) bannerGlow.color = lossGlow;
    }

    // The pieces start at the banner, spread evenly round the upper half-circle with a little
    // scatter, and fall under gravity, fluttering.
    private void Burst()
    {
        var rng = new Random(17);
        for (var i = 0; i < ConfettiCount + CoinCount; i++)
        {
            var isCoin = i >= ConfettiCount;
            var go = World.CreateObject(isCoin ? "Coin" : "Confetti", Transform);
            var rect = go.AddComponent<RectTransform>();
            rect.SizeDelta = isCoin ? new Vector2(54, 54) : new Vector2(16 + rng.Next(8), 24 + rng.Next(10));
            var image = go.AddComponent<Image>();
            image.raycastTarget = false;
            image.sprite = isCoin ? coin : null;
            var colour = isCoin ? Color.White : ConfettiColours[i % ConfettiColours.Length];
            image.color = colour;
            var n = isCoin ? CoinCount : ConfettiCount;
            var k = isCoin ? i - ConfettiCount : i;
            // Within 20 degrees of the horizon on both sides, up over the top.
            var angle = MathHelper.ToRadians(-20 + 220f * (k + 0.5f) / n + rng.Next(-6, 7));
            var speed = (isCoin ? 1000 : 950) + rng.Next(0, 700);
            var p = new Piece
            {
                Rect = rect,
                Image = image,
                Colour = colour,
                Position = bannerAt + new Vector2(rng.Next(-120, 121), rng.Next(-30, 31)),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Spin = rng.Next(-540, 541),
                Flip = 6 + rng.Next(0, 8),
                Angle = rng.Next(0, 360),
            };
            pieces.Add(p);
            Place(p, 0);
        }
    }

    private static void Place(Piece p, float t)
    {
        p.Rect.AnchoredPosition = p.Position;
        p.Rect.Transform.LocalRotation = p.Angle;
        // Paper turning over: its width swings through zero and back.
        p.Rect.Transform.LocalScale = new Vector3(MathF.Cos(p.Flip * t), 1, 1);
    }

    protected override void Update()
    {
        if (won == null) return;
        var dt = World.Clock.DeltaTime;
        elapsed += dt;
        if (won == true) Fly(dt);
        else Sulk();
    }

    private void Fly(float dt)
    {
        var fade = Math.Clamp((BurstSeconds - elapsed) / 0.3f, 0, 1);
        for (var i = pieces.Count - 1; i >= 0; i--)
        {
            var p = pieces[i];
            if (elapsed >= BurstSeconds || !p.Rect.IsAlive)
            {
                if (p.Rect.IsAlive) World.Destroy(p.Rect.GameObject);
                pieces.RemoveAt(i);
                continue;
            }
            // Air drag slows the paper more than the coins.
            var drag = p.Image.sprite == null ? 1.6f : 0.5f;
            p.Velocity *= MathF.Exp(-drag * dt);
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            p.Image.color = p.Colour * fade;
            Place(p, elapsed);
        }
    }

    private void Sulk()
    {
        if (dim != null) dim.color = new Color(dim.color, dimAlpha * Math.Clamp(elapsed / 0.3f, 0, 1));
        if (banner == null || banner.GameObject.GetComponent<RectTransform>() is not { } rect) return;
        if (elapsed >= ShakeSeconds)
        {
            rect.AnchoredPosition = bannerAt;
            banner.LocalRotation = 0;
            return;
        }
        // A head shake: side to side, dying away.
        var decay = MathF.Exp(-4.5f * elapsed);
        var swing = MathF.Sin(2 * MathF.PI * 5.5f * elapsed) * decay;
        rect.AnchoredPosition = bannerAt + new Vector2(22 * swing, 0);
        banner.LocalRotation = -4 * swing;
    }
}
