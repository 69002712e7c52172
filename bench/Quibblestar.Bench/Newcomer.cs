using Quibblestar.Games;
using Quibblestar.Games.FlipBox;
using Quibblestar.Games.PirateRace;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Bench;

/// <summary>
/// A player meeting a game for the first time, as a script: it notices a moment to tap a little
/// while after it shows (a fifth of a second on average), taps a quarter of a second after it
/// noticed, about six times a second at most, and aims as a first-timer does: it taps when it sees
/// its piece point within 30 degrees of the mark, wherever in that window it happens to notice.
/// In the race and the tug of war it taps steadily from a reaction after the release; in the
/// other games it taps once for each moment (the box at rest, the ship pointing near its mark)
/// that it noticed after its last tap. It reads the game only as a player's eyes would: where the
/// pieces are and which way they point.
/// </summary>
internal abstract class Newcomer
{
    /// <summary>Seconds between seeing a moment and the tap that answers it.</summary>
    public const double Reaction = 0.25;


    /// <summary>The quickest the newcomer taps: about six a second, each gap a little different.</summary>
    public const double TapsPerSecond = 6;

    /// <summary>How far from its mark a first-timer lets a pointing piece be when it taps, in degrees.</summary>
    public const float AimWindow = 30;

    /// <summary>Seconds a shown moment takes, on average, to be noticed.</summary>
    public const double Noticing = 0.2;

    private double lastTap = double.NegativeInfinity;
    private double? tapAt;
    private double nextGap;

    protected Newcomer(Random random)
    {
        Random = random;
        nextGap = Gap();
    }

    protected Random Random { get; }

    /// <summary>The game the newcomer plays.</summary>
    public abstract int Game { get; }

    /// <summary>It taps on and on, not once a moment.</summary>
    protected virtual bool Steady => false;

    /// <summary>Whether this frame shows a moment to tap.</summary>
    protected abstract bool SeesChance(GameObject hud);

    /// <summary>Looks at the match of <paramref name="hud"/> at <paramref name="now"/> seconds after the release; true to tap now.</summary>
    public bool Frame(GameObject hud, double now, double dt)
    {
        if (Steady)
        {
            if (now < Reaction || now - lastTap < nextGap) return false;
            return Tapped(now);
        }
        // A moment noticed after the last tap is answered a reaction later, one at a time.
        if (tapAt == null && now > lastTap && SeesChance(hud) && Random.NextDouble() < 1 - Math.Exp(-dt / Noticing))
            tapAt = Math.Max(now + Reaction, lastTap + nextGap);
        if (tapAt is not { } at || now < at) return false;
        tapAt = null;
        return Tapped(now);
    }

    private bool Tapped(double now)
    {
        lastTap = now;
        nextGap = Gap();
        return true;
    }

    private double Gap() => (0.85 + 0.3 * Random.NextDouble()) / TapsPerSecond;

    public static Newcomer For(int game, Random random) => game switch
    {
        1 => new Tapper(1, random),
        2 => new Tapper(2, random),
        3 => new Thrower(random),
        4 => new Gunner(random),
        _ => new Sailor(random),
    };

    /// <summary>The race and the tug of war: it taps steadily from a reaction after the release.</summary>
    private sealed class Tapper(int game, Random random) : Newcomer(random)
    {
        public override int Game => game;
        protected override bool Steady => true;
        protected override bool SeesChance(GameObject hud) => true;
    }

    /// <summary>Flip the box: it throws when it sees the box lying still on the stage, and waits while it flies.</summary>
    private sealed class Thrower(Random random) : Newcomer(random)
    {
        public override int Game => 3;
        protected override bool SeesChance(GameObject hud) => hud.Find("Gameplay-3/Box_1")?.GetComponent<FlipBox>() is { IsResting: true };
    }

    /// <summary>The space shooter: it fires when it sees its ship point within the window of the rival's ship.</summary>
    private sealed class Gunner(Random random) : Newcomer(random)
    {
        public override int Game => 4;

        protected override bool SeesChance(GameObject hud)
        {
            if (hud.Find("Gameplay-4/Myplayer") is not { } ship || hud.Find("Gameplay-4/OtherPlayer") is not { } rival) return false;
            return Heading.Off(ship.Transform.Rotation, ship.Transform.Position, rival.Transform.Position) <= AimWindow;
        }
    }

    /// <summary>The pirate race: it launches when it sees the bow point within the window of the treasure island.</summary>
    private sealed class Sailor(Random random) : Newcomer(random)
    {
        public override int Game => 5;

        protected override bool SeesChance(GameObject hud)
        {
            if (hud.Find("Gameplay-5/Striker_1") is not { } ship || hud.Find("Gameplay-5")?.GetComponent<PirateSea>()?.ActiveGoal is not { } goal) return false;
            return Heading.Off(ship.Transform.Rotation, ship.Transform.Position, goal.Transform.Position) <= AimWindow;
        }
    }
}
