using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// A short burst of pictures, played each time its object is switched on: the pieces fly out
/// from the centre, spinning and fading; the swells grow in place and fade. It drives the
/// muzzle flashes, hit sparks, explosions and asteroid blasts of the space shooter. The pieces'
/// directions are spread evenly round the circle, turned a little further at each play, so
/// two bursts in a row never look the same and nothing depends on a random source.
/// </summary>
public sealed class Burst : Component
{
    /// <summary>Seconds the pieces fly and the swells grow.</summary>
    public float pieceSeconds = 0.6f;
    public float swellSeconds = 0.5f;

    /// <summary>How far the pieces fly, in the object's units.</summary>
    public float distance = 0.8f;

    /// <summary>Degrees a piece turns over its flight.</summary>
    public float spin = 240f;

    /// <summary>A swell grows from this to this times its authored scale.</summary>
    public float swellFrom = 0.3f;
    public float swellTo = 1.4f;

    /// <summary>Switch the object off when the burst is over.</summary>
    public bool hideWhenDone = true;

    public List<SpriteRenderer> pieces = new();
    public List<SpriteRenderer> swells = new();

    private readonly Dictionary<SpriteRenderer, (Vector3 Scale, Color Color)> authored = new();
    private float elapsed;
    private float turn;
    private bool playing;

    /// <summary>Times the burst has played.</summary>
    public int Plays { get; private set; }

    protected override void Awake()
    {
        foreach (var r in pieces.Concat(swells)) authored[r] = (r.Transform.LocalScale, r.color);
    }

    protected override void OnEnable()
    {
        elapsed = 0;
        playing = true;
        Plays++;
        // The golden angle keeps consecutive plays from lining up.
        turn = (turn + 137.5f) % 360f;
        Apply(0);
    }

    protected override void Update()
    {
        if (!playing) return;
        elapsed += World.Clock.DeltaTime;
        Apply(elapsed);
        if (elapsed < Math.Max(pieceSeconds, swellSeconds)) return;
        playing = false;
        if (hideWhenDone) GameObject.SetActive(false);
    }

    private void Apply(float t)
    {
        var n = pieces.Count;
        for (var i = 0; i < n; i++)
        {
            var r = pieces[i];
            var p = Math.Clamp(t / Math.Max(0.01f, pieceSeconds), 0, 1);
            var angle = (turn + 360f * i / n + (i % 2 == 0 ? 9 : -7)) * MathF.PI / 180f;
            var reach = distance * (i % 3 == 0 ? 1f : i % 3 == 1 ? 0.78f : 0.6f);
            var d = reach * (1 - (1 - p) * (1 - p) * (1 - p));
            r.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * d, MathF.Sin(angle) * d, 0);
            r.Transform.LocalRotation = spin * p * (i % 2 == 0 ? 1 : -1) + angle * 57.3f;
            var (scale, color) = authored.TryGetValue(r, out var a) ? a : (Vector3.One, Color.White);
            r.Transform.LocalScale = scale * (1 - 0.5f * p);
            r.color = color * (1 - p * p);
        }
        foreach (var r in swells)
        {
            var p = Math.Clamp(t / Math.Max(0.01f, swellSeconds), 0, 1);
            var grow = swellFrom + (swellTo - swellFrom) * (1 - (1 - p) * (1 - p));
            var (scale, color) = authored.TryGetValue(r, out var a) ? a : (Vector3.One, Color.White);
            r.Transform.LocalScale = scale * grow;
            r.color = color * (p < 0.25f ? 1 : 1 - (p - 0.25f) / 0.75f);
        }
    }
}
