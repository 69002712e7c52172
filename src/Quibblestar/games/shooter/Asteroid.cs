using System.Collections;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// A rock of the space shooter's field. A shot that touches it is gone, and so is the rock,
/// with a blast. Only the copy that owns it removes it for good (the copy itself in a bot
/// match, the room's master online, through the service, so it goes on both copies); a rock
/// hit only on the other copy is hidden there. Its picture spins; its collider does not, so
/// both copies see the same outline whatever the phase of the spin.
/// </summary>
public sealed class Asteroid : MatchPiece
{
    /// <summary>Seconds one full clockwise turn of the picture takes.</summary>
    public const float SpinSeconds = 10f;

    /// <summary>Seconds of the blast before the rock goes.</summary>
    public const float BlastSeconds = 1f;

    /// <summary>Online: the blast is over and the rock is gone or hidden.</summary>
    public bool isDestroyed;

    /// <summary>The blast effect.</summary>
    public GameObject? explostionParticle;

    /// <summary>The rock's picture (it spins).</summary>
    public SpriteRenderer? rockRenderer;

    private bool blasting;
    private bool sharedRemoved;
    private Platform.Multiplayer.NetworkView? view;

    public bool IsBlasting => blasting;

    private bool IsMine => IsPlayedHere || Session.Controls(GameObject);

    protected override void Awake()
    {
        view = GetComponent<Platform.Multiplayer.NetworkView>();
        explostionParticle?.SetActive(false);
        // A rock that arrives over the network lands outside the game; it shows once it is in it.
        if (!GamePlayContoller.IsInGame(Transform) && rockRenderer != null) rockRenderer.Enabled = false;
    }

    protected override void Start() => StartSequence(FirstFrame(), nameof(FirstFrame));

    private IEnumerator FirstFrame()
    {
        rockRenderer?.Transform.TweenRotateBy(-360f, SpinSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetId(this);
        yield return Wait.Seconds(0.2);
        yield return GamePlayContoller.JoinGame(Transform);
        if (rockRenderer != null && !blasting && !isDestroyed) rockRenderer.Enabled = true;
    }

    protected override void Update()
    {
        if (!IsMine) return;
        var y = Transform.Position.Y;
        if (y > 6 || y < -6 || IsDecided) Remove();
    }

    private void Remove()
    {
        if (sharedRemoved) return;
        sharedRemoved = true;
        if (IsPlayedHere) World.Destroy(GameObject);
        else Session.DestroyShared(GameObject);
    }

    protected override void OnDestroy()
    {
        // A rock this copy controls that goes with its screen leaves the room too, so the service
        // keeps no rocks of a finished match.
        if (!IsPlayedHere && !sharedRemoved && view?.Resource != null && view.IsMine)
        {
            sharedRemoved = true;
            Session.DestroyShared(GameObject, view);
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.GameObject.Name.Contains("Bullet", StringComparison.Ordinal) || isDestroyed || blasting) return;
        StartSequence(DestroyAsteroid(), nameof(DestroyAsteroid));
    }

    /// <summary>The blast: sound, the rock hidden and out of play, the effect; a second later the rock goes.</summary>
    public IEnumerator DestroyAsteroid()
    {
        blasting = true;
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.asteroidBlast);
        if (rockRenderer != null) rockRenderer.Enabled = false;
        foreach (var c in GameObject.GetComponents<Collider2D>()) c.Enabled = false;
        explostionParticle?.SetActive(true);
        World.Trace.Write("asteroid_blast", ("name", GameObject.Name));
        yield return Wait.Seconds(BlastSeconds);
        explostionParticle?.SetActive(false);
        if (IsPlayedHere)
        {
            World.Destroy(GameObject);
            yield break;
        }
        isDestroyed = true;
        if (IsMine) Remove();
    }
}
