using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games.Race;

/// <summary>
/// What a race car shows, on top of where it drives: each tap kicks its body forward and
/// stretches it for a moment, like a car lurching as its engine revs; at the end the losing car
/// goes dim and puffs smoke, and the winning car bounces. It moves only the pictures (the body and
/// its rider), never the car's own transform, so where the car is and who wins are the drive's alone.
/// </summary>
public sealed class VehicleCues : Component, IMatchEndCue
{
    /// <summary>The pictures that lurch: the car's body and its rider.</summary>
    public List<Transform> parts = new();

    /// <summary>How far forward a single tap kicks the pictures, in the car's units, and how much it stretches them.</summary>
    public float kick = 0.09f;
    public float stretch = 0.1f;

    /// <summary>The puffs of the losing car.</summary>
    public Sprite? smoke;

    /// <summary>The spring the kick rides on: its stiffness (radians a second) and damping ratio.</summary>
    public const float Stiffness = 30f;
    public const float Damping = 0.5f;

    /// <summary>The spring speed one tap adds; a single tap peaks at about 1 (a full kick).</summary>
    public const float TapImpulse = 52f;

    /// <summary>However fast the taps, the kick stays within this many full kicks.</summary>
    public const float MaxKick = 1.4f;

    /// <summary>Seconds a smoke puff rises and fades; a new one starts every <see cref="SmokeEvery"/> seconds.</summary>
    public const float SmokeSeconds = 0.9f;
    public const float SmokeEvery = 0.18f;

    /// <summary>The tint of the losing car.</summary>
    public static readonly Color DimColor = new(120, 120, 135);

    private readonly List<(Transform T, Vector3 Position, Vector3 Scale)> rest = new();
    private readonly List<(SpriteRenderer R, float Age, int Side)> puffs = new();
    private float amount;
    private float velocity;
    private float sinceSmoke;
    private int puffCount;

    /// <summary>Taps shown since the car was built; tests read it.</summary>
    public int Taps { get; private set; }

    /// <summary>How the race ended for this car: null while it runs.</summary>
    public bool? Won { get; private set; }

    /// <summary>The current kick, in full kicks (0 at rest).</summary>
    public float Amount => amount;

    protected override void Awake()
    {
        foreach (var t in parts) rest.Add((t, t.LocalPosition, t.LocalScale));
    }

    /// <summary>One tap of this car: a kick on top of whatever kick is still ringing.</summary>
    public void Tap()
    {
        Taps++;
        if (Won == false) return;
        velocity += TapImpulse;
    }

    /// <summary>The match ended: this car's own player won or lost.</summary>
    public void OnMatchEnded(bool localWon)
    {
        var vehicle = GetComponent<Vehicle>();
        var won = vehicle == null || vehicle.isLocal == localWon;
        Won = won;
        if (won)
        {
            velocity += 2 * TapImpulse;
            return;
        }
        foreach (var (t, _, _) in rest)
            if (t.GameObject.GetComponent<SpriteRenderer>() is { } r) r.color = DimColor;
        sinceSmoke = SmokeEvery;
    }

    protected override void LateUpdate()
    {
        var dt = World.Clock.DeltaTime;
        // A damped spring, stepped in small pieces so it rings the same at any frame rate.
        var steps = Math.Max(1, (int)MathF.Ceiling(dt / (1f / 240)));
        var h = dt / steps;
        for (var i = 0; i < steps; i++)
        {
            velocity += (-Stiffness * Stiffness * amount - 2 * Damping * Stiffness * velocity) * h;
            amount += velocity * h;
        }
        if (amount > MaxKick)
        {
            amount = MaxKick;
            velocity = Math.Min(velocity, 0);
        }
        if (MathF.Abs(amount) < 1e-4f && MathF.Abs(velocity) < 1e-3f) amount = velocity = 0;
        foreach (var (t, position, scale) in rest)
        {
            t.LocalPosition = position + new Vector3(0, kick * amount, 0);
            t.LocalScale = new Vector3(scale.X * (1 - 0.6f * stretch * amount), scale.Y * (1 + stretch * amount), scale.Z);
        }
        if (Won == false) Smoke(dt);
    }

    private void Smoke(float dt)
    {
        sinceSmoke += dt;
        if (sinceSmoke >= SmokeEvery && smoke != null)
        {
            sinceSmoke = 0;
            var go = World.CreateObject("Smoke", Transform);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = smoke;
            puffCount++;
            puffs.Add((r, 0, puffCount % 2 == 0 ? 1 : -1));
        }
        for (var i = puffs.Count - 1; i >= 0; i--)
        {
            var (r, age, side) = puffs[i];
            age += dt;
            if (age >= SmokeSeconds || !r.IsAlive)
            {
                if (r.IsAlive) World.Destroy(r.GameObject);
                puffs.RemoveAt(i);
                continue;
            }
            puffs[i] = (r, age, side);
            var p = age / SmokeSeconds;
            // Rising from the bonnet, drifting a little to alternate sides, growing as it thins.
            r.Transform.LocalPosition = new Vector3(side * 0.15f * p, 0.3f + 0.8f * p, 0);
            r.Transform.LocalScale = new Vector3(0.7f + 1.3f * p);
            r.color = new Color(170, 170, 180) * (0.9f * (1 - p * p));
        }
    }
}
