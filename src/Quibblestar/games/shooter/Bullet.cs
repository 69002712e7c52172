using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// One shot of the space shooter. It flies straight, bounces off the two side walls (the
/// bounce is the physics engine's) and is gone at its seventh touch of a side wall or at its
/// first touch of anything else: a ship, an asteroid, the top or the bottom edge. Bullets pass
/// through each other: they sit on <see cref="Layer"/>, which does not collide with itself.
/// </summary>
public sealed class Bullet : Component
{
    public const string LeftWall = "LeftWall";
    public const string RightWall = "RightWall";

    /// <summary>Side-wall touches a bullet survives; the next one ends it.</summary>
    public const int MaxBounces = ShooterRules.MaxBounces;

    /// <summary>Speed of every online shot, in world units a second, whatever <see cref="m_speed"/> holds.</summary>
    public const float OnlineSpeed = ShooterRules.OnlineBulletSpeed;

    /// <summary>The physics layer of bullets; it ignores itself.</summary>
    public const int Layer = 8;

    /// <summary>The tint of the room's first player's shots (and the player's in a bot match).</summary>
    public static readonly Color FirstPlayerColor = new(54, 187, 255, 225);

    /// <summary>The tint of the other ship's shots in a match played here: the bot's, or player two's.</summary>
    public static readonly Color BotColor = new(113, 201, 55, 225);

    /// <summary>The actor number of the player who fired it (online shots).</summary>
    public int Owner;

    public Rigidbody2D? rb;

    /// <summary>Speed of bot-match shots, set on the bullet object.</summary>
    public float m_speed = 200;

    /// <summary>Side-wall touches so far.</summary>
    public float m_CollisionCount;

    /// <summary>Direction of flight in degrees.</summary>
    public float m_Angle;

    /// <summary>The body's velocity, as of this frame.</summary>
    public Vector2 m_Currentposition;

    /// <summary>The bolt's picture, tinted by who fired it.</summary>
    public SpriteRenderer? bulletRenderer;

    /// <summary>The bullet was ended (by a touch); it goes at the end of the frame.</summary>
    public bool IsSpent { get; private set; }

    /// <summary>Raised when any bullet ends, with where it was; the arena shows the puff.</summary>
    public static event Action<Bullet, Vector2>? Spent;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>();
        bulletRenderer ??= GetComponent<SpriteRenderer>();
    }

    /// <summary>A bot-match shot: velocity = direction × <see cref="m_speed"/>.</summary>
    public void ApplyForce(Vector3 direction)
    {
        if (rb != null) rb.velocity = new Vector2(direction.X, direction.Y) * m_speed;
        Face(new Vector2(direction.X, direction.Y));
    }

    /// <summary>
    /// An online shot: tinted blue when the room's first player fired it, turned along
    /// <paramref name="originalDirection"/> and sent off at <see cref="OnlineSpeed"/>. The travel
    /// time of the message is not made up for: <paramref name="lag"/> is not used.
    /// </summary>
    public void InitializeBullet(int owner, Vector3 originalDirection, float lag)
    {
        if (owner == 1 && bulletRenderer != null) bulletRenderer.color = FirstPlayerColor;
        Owner = owner;
        var dir = new Vector2(originalDirection.X, originalDirection.Y);
        Face(dir);
        if (rb != null) rb.velocity = dir * OnlineSpeed;
    }

    public void SetColor(Color color)
    {
        if (bulletRenderer != null) bulletRenderer.color = color;
    }

    private void Face(Vector2 dir)
    {
        if (dir.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI - 90f;
    }

    protected override void Update()
    {
        if (rb == null) return;
        m_Currentposition = rb.velocity;
        if (m_Currentposition.LengthSquared() < 1e-8f) return;
        m_Angle = MathF.Atan2(m_Currentposition.Y, m_Currentposition.X) * 180f / MathF.PI;
        Transform.Rotation = m_Angle - 90f;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (IsSpent) return;
        var name = collision.GameObject.Name;
        if (name is LeftWall or RightWall)
        {
            m_CollisionCount++;
            if (m_CollisionCount > MaxBounces) End();
            return;
        }
        End();
    }

    /// <summary>Ends the bullet now: it stops touching anything and goes at the end of the frame.</summary>
    public void End()
    {
        if (IsSpent) return;
        IsSpent = true;
        var at = new Vector2(Transform.Position.X, Transform.Position.Y);
        if (rb != null) rb.simulated = false;
        Spent?.Invoke(this, at);
        World.Destroy(GameObject);
    }

    internal static void ResetStatics() => Spent = null;
}
