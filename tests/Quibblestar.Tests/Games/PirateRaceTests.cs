/*
 * Drives the pirate race through PirateMatch, which opens game 5 on a MatchGame and finds the two
 * ships, the sea and the goal by their paths in the hierarchy. Most tests run to the countdown's
 * release, launch a ship by a tap or directly through StartRunNow, step whole frames and then read
 * the ships' public state and GameController.winnerId. The angle and distance helpers put headings
 * into one range, so that they can be compared across the wrap at 360°. Matches share static
 * state, so a test that needs several disposes each before it makes the next.
 */
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.PirateRace;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>
/// The pirate race over the real templates and level table, headless: the set-up by stake level,
/// the spin and the launch, bumps, the goal, the bot's paths, the levels themselves (a player who
/// aims can finish each one), and a launch replayed on another copy ending where the sender's did.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PirateRaceTests
{
    /// <summary>
    /// The default step; the replay test passes 1/144 instead, to show that a run does not depend
    /// on it.
    /// </summary>
    private const float Frame = 1f / 60;

    private sealed class PirateMatch : IDisposable
    {
        /// <summary>
        /// totalPlayed sets how the bot behaves: 0 gives it the newcomer's waits, 12 a minimum
        /// pause of 0.8. Two more frames run after the screen's first, so tests begin with the
        /// ships and the bot's path set up.
        /// </summary>
        public PirateMatch(bool bot, int stake = 1, int totalPlayed = 1, int seed = 3, bool master = true)
        {
            M = new MatchGame(bot, game: 5, stake: stake, totalPlayed: totalPlayed, master: master, seed: seed);
            Step(2);
        }

        public MatchGame M { get; }
        public World World => M.World;
        public GameObject Root => M.Hud!.Find("Gameplay-5")!;
        public Striker Mine => Root.Find("Striker_1")!.GetComponent<Striker>()!;
        public Striker Theirs => Root.Find("Striker_2")!.GetComponent<Striker>()!;
        public PirateSea Sea => Root.GetComponent<PirateSea>()!;
        public Collider2D Goal => Sea.ActiveGoal!;

        public void Step(int frames = 1, float frame = Frame) => M.Step(frames, frame);

        public void Until(Func<bool> condition, string what, double seconds = 10, float frame = Frame) => M.Until(condition, what, seconds, frame);

        public void Tap() => M.Tap();

        /// <summary>Launches <paramref name="s"/> now at <paramref name="angle"/>: its spin is stopped first.</summary>
        public void StartRunNow(Striker s, float angle)
        {
            // The spin is a tween on the ship; left alive it would turn the ship away from the
            // angle set next. The launch then starts on the ship itself, with no tap sent through
            // the input.
            World.Tweens.Kill(s);
            s.Transform.LocalRotation = angle;
            s.StartSequence(s.OnTapStriker());
        }

        public void Dispose() => M.Dispose();
    }

    /// <summary>
    /// The % operator keeps the sign in C#, so 360 is added and the remainder taken again: -90
    /// becomes 270, and 270 stays 270.
    /// </summary>
    private static float Heading(Striker s) => ((s.Transform.Rotation % 360) + 360) % 360;

    /// <summary>
    /// Brought into the same 0 to 360 range as Heading, so the two can go straight into Gap.
    /// </summary>
    private static float AngleTo(Vector2 from, Vector2 to)
        => ((Striker.GetAngle(new Vector3(from, 0), new Vector3(to, 0)) % 360) + 360) % 360;

    /// <summary>
    /// The smaller turn between two angles, from 0 to 180: for 350 and 10 the difference is 340,
    /// which gives 20.
    /// </summary>
    private static float Gap(float a, float b)
    {
        var d = Math.Abs(a - b) % 360;
        return d > 180 ? 360 - d : d;
    }

    private static Vector2 Xy(Transform t) => new(t.Position.X, t.Position.Y);

    [Theory]
    [InlineData(1, -1.3f, 0.9f)]
    [InlineData(2, 0f, 0.8f)]
    [InlineData(3, 0.37f, 0.7f)]
    [InlineData(4, 0.37f, 1f)]
    public void Each_stake_level_has_its_sea_and_both_ships_start_together_the_opponents_a_ghost(int stake, float x, float scale)
    {
        using var p = new PirateMatch(bot: true, stake: stake);
        Assert.True(p.Root.Find("Level_" + stake)!.ActiveSelf);
        Assert.All(Enumerable.Range(1, 4).Where(l => l != stake), l => Assert.False(p.Root.Find("Level_" + l)!.ActiveSelf));
        foreach (var s in new[] { p.Mine, p.Theirs })
        {
            Assert.Equal(new Vector3(x, -3.66f, 0), s.Transform.LocalPosition);
            Assert.Equal(new Vector3(scale), s.Transform.LocalScale);
        }
        Assert.True(p.Mine.isLocal);
        Assert.Equal(Striker.GhostLayer, p.Theirs.GameObject.Layer);
        // The alpha is a byte, so 0.7 can only be stored as 178 or 179 of 255; both round to 0.70
        // at two decimals.
        Assert.Equal(0.7f, p.Theirs.Transform.Find("Hull")!.GameObject.GetComponent<SpriteRenderer>()!.color.A / 255f, 2);
        Assert.Equal(0.7f, p.Theirs.playerSprite!.color.A / 255f, 2);
        Assert.Equal("", p.M.Controller.txtPlayerName!.text);
        Assert.Equal("", p.M.Controller.txtOtherPlayerName!.text);
        // The bot took one of the level's paths: two to choose from on levels 2 and 3.
        Assert.Equal(stake is 2 or 3 ? new[] { $"AILevel_{stake}", $"AILevel_{stake}_1" } : new[] { $"AILevel_{stake}" },
            p.Sea.Levels[stake].Paths.Keys.OrderBy(k => k.Length));
        Assert.Contains(p.Theirs.AIPathName, p.Sea.Levels[stake].Paths.Keys);
    }

    [Fact]
    public void The_bot_picks_either_path_on_levels_with_two()
    {
        var picked = new HashSet<string>();
        // Stops as soon as both paths have been seen, and fails if eight seeds in a row give the
        // same one. Each match is disposed at the end of its turn, before the next seed's begins.
        for (var seed = 1; seed <= 8 && picked.Count < 2; seed++)
        {
            using var p = new PirateMatch(bot: true, stake: 2, seed: seed);
            picked.Add(p.Theirs.AIPathName!);
        }
        Assert.Equal(new[] { "AILevel_2", "AILevel_2_1" }, picked.Order());
    }

    [Fact]
    public void A_tap_launches_the_ship_along_its_heading_for_a_short_run_and_the_next_waits_a_second_and_a_half()
    {
        using var p = new PirateMatch(bot: true);
        p.M.RunToRelease();
        var mine = p.Mine;
        // It spins clockwise at 120° a second.
        var before = mine.Transform.Rotation;
        // 30 frames are half a second, so 60° at 120° a second, compared to the whole degree.
        p.Step(30);
        Assert.Equal(60f, Gap(before, mine.Transform.Rotation), 0);
        var start = Xy(mine.Transform);
        // Read before the tap, since the ship spins again once the run is over and its rotation
        // then no longer tells where it went.
        var heading = Striker.UpAt(mine.Transform.Rotation);
        p.Tap();
        Assert.Equal(1, mine.Launches);
        p.Step(60);
        var run = Xy(mine.Transform) - start;
        Assert.InRange(run.Length(), 0.7f, 0.85f);
        Assert.True(Vector2.Dot(Vector2.Normalize(run), heading) > 0.99f, "the run follows the heading at the tap");
        // Spinning again; a tap inside the 1.5 s is dropped.
        p.Tap();
        Assert.Equal(1, mine.Launches);
        // 60 + 35 frames make about 1.58 s since the first launch, just past the 1.5 s wait, so
        // the next tap counts.
        p.Step(35);
        p.Tap();
        Assert.Equal(2, mine.Launches);
    }

    [Fact]
    public void A_bump_ends_the_run_at_once_and_only_a_ship_on_a_run_counts_at_the_goal()
    {
        using var p = new PirateMatch(bot: true);
        p.M.RunToRelease();
        var mine = p.Mine;
        // Into the left beach, heading left.
        mine.Transform.Position = new Vector3(-2.0f, -3.66f, 0);
        // Angles turn counter-clockwise from up: 90 points left, and the 0 used further down
        // points up.
        p.StartRunNow(mine, 90);
        p.Until(() => mine.Bumps == 1, "the ship bumps the beach");
        // A free run covers at least 0.7 and would carry the ship to -2.7 or beyond; stopping by
        // -2.3 shows that the bump cut it short.
        Assert.InRange(mine.Transform.Position.X, -2.3f, -1.9f);
        Assert.False(mine.m_DoMove);

        // Put onto the goal while spinning: nothing. Launched into it: the match is won.
        var goal = p.Goal.Transform.Position;
        mine.Transform.Position = goal;
        p.Step(5);
        Assert.False(mine.ReachedGoal);
        Assert.True(p.Goal.Enabled);
        // 1.1 below the goal is more than one run covers, so the ship is clear of it at first and
        // the colliders must meet before the centres do.
        mine.Transform.Position = new Vector3(goal.X, goal.Y - 1.1f, 0);
        p.Step(2);
        p.StartRunNow(mine, 0);
        p.Until(() => p.M.Controller.isGameCompleted, "the launched ship reaches the treasure");
        Assert.True(mine.ReachedGoal);
        Assert.False(p.Goal.Enabled);
        // The local player's id in a bot match.
        Assert.Equal(0, GameController.winnerId);
    }

    [Fact]
    public void The_bot_waits_for_the_countdown_then_sails_its_path_pausing_by_matches_played_and_can_win()
    {
        using var p = new PirateMatch(bot: true, stake: 1, totalPlayed: 12);
        var bot = p.Theirs;
        p.Step(30);
        Assert.False(bot.m_DoMoveAI);
        p.M.RunToRelease();
        Assert.Equal(0.8f, bot.m_AIMIn);
        // 55 frames are 0.92 s and the 10 after them make 1.08 s, so the two checks bracket the
        // one-second start.
        p.Step(55);
        Assert.False(bot.m_DoMoveAI);
        p.Step(10);
        Assert.True(bot.m_DoMoveAI, "the first leg starts a second after the countdown");
        p.Until(() => p.M.Controller.isGameCompleted, "the bot reaches the treasure", seconds: 60);
        Assert.True(bot.ReachedGoal);
        Assert.Equal(UserData.BotNetworkId, GameController.winnerId);
    }

    [Fact]
    public void A_newcomers_bot_sails_in_hops_of_one_launch_waiting_between_them_and_can_win()
    {
        using var p = new PirateMatch(bot: true, stake: 1, totalPlayed: 0);
        var bot = p.Theirs;
        p.M.RunToRelease();
        Assert.Equal((PirateBot.NewcomerWaitMin, PirateBot.NewcomerWaitMax), (bot.m_AIMIn, bot.m_AIMax));
        // Holds the start time and length of each hop, for the checks on length, number and
        // spacing after the match.
        var legs = new List<(double At, float Length)>();
        var moving = false;
        for (var i = 0; i < 60 * 120 && !p.M.Controller.isGameCompleted; i++)
        {
            p.Step();
            // Only the frame on which the bot goes from still to moving adds an entry, so a hop
            // that lasts many frames counts once.
            if (bot.m_DoMoveAI && !moving) legs.Add((p.World.Clock.Time, bot.m_AIjourneyLength));
            moving = bot.m_DoMoveAI;
        }
        Assert.True(bot.ReachedGoal, "the bot reaches the treasure");
        Assert.Equal(UserData.BotNetworkId, GameController.winnerId);
        // No hop is longer than a launch's run, and the path takes many of them, each begun a wait after the last ended.
        Assert.All(legs, l => Assert.True(l.Length <= Quibblestar.Rules.PirateRules.RunLength + 1e-3f, $"a hop of {l.Length}"));
        Assert.True(legs.Count >= 9, $"only {legs.Count} hops");
        // The time a full hop takes. The gap between two starts is one hop plus one wait: the
        // lower bound leaves the hop out, as one that ends at a waypoint may be very short, and
        // the upper adds the longest wait and two frames for sampling once a frame.
        var hop = Quibblestar.Rules.PirateRules.RunLength / Quibblestar.Rules.PirateRules.RunSpeed;
        foreach (var gap in legs.Zip(legs.Skip(1), (a, b) => b.At - a.At))
            Assert.InRange(gap, PirateBot.NewcomerWaitMin, hop + PirateBot.NewcomerWaitMax + 2 * Frame);
    }

    /// <summary>The bot's legs keep clear of every obstacle, and a player who launches towards the bot's waypoints reaches the treasure, on every level.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_level_can_be_finished_by_launches_and_its_bot_paths_steer_clear_of_the_obstacles(int stake)
    {
        using var p = new PirateMatch(bot: true, stake: stake, totalPlayed: 1);
        var level = p.Sea.Levels[stake];
        var start = new Vector2(GamePlayContoller.GetShipPos(stake).X, GamePlayContoller.GetShipPos(stake).Y);
        foreach (var (name, points) in level.Paths)
        {
            // The last waypoint may lie up to 0.3 from the goal's centre and still count as on the
            // treasure.
            Assert.True(Vector2.Distance(points[^1], level.Goal) < 0.3f, $"{name} ends on the treasure");
            var from = start;
            foreach (var to in points)
            {
                foreach (var o in level.Obstacles)
                {
                    var clear = (o.IsCircle ? o.Radius : Math.Max(o.Size.X, o.Size.Y) / 2) + 0.2f;
                    if (!o.IsCircle)
                    {
                        // A box: keep the leg out of the box grown by a margin.
                        var half = o.Size / 2 + new Vector2(0.25f);
                        // Samples the leg every 2% of its length. On a leg of 5 that is a point
                        // each 0.1, finer than the 0.25 margin, so the leg cannot slip through the
                        // box between two samples.
                        for (var t = 0f; t <= 1f; t += 0.02f)
                        {
                            var q = Vector2.Lerp(from, to, t) - o.At;
                            Assert.False(Math.Abs(q.X) < half.X && Math.Abs(q.Y) < half.Y, $"{name}: the leg {from} → {to} crosses {o.Kind} at {o.At}");
                        }
                        continue;
                    }
                    // A circle needs no sampling: the nearest point of the leg must stay its
                    // radius plus 0.2 from its centre, so a radius of 0.3 asks for 0.5.
                    Assert.True(DistanceToSegment(o.At, from, to) >= clear, $"{name}: the leg {from} → {to} passes {o.Kind} at {o.At}");
                }
                // The next leg starts where this one ended; the first started at the ship's own
                // place.
                from = to;
            }
        }

        // The player: along the first path, launching whenever the bow points within 5° of the next waypoint.
        p.World.DestroyImmediate(p.Theirs.GameObject);
        // With the bot's ship gone, only the player's launches can complete the match.
        p.M.RunToRelease();
        var mine = p.Mine;
        var waypoints = new Queue<Vector2>(level.Paths.First().Value.Select(v => (Vector2)v));
        for (var f = 0; f < 60 * 90 && !p.M.Controller.isGameCompleted; f++)
        {
            // Waypoints closer than 0.45 count as passed, but the last one stays in the queue, so
            // Peek has a target for the whole run.
            var at = Xy(mine.Transform);
            while (waypoints.Count > 1 && Vector2.Distance(at, waypoints.Peek()) < 0.45f) waypoints.Dequeue();
            // Taps only when the ship is reloaded and still, since an earlier tap would be
            // dropped. The spin turns 2° a frame, so a window of 5° to either side cannot be
            // stepped over.
            if (mine.reloadTime <= 0 && !mine.m_DoMove && Gap(Heading(mine), AngleTo(at, waypoints.Peek())) < 5) p.World.Input.Tap(320, 600);
            p.Step();
        }
        Assert.True(p.M.Controller.isGameCompleted, $"level {stake}: the aimed launches reach the treasure (ship at {mine.Transform.Position}, {mine.Launches} launches)");
        Assert.Equal(0, GameController.winnerId);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        // Projects p onto the line and clamps to the segment's ends: with a at (0,0), b at (2,0)
        // and p at (3,0), t goes from 1.5 to 1 and the distance is 1. A segment of almost no
        // length counts as the point a, which avoids a division by zero.
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void A_launch_replayed_on_another_copy_ends_where_the_senders_did_whatever_the_frame_rate()
    {
        // The sender: a run of launches, some into obstacles, recorded as the game sends them.
        List<(int Frame, Vector3 Pos, Vector3 Angle)> sent = new();
        // Declared outside the sender's block, because that match is disposed before the
        // receiver's is made and only these lists outlive it.
        List<Vector3> ends = new();
        using (var a = new PirateMatch(bot: false, stake: 3))
        {
            a.M.RunToRelease();
            var frame = 0;
            for (var n = 0; n < 8; n++)
            {
                // The waits cycle through 47, 60 and 73 frames, so the ship has turned by
                // different amounts and the launches take different headings.
                a.Step(47 + 13 * (n % 3));
                frame += 47 + 13 * (n % 3);
                a.Tap();
                frame++;
                // What the session was given for the latest tap: the only data about the launch
                // that the receiver will get.
                var (pos, angle) = a.M.Session.StrikerTaps[^1];
                sent.Add((frame, pos, angle));
                // A second is enough for the run to end; the ship then spins on the spot, so the
                // position noted next is final.
                a.Step(60);
                frame += 60;
                ends.Add(a.Mine.Transform.Position);
            }
            Assert.Equal(8, a.M.Session.StrikerTaps.Count);
            Assert.True(a.Mine.Bumps > 0 || ends.Distinct().Count() == 8, "the launches went somewhere");
        }

        // The receiver, at 144 frames a second: the ghost replays each launch as it arrives.
        using var b = new PirateMatch(bot: false, stake: 3, master: false);
        b.M.RunToRelease(limitSeconds: 12);
        var hub = GameController.Instance!;
        for (var i = 0; i < sent.Count; i++)
        {
            // Calls the hub directly, as an arriving remote call would, with the position and
            // angle the sender recorded.
            hub.RPCStrikerTap(sent[i].Pos, sent[i].Angle);
            // 150 frames at 1/144 are about 1.04 s, a little longer than the sender's 60 frames,
            // so the ghost's run is over when its place is read.
            b.Step(150, 1f / 144);
            var end = b.Theirs.Transform.Position;
            Assert.True(Vector3.Distance(end, ends[i]) < 0.01f, $"launch {i + 1}: the ghost ended at {end}, the sender at {ends[i]}");
        }
    }
}
