/*
 * Plays the shooter inside a complete headless match and checks ships, bullets, rocks, the bot and
 * the network messages frame by frame. Each test builds a ShooterMatch, which starts the match and
 * waits for the shooter's set-up; tests that need live play then run the countdown out with
 * RunToRelease before they tap or place bullets. Time moves only when a test steps it, so a value
 * read just before a tap is still true at the tap. Online tests play the other copy by calling the
 * message handlers directly with a chosen sender and send time. Winner, controller instance and
 * reload time are static, so these tests share a collection and do not run beside others in it.
 */
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.Shooter;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>
/// The space shooter over the real templates, headless: the set-up by stake level, shots and the
/// reload, bullets bouncing off the side walls, hits and the explosion, the bot's rhythm, the
/// asteroid field, and, over a <see cref="FakeMatchSession"/>, what one copy sends and what it
/// accepts from the other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ShooterTests
{
    /// <summary>
    /// Seconds in one step at sixty a second; it turns a turning speed into degrees per frame where
    /// a test allows for sampling error.
    /// </summary>
    private const float Frame = 1f / 60;

    /// <summary>
    /// Wraps one running match. The lookups search the scene afresh on each access, so a destroyed
    /// rock, a spent bullet or a ship that has just joined shows up in the next read; keep a result
    /// in a local to follow one object through its end.
    /// </summary>
    private sealed class ShooterMatch : IDisposable
    {
        /// <summary>
        /// The fixed seed keeps the random placing the same from run to run. A totalPlayed of 0
        /// gives the newcomer's bot, which aims before it fires; the rhythm test passes 10 to get
        /// the bot that fires by the clock.
        /// </summary>
        public ShooterMatch(bool bot, int stake = 1, bool master = true, int seed = 7, int totalPlayed = 0)
        {
            M = new MatchGame(bot, game: 4, stake: stake, master: master, seed: seed, totalPlayed: totalPlayed);
            M.Game.Seconds(0.6); // the shooter is set up half a second after the screen opens
        }

        public MatchGame M { get; }
        public World World => M.World;
        public GameObject Root => M.Hud!.Find("Gameplay-4")!;
        public Shooter[] Ships => Root.GetComponentsInChildren<Shooter>();
        /// <summary>
        /// Single throws unless exactly one ship is local, so each use also checks that. Theirs
        /// works the same way: online it can be read only once the other copy's ship has arrived
        /// and joined this root.
        /// </summary>
        public Shooter Mine => Ships.Single(s => s.isLocal);
        public Shooter Theirs => Ships.Single(s => !s.isLocal);
        /// <summary>
        /// A bullet that has hit something may stay in the scene for a while marked as spent, so
        /// those are left out and the count means bullets still in flight.
        /// </summary>
        public Bullet[] Bullets => Root.GetComponentsInChildren<Bullet>().Where(b => !b.IsSpent).ToArray();
        public Asteroid[] Rocks => Root.GetComponentsInChildren<Asteroid>();
        /// <summary>
        /// Counts over everything the match has played so far, not since the last call, so an
        /// expected 1 means once in the whole match.
        /// </summary>
        public int Played(string clip) => M.Game.Audio.Played.Count(p => p == clip);

        public void Step(int frames = 1) => M.Step(frames);

        public void Seconds(double s) => M.Seconds(s);

        public void Until(Func<bool> condition, string what, double seconds = 10) => M.Until(condition, what, seconds);

        public void Tap() => M.Tap();

        /// <summary>Clears the field of rocks, so that shots fly where a test sends them.</summary>
        public void ClearRocks()
        {
            // Rocks returns an array, so destroying its members does not disturb the loop, and the
            // immediate destroy means no rock is left for the next step.
            foreach (var r in Rocks) World.DestroyImmediate(r.GameObject);
        }

        /// <summary>A bullet placed by the test, flying at <paramref name="velocity"/>.</summary>
        public Bullet Shoot(Vector2 from, Vector2 velocity)
        {
            // Goes round the ship's own firing: no reload starts and ShotsFired stays as it was.
            // The position is set in world space after parenting, so callers can pass places
            // worked out from a ship's or rock's world position.
            var go = World.Instantiate(World.Resources.Load<Platform.Resources.Template>("Prefabs/Gameplay/Bullet"), Root.Transform);
            go.Transform.Position = new Vector3(from, 0);
            var b = go.GetComponent<Bullet>()!;
            b.rb!.velocity = velocity;
            return b;
        }

        public void Dispose() => M.Dispose();
    }

    /// <summary>
    /// Stake level, starting health and reload in seconds. Health is four more than the level, so
    /// level 3 starts with 7, while the reload shortens from 0.75 to 0.4.
    /// </summary>
    public static TheoryData<int, int, float> Levels() => new()
    {
        { 1, 5, 0.75f },
        { 2, 6, 0.6f },
        { 3, 7, 0.5f },
        { 4, 8, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_bot_match_builds_two_ships_and_four_asteroids_with_the_stake_levels_health_and_reload(int stake, int health, float reload)
    {
        // The constructor has already waited out the set-up, so everything below is read without a
        // further step and before the countdown ends.
        using var s = new ShooterMatch(bot: true, stake: stake);
        var mine = s.Root.Find("Myplayer")!.GetComponent<Shooter>()!;
        var theirs = s.Root.Find("OtherPlayer")!.GetComponent<Shooter>()!;
        Assert.True(mine.isLocal);
        Assert.False(theirs.isLocal);
        Assert.Equal(-3.5f, mine.Transform.LocalPosition.Y);
        Assert.Equal(3.5f, theirs.Transform.LocalPosition.Y);
        Assert.InRange(mine.Transform.LocalPosition.X, -1.2f, 1.2f);
        Assert.InRange(theirs.Transform.LocalPosition.X, -1.2f, 1.2f);
        Assert.Equal(new Vector3(0.8f), mine.Transform.LocalScale);
        // Half a turn may be held as 180 or -180, which point the same way, so the sign is
        // dropped.
        Assert.Equal(180f, MathF.Abs(theirs.Transform.LocalRotation));
        Assert.Equal($"Sprites/Gameplay/Shooter/shooter_ship_{stake}", mine.shipRenderer!.sprite!.Path);
        Assert.Equal($"Sprites/Gameplay/Shooter/shooter_rival_{stake}", theirs.shipRenderer!.sprite!.Path);
        // The reload time is one static value for both ships, while health and the two-bullet flag
        // are per ship. Of the four levels tested, only 3 sets that flag.
        Assert.All(s.Ships, x => Assert.Equal((health, reload, stake == 3), (x.playerHealth, GamePlayContoller.reloadTime, x.isFireTwoBullet)));
        Assert.Equal(MatchLabels.WithValue("You", health), s.M.Controller.txtPlayerName!.text);
        Assert.Equal(MatchLabels.WithValue("Rex", health), s.M.Controller.txtOtherPlayerName!.text);

        // Exactly four rocks: two at y -1.2 and two at y 0, each x one of its pair.
        var rocks = s.Rocks.Select(r => r.Transform.Position).OrderBy(p => p.Y).ThenBy(p => p.X).ToList();
        // Sorting by height and then by x puts the lower row at 0 and 1 and the upper at 2 and 3.
        // Each row has one rock at -2 or -1 and one at 0 or 1, so the left rock comes first
        // whichever places were drawn.
        Assert.Equal(4, rocks.Count);
        Assert.Equal(new[] { -1.2f, -1.2f, 0f, 0f }, rocks.Select(p => p.Y));
        Assert.Contains(rocks[0].X, new[] { -2f, -1f });
        Assert.Contains(rocks[1].X, new[] { 0f, 1f });
        Assert.Contains(rocks[2].X, new[] { -2f, -1f });
        Assert.Contains(rocks[3].X, new[] { 0f, 1f });
        Assert.All(s.Rocks, r => Assert.StartsWith("asteroid_", r.GameObject.Name));
    }

    [Fact]
    public void A_tap_fires_along_the_heading_once_per_reload_and_a_tap_while_reloading_is_lost()
    {
        using var s = new ShooterMatch(bot: true);
        s.ClearRocks();
        s.Tap();
        Assert.Empty(s.Bullets); // under the countdown
        s.M.RunToRelease();

        // The first shot is possible one reload time after the release.
        s.Tap();
        Assert.Empty(s.Bullets);
        // Longer than the 0.75 s reload of level 1, so the gun is loaded by now.
        s.Seconds(0.8);
        // The ship keeps turning, so the heading must be read with no step between this line and
        // the tap.
        var heading = Shooter.UpAt(s.Mine.bulletPos!.Rotation);
        s.Tap();
        var shot = Assert.Single(s.Bullets);
        Assert.Equal(1, s.Played("Audio/shot"));
        var v = shot.rb!.velocity;
        Assert.Equal(5f, v.Length(), 2);
        // For two unit vectors a dot product above 0.99 means less than about 8 degrees between
        // them.
        Assert.True(Vector2.Dot(Vector2.Normalize(v), new Vector2(heading.X, heading.Y)) > 0.99f, $"the shot flies along the heading: {v} against {heading}");
        Assert.Equal(Bullet.FirstPlayerColor, shot.bulletRenderer!.color);

        // 0.1 s later: reloading, the tap does nothing, and it is not kept for later.
        s.Seconds(0.1);
        s.Tap();
        // With the 0.1 s before it, this makes 1.1 s since the shot, past the whole reload. A
        // refused tap that had been queued would have fired by now and made the count 2.
        s.Seconds(1);
        Assert.Equal(1, s.Mine.ShotsFired);
        s.Tap();
        Assert.Equal(2, s.Mine.ShotsFired);
    }

    [Fact]
    public void The_two_bullet_level_fires_two_bullets_from_the_wing_tips()
    {
        using var s = new ShooterMatch(bot: true, stake: 3);
        s.ClearRocks();
        s.M.RunToRelease();
        // Just over the half-second reload of level 3; a shorter wait would have the tap refused.
        s.Seconds(0.6);
        s.Tap();
        var shots = s.Bullets;
        Assert.Equal(2, shots.Length);
        // The distance tells two separate muzzles from two bullets stacked on one spot, which the
        // count alone would not.
        Assert.True(Vector2.Distance(new Vector2(shots[0].Transform.Position.X, shots[0].Transform.Position.Y),
            new Vector2(shots[1].Transform.Position.X, shots[1].Transform.Position.Y)) > 0.5f);
    }

    [Fact]
    public void A_bullet_bounces_off_the_side_walls_six_times_and_is_gone_at_the_seventh()
    {
        using var s = new ShooterMatch(bot: true);
        s.ClearRocks();
        // Both ships go as well as the rocks, so nothing but the walls can end the bullet or add
        // to its count.
        foreach (var ship in s.Ships) s.World.DestroyImmediate(ship.GameObject);
        // The speed is the root of 4.95² + 0.7², about 5, as for a fired shot. Nearly all of it is
        // sideways, so the bullet climbs only 0.7 units a second and has time for seven wall
        // contacts before it leaves the top.
        var b = s.Shoot(new Vector2(0, -4.4f), new Vector2(4.95f, 0.7f));
        var speeds = new List<float>();
        var last = 0f;
        // The condition doubles as a sampler: each time the count changes it notes the speed after
        // that bounce. The check for a dead bullet comes first, so the seventh contact, which ends
        // it, adds no speed: seven contacts, six speeds.
        s.Until(() =>
        {
            if (!b.IsAlive) return true;
            if (b.m_CollisionCount != last)
            {
                last = b.m_CollisionCount;
                speeds.Add(b.rb!.velocity.Length());
            }
            return false;
        }, "the bullet ends", seconds: 15);
        Assert.Equal(7f, b.m_CollisionCount);
        Assert.Equal(6, speeds.Count);
        Assert.All(speeds, v => Assert.Equal(5f, v, 1));
    }

    [Fact]
    public void The_bot_fires_every_two_seconds_whatever_its_reload_time()
    {
        // Level 4 reloads in 0.4 s, so a bot firing as soon as it could would leave gaps far below
        // the 2 s expected here.
        using var s = new ShooterMatch(bot: true, stake: 4, totalPlayed: 10);
        s.M.RunToRelease();
        var bot = s.Theirs;
        var firedAt = new List<double>();
        var fired = 0;
        // Nine seconds hold five shots if the first comes within the first second, and four if it
        // comes up to two seconds later, hence the range below.
        for (var i = 0; i < 60 * 9; i++)
        {
            s.Step();
            if (bot.ShotsFired == fired) continue;
            fired = bot.ShotsFired;
            firedAt.Add(s.World.Clock.Time);
        }
        Assert.InRange(firedAt.Count, 4, 5);
        // Pairs each shot time with the next one, so five shots give four gaps.
        var gaps = firedAt.Zip(firedAt.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.Equal(2.0, g, 2));
    }

    [Fact]
    public void A_newcomers_bot_fires_a_reaction_after_its_ship_comes_round_to_point_near_the_players()
    {
        using var s = new ShooterMatch(bot: true, totalPlayed: 0);
        s.M.RunToRelease();
        var bot = s.Theirs;
        var mine = s.M.Hud!.Find("Gameplay-4/Myplayer")!.Transform;
        // Angle between the bot's heading and the line to the player's ship. It is worked out at
        // each call because the bot turns all the time, and the loop calls it right after the step
        // in which the shot count rose.
        float Off() => Heading.Off(bot.Transform.Rotation, bot.Transform.Position, mine.Position);
        var shots = new List<(double At, float Off)>();
        var fired = 0;
        for (var i = 0; i < 60 * 14; i++)
        {
            s.Step();
            if (bot.ShotsFired == fired) continue;
            fired = bot.ShotsFired;
            shots.Add((s.World.Clock.Time, Off()));
        }
        Assert.InRange(shots.Count, 3, 5);
        // It came within 30 degrees, then fired 0.2 to 0.6 s later while turning at 120 degrees a
        // second: from 6 degrees short of the player's ship to 42 past it (a frame's turn either way).
        var turned = 360f / ShooterRules.SpinSeconds;
        // With a reaction of 0.6 s, a turn of 120 degrees a second and a window of 30 degrees, the
        // limit is 72 - 30 = 42, plus 4 for two frames' turn, so 46.
        Assert.All(shots, shot => Assert.InRange(shot.Off, 0, ShipBot.NewcomerReactMax * turned - ShipBot.NewcomerAimWindow + 2 * turned * Frame));
        // Waiting for the aim can only lengthen the time between shots; the bot's fire interval
        // stays the lower limit.
        Assert.All(shots.Zip(shots.Skip(1), (a, b) => b.At - a.At), gap => Assert.True(gap >= ShipBot.FireInterval, $"a gap of {gap} s"));
    }

    [Fact]
    public void A_hit_counts_a_tenth_of_a_second_later_and_shows_on_the_label()
    {
        using var s = new ShooterMatch(bot: true);
        s.ClearRocks();
        s.M.RunToRelease();
        var bot = s.Theirs;
        var at = bot.Transform.Position;
        // Starts 1.2 units below the ship and rises at 5 units a second, so it arrives within a
        // quarter of a second.
        s.Shoot(new Vector2(at.X, at.Y - 1.2f), new Vector2(0, 5));
        s.Until(() => s.Bullets.Length == 0, "the bullet reaches the bot's ship");
        // The bullet is already spent but the health is still full: the hit is counted after a
        // delay of a tenth of a second, which the 0.15 s wait below covers.
        Assert.Equal(5, bot.playerHealth);
        s.Seconds(0.15);
        Assert.Equal(4, bot.playerHealth);
        Assert.Equal(1, s.Played("Audio/hit"));
        Assert.Equal(MatchLabels.WithValue("Rex", 4), s.M.Controller.txtOtherPlayerName!.text);
        Assert.True(bot.bulletHitParticle!.ActiveSelf);
        // The bot's row of health cells beside its ship: four lit of five.
        var cells = s.Root.Find("Health_OtherPlayer")!.GetComponentsInChildren<SpriteRenderer>();
        // An unlit cell stays in the scene in another colour, so the lit ones are counted by
        // colour and not by the number of objects.
        Assert.Equal((5, 4), (cells.Length, cells.Count(c => c.color == s.Root.GetComponent<ShooterArena>()!.otherCells)));
    }

    [Fact]
    public void Two_hits_in_one_frame_that_pass_zero_still_end_the_match_once()
    {
        using var s = new ShooterMatch(bot: true, stake: 3);
        s.ClearRocks();
        s.M.RunToRelease();
        var bot = s.Theirs;
        // One point left and two bullets side by side, 0.3 units apart: both hits are counted, 1 -
        // 2 = -1. This is why the end of a ship must be tested as zero or below, and why the label
        // stops at 0 while the field does not.
        bot.playerHealth = 1;
        var at = bot.Transform.Position;
        s.Shoot(new Vector2(at.X - 0.15f, at.Y - 1.2f), new Vector2(0, 5));
        s.Shoot(new Vector2(at.X + 0.15f, at.Y - 1.2f), new Vector2(0, 5));
        s.Until(() => bot.isCalled, "the bot's ship explodes");
        Assert.Equal(-1, bot.playerHealth);
        Assert.Equal(MatchLabels.WithValue("Rex", 0), s.M.Controller.txtOtherPlayerName!.text);
        Assert.True(bot.Explosion!.ActiveSelf);
        Assert.False(bot.shipRenderer!.Enabled);
        s.Until(() => s.M.Controller.isGameCompleted, "the match ends");
        // In a bot match the player's id is 0, and the bot's is UserData.BotNetworkId.
        Assert.Equal(0, GameController.winnerId);
        Assert.Equal(1, s.Played("Audio/ship_blast"));
        Assert.Single(s.M.Game.TraceEvents, e => e.GetProperty("event").GetString() == "match_end");
    }

    [Theory]
    [InlineData(0, true)]    // the same frame: the player
    [InlineData(10, true)]   // the player's ship went later
    [InlineData(-10, false)] // the bot's went later
    public void When_both_ships_go_in_a_bot_match_the_one_destroyed_later_wins(int playerLaterByFrames, bool playerWins)
    {
        using var s = new ShooterMatch(bot: true);
        s.ClearRocks();
        s.M.RunToRelease();
        // Puts the ship that goes first in front. For 10 the bot's ship is emptied, ten frames
        // pass, then the player's; for -10 the order is reversed. For 0 no step is run between the
        // two, so both ships are found empty in the same frame.
        var (first, second) = playerLaterByFrames >= 0 ? (s.Theirs, s.Mine) : (s.Mine, s.Theirs);
        first.playerHealth = 0;
        s.Step(Math.Abs(playerLaterByFrames));
        second.playerHealth = 0;
        // The first ship's end must not close the match at once: the second goes up to ten frames
        // later and still has to count.
        s.Until(() => s.M.Controller.isGameCompleted, "the match ends");
        Assert.Equal(playerWins ? 0 : UserData.BotNetworkId, GameController.winnerId);
    }

    [Fact]
    public void A_shot_that_touches_an_asteroid_is_gone_with_it_and_the_field_goes_when_the_match_ends()
    {
        using var s = new ShooterMatch(bot: true);
        s.M.RunToRelease();
        // The lowest rock is chosen because the shot comes from beneath, so no rock of the upper
        // row can be met first.
        var rock = s.Rocks.OrderBy(r => r.Transform.Position.Y).First();
        var at = rock.Transform.Position;
        var b = s.Shoot(new Vector2(at.X, at.Y - 1.0f), new Vector2(0, 5));
        s.Until(() => rock.IsBlasting, "the rock is hit");
        Assert.True(b.IsSpent || !b.IsAlive);
        Assert.Equal(1, s.Played("Audio/blast"));
        Assert.False(rock.rockRenderer!.Enabled);
        Assert.True(rock.explostionParticle!.ActiveSelf);
        // The rock outlives the hit, hidden, while its explosion shows, and is removed about a
        // second later.
        s.Seconds(1.1);
        Assert.False(rock.IsAlive);
        Assert.Equal(3, s.Rocks.Length);

        // Ends the match directly with the player as winner; the two steps after it let the
        // remaining three rocks be removed.
        s.M.Controller.CallGameComplete(0);
        s.Step(2);
        Assert.Empty(s.Rocks);
    }

    // ---- online, over the fake session --------------------------------------------------------

    [Theory]
    [InlineData(true, -3.5f, 0f, 4)]
    [InlineData(false, 3.5f, 180f, 0)]
    public void Online_each_copy_makes_its_own_ship_the_master_at_the_bottom_and_only_the_master_makes_the_field(bool master, float y, float rotation, int rocks)
    {
        using var s = new ShooterMatch(bot: false, master: master);
        // Objects made for the room, the rocks, carry the Room flag; what is left is what this
        // copy made for itself, which must be its one ship.
        var own = s.M.Session.Created.Where(c => !c.Room).ToList();
        Assert.Equal(Shooter.ResourcePath, Assert.Single(own).Resource);
        Assert.Equal(y, own[0].Position.Y);
        // Online, a ship's object is named after its owner's actor number, which is how it is
        // found here.
        var ship = s.Root.Find(MatchGame.LocalActor.ToString())!.GetComponent<Shooter>()!;
        Assert.True(ship.isLocal);
        Assert.Equal(rotation, MathF.Abs(ship.Transform.LocalRotation));
        Assert.Equal(master ? "Sprites/Gameplay/Shooter/shooter_ship_1" : "Sprites/Gameplay/Shooter/shooter_rival_1", ship.shipRenderer!.sprite!.Path);
        Assert.Equal(rocks, s.M.Session.Created.Count(c => c.Room));
        Assert.All(s.M.Session.Created.Where(c => c.Room), c => Assert.Matches("^Prefabs/Gameplay/asteroid_[1-7]$", c.Resource));

        // The other copy's ship lands outside the game, hidden, and joins it.
        var theirs = s.M.Session.Arrive(Shooter.ResourcePath, new Vector3(0.4f, -y, 0), 0, MatchGame.OtherActor).GetComponent<Shooter>()!;
        Assert.False(theirs.shipRenderer!.Enabled);
        s.Seconds(0.3);
        Assert.True(theirs.Transform.IsChildOf(s.Root.Transform));
        Assert.True(theirs.shipRenderer.Enabled);
        Assert.False(theirs.isLocal);
        Assert.Equal(MatchGame.OtherActor, theirs.OwnerActor);
        // The sprite follows the master's role and not who is local, so both copies draw the same
        // ship in the same look.
        Assert.Equal(master ? "Sprites/Gameplay/Shooter/shooter_rival_1" : "Sprites/Gameplay/Shooter/shooter_ship_1", theirs.shipRenderer.sprite!.Path);
    }

    [Fact]
    public void Online_a_tap_on_the_two_bullet_level_sends_two_buffered_shots_on_the_ships_own_object()
    {
        using var s = new ShooterMatch(bot: false, stake: 3);
        s.M.RunToRelease();
        s.Seconds(0.6);
        s.Tap();
        var calls = s.M.Session.ObjectCalls.Where(c => c.Method == "Rpc_FireBullet").ToList();
        // Each bullet is a call of its own, so one tap at this level gives two.
        Assert.Equal(2, calls.Count);
        Assert.All(calls, c => Assert.True(c.Buffered));
        Assert.All(calls, c => Assert.Equal(MatchGame.LocalActor.ToString(), c.Object));
        Assert.Equal(2, s.Bullets.Length);
        Assert.All(s.Bullets, b => Assert.Equal(5f, b.rb!.velocity.Length(), 2));
        // The room's first player's shots are blue.
        Assert.All(s.Bullets, b => Assert.Equal(Bullet.FirstPlayerColor, b.bulletRenderer!.color));
    }

    [Fact]
    public void Online_the_other_copys_shots_are_taken_only_from_its_owner_near_its_ship_and_at_the_reload_rate()
    {
        using var s = new ShooterMatch(bot: false);
        s.ClearRocks();
        var theirs = s.M.Session.Arrive(Shooter.ResourcePath, new Vector3(0, 3.5f, 0), 0, MatchGame.OtherActor).GetComponent<Shooter>()!;
        s.M.RunToRelease();
        var nose = new Vector3(0, 3.0f, 0);
        // Later send times are offsets from this one, so the rate check sees exactly the spacing
        // the test chooses, however few frames really pass.
        var t = s.M.Session.ServerTime;

        // From the owner, near its ship: a bullet at the sent place, green, at 5 units a second.
        theirs.Rpc_FireBullet(nose, 180, new RemoteCallInfo(null, MatchGame.OtherActor, t));
        s.Step();
        var b = Assert.Single(s.Bullets);
        // A rotation of 180 degrees points down the screen, so the whole speed of 5 is in negative
        // y.
        Assert.Equal(-5f, b.rb!.velocity.Y, 2);
        Assert.Equal(Bullet.BotColor, b.bulletRenderer!.color);

        // The cases are sent a second apart, longer than the 0.75 s reload, so a refusal comes
        // from the sender or the place and not from the rate.
        var cases = new (string What, Vector3 At, int Sender, double SentAt)[]
        {
            ("from a player who does not own the ship", nose, 3, t + 1),
            ("from far from the ship", new Vector3(0, -3, 0), MatchGame.OtherActor, t + 2),
            ("not a number", new Vector3(float.NaN, 3, 0), MatchGame.OtherActor, t + 3),
        };
        foreach (var (what, at, sender, sentAt) in cases)
        {
            theirs.Rpc_FireBullet(at, 180, new RemoteCallInfo(null, sender, sentAt));
            s.Step();
            // The one bullet is the accepted shot from above, still flying after these few frames.
            Assert.True(s.Bullets.Length == 1, what);
        }
        // A flood: shots a frame apart. The bucket takes a few (jitter), then nothing until it refills.
        var taken = theirs.ShotsReceived;
        // Thirty shots within half a second of send time, less than one reload, so the bucket
        // gains less than one whole shot on the way. Starting at t + 10 gives it time to fill
        // after the earlier shots.
        for (var i = 0; i < 30; i++) theirs.Rpc_FireBullet(nose, 180, new RemoteCallInfo(null, MatchGame.OtherActor, t + 10 + i / 60.0));
        Assert.InRange(theirs.ShotsReceived - taken, 1, ShotGate.Depth);
        // Many shots were refused for their rate but one line was logged, so a flood of messages
        // does not flood the log.
        Assert.Equal(1, s.M.Game.Log.Lines.Count(l => l.Message.Contains("faster than the reload time")));
        Assert.Equal(1, s.M.Game.Log.Lines.Count(l => l.Message.Contains("does not own it")));

        // A shot on the local ship's own object is never taken from outside.
        s.Mine.Rpc_FireBullet(s.Mine.Transform.Position, 0, new RemoteCallInfo(null, MatchGame.OtherActor, t + 20));
        Assert.Equal(0, s.Mine.ShotsReceived);
    }

    [Fact]
    public void Online_health_comes_only_from_the_ships_owner_and_only_goes_down()
    {
        using var s = new ShooterMatch(bot: false);
        var theirs = s.M.Session.Arrive(Shooter.ResourcePath, new Vector3(0, 3.5f, 0), 0, MatchGame.OtherActor).GetComponent<Shooter>()!;
        s.M.RunToRelease();
        var hub = GameController.Instance!;
        var t = s.M.Session.ServerTime;
        hub.RPCPlayerHealth(4, new RemoteCallInfo(null, MatchGame.OtherActor, t));
        Assert.Equal(4, theirs.playerHealth);
        Assert.Equal(5, s.Mine.playerHealth); // each copy is the only judge of its own ship
        Assert.Equal(MatchLabels.WithValue("Rex", 4), s.M.Controller.txtOtherPlayerName!.text);
        // The first message raises the health from 4 to 5, the second lowers it but comes from
        // actor 3, who does not own the ship; both leave 4.
        hub.RPCPlayerHealth(5, new RemoteCallInfo(null, MatchGame.OtherActor, t));
        hub.RPCPlayerHealth(1, new RemoteCallInfo(null, 3, t));
        Assert.Equal(4, theirs.playerHealth);
        Assert.Equal(MatchLabels.WithValue("Rex", 4), s.M.Controller.txtOtherPlayerName!.text);
    }

    [Fact]
    public void Online_a_hit_on_the_own_ship_is_sent_and_its_destruction_is_settled_with_the_other_copy()
    {
        using var s = new ShooterMatch(bot: false);
        s.ClearRocks();
        s.M.Session.Arrive(Shooter.ResourcePath, new Vector3(0, 3.5f, 0), 0, MatchGame.OtherActor);
        s.M.RunToRelease();
        var mine = s.Mine;
        // One hit is now enough, and the bullet placed above the ship flies down into it.
        mine.playerHealth = 1;
        var at = mine.Transform.Position;
        s.Shoot(new Vector2(at.X, at.Y + 1.2f), new Vector2(0, -5));
        s.Until(() => mine.isCalled, "the own ship is destroyed");
        // The new health goes out once, as 0, and the destruction as a separate report with the
        // moment it happened on the server's clock.
        Assert.Equal(new[] { 0 }, s.M.Session.Healths);
        var reported = Assert.Single(s.M.Session.ShipsDestroyed);
        Assert.InRange(reported, s.M.Session.ServerTime - 0.1, s.M.Session.ServerTime);
        // Exploded, but the match waits for the other copy's answer.
        s.Seconds(1.5);
        Assert.False(s.M.Controller.isGameCompleted);
        // A message claiming that we won is no answer to our report.
        GameController.Instance!.RPCWinnerReceived(true, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        Assert.False(s.M.Controller.isGameCompleted);
        // False says that the receiver did not win. That agrees with the report already sent, so
        // it settles the match for the other actor.
        GameController.Instance!.RPCWinnerReceived(false, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        Assert.True(s.M.Controller.isGameCompleted);
        Assert.Equal(MatchGame.OtherActor, GameController.winnerId);
    }

    [Fact]
    public void Online_the_other_ships_destruction_wins_the_match_and_is_answered()
    {
        using var s = new ShooterMatch(bot: false);
        var theirs = s.M.Session.Arrive(Shooter.ResourcePath, new Vector3(0, 3.5f, 0), 0, MatchGame.OtherActor).GetComponent<Shooter>()!;
        s.M.RunToRelease();
        var hub = GameController.Instance!;
        // A winner message before anything happened ends nothing.
        hub.RPCWinnerReceived(false, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        // Actor 3 does not own the other ship, so this report is refused whatever its time.
        hub.RPCShipDestroyed(s.M.Session.ServerTime, new RemoteCallInfo(null, 3, 0));
        Assert.False(s.M.Controller.isGameCompleted);

        // A report from the moment of the release cannot be true: no match is that short.
        hub.RPCShipDestroyed(s.M.Session.ServerTime, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        Assert.False(s.M.Controller.isGameCompleted);
        // Half a second past the earliest believable finish, so the same report that was refused
        // above is now accepted.
        s.Seconds(s.M.Controller.SoonestFinish + 0.5);
        hub.RPCPlayerHealth(0, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        hub.RPCShipDestroyed(s.M.Session.ServerTime, new RemoteCallInfo(null, MatchGame.OtherActor, 0));
        Assert.True(s.M.Controller.isGameCompleted);
        Assert.Equal(MatchGame.LocalActor, GameController.winnerId);
        // Exactly one answer goes back, and its false tells the other copy that it lost, which is
        // what that copy waits for before ending its match.
        Assert.Equal(new[] { false }, s.M.Session.Winners);
        // The match is decided inside the message call, but the other ship's explosion starts in
        // its own update, so it needs a step to show.
        s.Step(2);
        Assert.True(theirs.isCalled);
        Assert.True(theirs.Explosion!.ActiveSelf);
        // The master's rocks go with the match, through the service.
        Assert.Equal(4, s.M.Session.SharedDestroyed.Count(n => n.StartsWith("asteroid_")));
    }
}
