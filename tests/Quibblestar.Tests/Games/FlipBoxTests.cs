using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.FlipBox;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>
/// Flip the box over the real templates: the set-up by stake level, throws and their flight,
/// what counts as a right flip, the counts on both copies, the finish, the bot, and how often a
/// throw lands upright.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class FlipBoxTests
{
    private const float Frame = 1f / 60;

    /// <summary>Height of a box lying on the platform (its top is at -2) in the game's root.</summary>
    private const float LyingY = -1.54f;

    /// <summary>A flip-the-box match screen over <see cref="MatchGame"/>, with the box's throws drawn from a fixed seed.</summary>
    private sealed class FlipMatch : IDisposable
    {
        public FlipMatch(bool bot, int stake = 1, int totalPlayed = 1, int avatar = 0)
        {
            M = new MatchGame(bot, game: 3, stake: stake, totalPlayed: totalPlayed, open: false, seed: 5);
            Constants.AvatarId = avatar;
            M.Open();
        }

        public MatchGame M { get; }
        public GameObject Root => M.Hud!.Find("Gameplay-3")!;
        public FlipBox Box => Root.Find("Box_1")!.GetComponent<FlipBox>()!;
        public FlipCues Cues => Root.GetComponent<FlipCues>()!;
        public Text Mine => M.Controller.txtPlayerName!;
        public Text Theirs => M.Controller.txtOtherPlayerName!;
        public int Played(string clip) => M.Game.Audio.Played.Count(p => p == clip);

        public void Until(Func<bool> condition, string what, double seconds = 10, float frame = Frame) => M.Until(condition, what, seconds, frame);

        /// <summary>The countdown gone and the box lying still on the platform, ready for a throw.</summary>
        public void ReadyToThrow()
        {
            M.RunToRelease();
            Until(() => Box.IsResting, "the box comes to rest on the platform");
        }

        /// <summary>Puts the box straight onto the platform at <paramref name="degrees"/>, still.</summary>
        public void Lay(float degrees)
        {
            var box = Box;
            box.Transform.LocalPosition = new Vector3(0.3f, LyingY, 0);
            box.Transform.LocalRotation = degrees;
            box.myRigidbody!.velocity = Vector2.Zero;
            box.myRigidbody.angularVelocity = 0;
        }

        public void Dispose() => M.Dispose();
    }

    private static string Label(string name, int value) => MatchLabels.WithValue(name, value);

    /// <summary>An angle about z from 0 to 360, rounded to a whole degree.</summary>
    private static float Side(float degrees) => ((MathF.Round(degrees) % 360) + 360) % 360;

    [Theory]
    [InlineData(1, 3, "flip_box_1")]
    [InlineData(2, 4, "flip_box_2")]
    [InlineData(3, 5, "flip_box_3")]
    [InlineData(4, 6, "flip_box_4")]
    public void The_match_screen_builds_the_players_box_with_its_avatar_the_corner_labels_at_0_and_the_levels_target(int stake, int target, string boxPicture)
    {
        using var f = new FlipMatch(bot: true, stake: stake, avatar: 4);
        var box = f.Box;
        Assert.True(box.isLocal);
        Assert.Equal(new Vector3(0, -1, 0), box.Transform.LocalPosition);
        Assert.Equal(f.M.Game.Users.AvatarSprite(4), box.avatarRenderer!.sprite);
        Assert.Equal("Sprites/Gameplay/FlipBox/" + boxPicture, box.boxRenderer!.sprite!.Path);
        Assert.Equal(target, GamePlayContoller.flipBoxWinCount);
        Assert.True(f.M.Hud!.Find("Wall")!.ActiveSelf);
        Assert.Single(f.Root.GetComponentsInChildren<FlipBox>());
        Assert.NotNull(f.Root.Find("PlateForm"));

        foreach (var (label, text, corner, position, alignment) in new[]
        {
            (f.Mine, Label("You", 0), new Vector2(0, 1), new Vector2(40, -20), TextAnchor.MiddleLeft),
            (f.Theirs, Label("Rex", 0), new Vector2(1, 1), new Vector2(-40, -20), TextAnchor.MiddleRight),
        })
        {
            Assert.Equal(text, label.text);
            var r = label.RectTransform;
            Assert.Equal((corner, corner, corner, position, new Vector2(250, 150)), (r.Pivot, r.AnchorMin, r.AnchorMax, r.AnchoredPosition, r.SizeDelta));
            Assert.Equal((alignment, 25, Color.Black), (label.alignment, label.fontSize, label.color));
        }
    }

    [Fact]
    public void The_wall_is_up_only_for_flip_the_box()
    {
        using var m = new MatchGame(bot: true, game: 1);
        Assert.False(m.Hud!.Find("Wall")!.ActiveSelf);
    }

    [Fact]
    public void The_countdown_ignores_taps_and_after_it_every_frame_with_presses_is_one_throw()
    {
        using var f = new FlipMatch(bot: false);
        var input = f.M.World.Input;
        for (var i = 0; i < 30; i++)
        {
            input.Tap(320, 700);
            f.M.Game.Step(4);
        }
        Assert.True(f.M.Controller.isGamePaused);
        Assert.Equal(0, f.Box.Throws);

        f.ReadyToThrow();
        Assert.Equal(0, f.Box.Throws);
        Assert.Equal(0, f.Played("Audio/tap"));
        // The box fell onto the platform under the countdown without scoring: it was put down on a side.
        Assert.Equal(0, f.Box.m_TotalRightFlip);
        Assert.False(FlipRules.IsUpright(f.Box.Transform.LocalRotation));
        // Two presses and Space in one frame are one throw.
        input.Tap(100, 300);
        input.Tap(500, 900);
        input.KeyDown(Key.Space);
        f.M.Game.Step();
        input.KeyUp(Key.Space);
        Assert.Equal(1, f.Box.Throws);
        Assert.Equal(1, f.Played("Audio/tap"));
        var up = f.Box.myRigidbody!.velocity.Y;
        Assert.InRange(up, 0.5f, 3f);
        Assert.InRange(f.Box.myRigidbody.angularVelocity, -1e5f, -1f); // clockwise

        // A box in the air is thrown again: its climb starts afresh.
        f.M.Game.Step(20);
        input.Tap(320, 700);
        f.M.Game.Step();
        Assert.Equal(2, f.Box.Throws);
        Assert.Empty(f.M.Session.FlipCounts);
    }

    private sealed class PoseProbe : Component
    {
        public readonly List<(Vector2 Position, float Degrees)> Poses = new();

        protected override void FixedUpdate()
        {
            var box = GetComponent<FlipBox>()!;
            if (box.Throws > 0) Poses.Add((new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y), box.myRigidbody!.rotation));
        }
    }

    /// <summary>The box's pose at each physics step of the 1.5 s after one throw, played at <paramref name="framesPerSecond"/>.</summary>
    private static List<(Vector2 Position, float Degrees)> Flight(int framesPerSecond)
    {
        using var f = new FlipMatch(bot: false);
        f.ReadyToThrow();
        var frame = 1f / framesPerSecond;
        var probe = f.Box.GameObject.AddComponent<PoseProbe>();
        f.M.World.Frame(frame);
        f.M.World.Input.Tap(320, 700);
        for (var i = 0; i < framesPerSecond * 3 / 2; i++) f.M.World.Frame(frame);
        Assert.Equal(1, f.Box.Throws);
        return probe.Poses;
    }

    [Fact]
    public void A_throw_flies_the_same_at_60_and_at_144_frames_a_second()
    {
        var slow = Flight(60);
        var fast = Flight(144);
        var steps = Math.Min(slow.Count, fast.Count);
        Assert.InRange(steps, 85, 91);
        Assert.True(slow.Take(steps).Max(p => p.Position.Y) > LyingY + 0.3f, "the box went up");
        Assert.True(slow[steps - 1].Degrees < slow[0].Degrees - 90, "and turned clockwise");
        for (var i = 0; i < steps; i++)
        {
            Assert.True(Vector2.Distance(slow[i].Position, fast[i].Position) < 1e-3f, $"step {i}: {slow[i]} at 60 Hz, {fast[i]} at 144 Hz");
            Assert.InRange(fast[i].Degrees - slow[i].Degrees, -0.05f, 0.05f);
        }
    }

    [Fact]
    public void An_upright_landing_counts_once_shows_it_and_tells_the_other_copy_and_a_side_landing_counts_nothing()
    {
        using var f = new FlipMatch(bot: false);
        f.ReadyToThrow();
        var box = f.Box;
        f.M.World.Input.Tap(320, 700);
        f.M.Game.Step();
        f.Lay(0.4f);
        f.M.Game.Seconds(0.3);
        Assert.Equal(1, box.m_TotalRightFlip);
        Assert.True(box.m_IsCheckingDone);
        Assert.False(box.myRigidbody!.simulated);
        Assert.Equal(1, f.Cues.RightShown);
        Assert.True(f.Root.Find("Cues/RightBadge")!.ActiveSelf && f.Root.Find("Cues/PlusOne")!.ActiveSelf, "the check and the +1 are up");
        Assert.Equal(f.Root.Transform.ChildCount - 1, f.Root.Find("Cues")!.Transform.GetSiblingIndex()); // over the box
        Assert.Equal(1, f.Played("Audio/flip_right"));
        Assert.Equal(Label("You", 0), f.Mine.text); // the count changes 0.5 s after the flip is accepted
        Assert.Empty(f.M.Session.FlipCounts);
        f.M.Game.Seconds(0.45);
        Assert.Equal(Label("You", 1), f.Mine.text);
        Assert.Equal(new[] { (1, false) }, f.M.Session.FlipCounts);
        Assert.Equal(Vector3.Zero, box.Transform.LocalScale);

        // While it is being put back, taps do not throw it; it comes back at its spawn point on a side, still.
        f.M.World.Input.Tap(320, 700);
        f.M.Game.Step();
        Assert.Equal(1, box.Throws);
        f.Until(() => box.myRigidbody.simulated, "the box is back in play");
        Assert.Equal(Vector3.One, box.Transform.LocalScale);
        Assert.Equal(new Vector3(0, -1, 0), box.Transform.LocalPosition);
        Assert.Contains(Side(box.Transform.LocalRotation), new[] { 90f, 180f, 270f });
        Assert.Equal(Vector2.Zero, box.myRigidbody.velocity);
        Assert.Equal(0f, box.myRigidbody.angularVelocity);
        f.Until(() => box.IsResting, "the box falls and lies still");
        Assert.Equal(0, box.WrongLandings); // putting the box back is not a throw

        // A throw that comes to rest on its side counts nothing, and says so once.
        f.M.World.Input.Tap(320, 700);
        f.M.Game.Step();
        f.Lay(90);
        f.M.Game.Seconds(0.5);
        Assert.Equal((1, 1, 1, 1), (box.m_TotalRightFlip, box.WrongLandings, f.Cues.WrongShown, f.Played("Audio/flip_wrong")));
        Assert.True(f.Root.Find("Cues/WrongBadge")!.ActiveSelf, "the cross is up");
        f.M.Game.Seconds(2);
        Assert.Equal((1, 1, 1), (box.m_TotalRightFlip, box.WrongLandings, f.Played("Audio/flip_wrong")));
        Assert.False(f.Root.Find("Cues/WrongBadge")!.ActiveSelf, "the cross has gone");
        Assert.Single(f.M.Session.FlipCounts);
        Assert.Equal(1, f.Played("Audio/flip_right"));
    }

    [Fact]
    public void A_flip_accepted_while_the_box_still_spins_puts_it_back_still()
    {
        using var f = new FlipMatch(bot: false);
        f.ReadyToThrow();
        var box = f.Box;
        f.M.World.Input.Tap(320, 700);
        f.M.Game.Step(3);
        Assert.True(box.myRigidbody!.angularVelocity < -100, "the box spins");
        // As when the box passes upright while bouncing and the check catches it there.
        box.m_IsCheckingDone = true;
        box.StartSequence(box.WinCondition());
        f.Until(() => box.myRigidbody.simulated, "the box is back in play");
        Assert.Equal((Vector2.Zero, 0f), (box.myRigidbody.velocity, box.myRigidbody.angularVelocity));
        f.M.Game.Step();
        Assert.InRange(MathF.Abs(box.myRigidbody.angularVelocity), 0, 1e-3f);
    }

    [Fact]
    public void The_opponents_count_from_the_other_copy_shows_beside_its_name_and_its_target_ends_nothing()
    {
        using var f = new FlipMatch(bot: false);
        f.M.RunToRelease();
        GameController.Instance!.OnSendFlipRightMatchCount(2, false); // the remote call as the hub receives it
        Assert.Equal(Label("Rex", 2), f.Theirs.text);
        GameController.Instance!.OnSendFlipRightMatchCount(GamePlayContoller.flipBoxWinCount, false);
        Assert.Equal(Label("Rex", 3), f.Theirs.text);
        f.M.Game.Seconds(1);
        Assert.False(f.M.Controller.isGameCompleted); // the end comes with the opponent's completion time
        Assert.False(f.M.Controller.isAIWin);
    }

    /// <summary>
    /// The last flip of the target: online it reports the shared-clock time once and the exchange
    /// decides; against the bot the player wins at once. After an opponent who finished first,
    /// nothing counts any more.
    /// </summary>
    [Theory]
    [InlineData("online")]
    [InlineData("bot")]
    [InlineData("opponent first")]
    public void The_last_right_flip_finishes_the_players_game(string how)
    {
        using var f = new FlipMatch(bot: how == "bot");
        f.ReadyToThrow();
        var c = f.M.Controller;
        var box = f.Box;
        box.m_TotalRightFlip = GamePlayContoller.flipBoxWinCount - 1;
        if (how == "opponent first")
        {
            f.M.Game.Seconds(c.SoonestFinish + 0.5); // a finish can only come after the soonest the game allows
            GameController.Instance!.GameCompleteTime(f.M.Session.ServerTime - 0.5);
        }
        f.M.World.Input.Tap(320, 700);
        f.M.Game.Step();
        f.Lay(0);
        var landed = f.M.Session.ServerTime;
        f.M.Game.Seconds(0.7);

        switch (how)
        {
            case "online":
                Assert.True(c.isGameTimeSent);
                var sent = Assert.Single(f.M.Session.CompleteTimes);
                Assert.Equal(sent, c.playerCompleteTime);
                Assert.InRange(sent, landed, landed + 0.7);
                Assert.Equal(new[] { (GamePlayContoller.flipBoxWinCount, false) }, f.M.Session.FlipCounts);
                Assert.False(c.isGameCompleted);
                GameController.Instance!.GameCompleteTime(0); // the other copy's answer
                Assert.Equal(MatchGame.LocalActor, GameController.winnerId);
                break;
            case "bot":
                Assert.True(c.isGameCompleted);
                Assert.Equal(f.M.Game.Users.playerData.NetworkId, GameController.winnerId);
                Assert.Empty(f.M.Session.CompleteTimes);
                break;
            default:
                Assert.Equal(MatchGame.OtherActor, GameController.winnerId);
                Assert.Equal(GamePlayContoller.flipBoxWinCount - 1, box.m_TotalRightFlip);
                Assert.Equal(new[] { 0.0 }, f.M.Session.CompleteTimes); // only the answer to the opponent's time
                Assert.Empty(f.M.Session.FlipCounts);
                Assert.Equal(0, box.Throws); // a decided match takes no more throws
                break;
        }
        f.M.Game.Seconds(0.4);
        if (how != "opponent first") Assert.Equal(Vector3.Zero, box.Transform.LocalScale); // it stays hidden
        f.M.Game.Seconds(0.8);
        Assert.Equal("GameComplete", StackManager.Instance.PeekScreen()!.screenName);
    }

    /// <summary>The bot's pace by the player's played matches: its first flip one delay after a second, each later one after two, and its win at the target.</summary>
    [Theory]
    [InlineData(12, 0.5, 1.0)]
    [InlineData(15, 0.5, 1.0)]
    [InlineData(10, 2.0, 3.0)]
    [InlineData(14, 2.0, 3.0)]
    [InlineData(0, 2.5, 3.7)] // a newcomer's bot
    [InlineData(9, 2.5, 3.7)]
    public void The_bot_counts_up_at_its_pace_after_the_countdown_and_wins_at_the_target(int totalPlayed, double lo, double hi)
    {
        using var f = new FlipMatch(bot: true, stake: 1, totalPlayed: totalPlayed);
        var box = f.Box;
        Assert.Equal(((float)lo, (float)hi), (box.aiSpeed1, box.aiSpeed2));
        var releasedAt = f.M.RunToRelease() - f.M.ServerOffset;
        var flips = new List<double>();
        var last = 0;
        for (var i = 0; i < 60 * 40 && !f.M.Controller.isGameCompleted; i++)
        {
            f.M.Game.Step();
            if (box.BotFlips == last) continue;
            last = box.BotFlips;
            flips.Add(f.M.World.Clock.RealTime);
            Assert.Equal(Label("Rex", last), f.Theirs.text);
        }
        Assert.Equal(3, flips.Count);
        Assert.InRange(flips[0] - releasedAt, 1 + lo - Frame, 1 + hi + 0.5 + 2 * Frame);
        foreach (var gap in flips.Zip(flips.Skip(1), (a, b) => b - a))
            Assert.InRange(gap, 2 * lo - Frame, 2 * hi + 2 * Frame);
        Assert.True(f.M.Controller.isAIWin);
        Assert.Equal(UserData.BotNetworkId, GameController.winnerId);
        Assert.Equal(0, box.m_TotalRightFlip);
        f.M.Game.Seconds(1.1);
        Assert.Equal("GameComplete", StackManager.Instance.PeekScreen()!.screenName);
    }

    /// <summary>The play area and the box alone, as the match screen builds them, with no match around them.</summary>
    private sealed class FlipArea : IDisposable
    {
        public FlipArea(int seed)
        {
            GameStatics.Reset();
            World = new World(new WorldServices
            {
                Log = new MemoryLog(),
                Resources = new ResourceLoader(ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory), new ComponentTypes(typeof(FlipBox).Assembly)),
                Preferences = new Preferences(new MemoryLog()),
            });
            Singleton.CurrentWorld = World;
            GamePlayContoller.flipBoxWinCount = int.MaxValue;
            MatchSeed.Fixed = seed;
            var root = World.Instantiate(World.Resources.Load<Template>("Prefabs/Gameplay/Gameplay-3"));
            var go = World.Instantiate(World.Resources.Load<Template>("Prefabs/Gameplay/FlipyBox"), root.Transform);
            go.Transform.LocalPosition = FlipBox.SpawnPosition;
            Box = go.GetComponent<FlipBox>()!;
            Box.isLocal = true;
            go.SetActive(true);
        }

        public World World { get; }
        public FlipBox Box { get; }

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) World.Frame(Frame);
        }

        public void Dispose()
        {
            MatchSeed.Fixed = null;
            GameStatics.Reset();
        }
    }

    /// <summary>
    /// Throws from rest, as a player waiting for each landing does: the box is weighted toward
    /// its bottom, so about half land upright (53 % here), and a player waiting for each landing
    /// scores about every 5 s, a match against the bot's usual pace that either can win. A band this broad only catches a tuning that makes the game impossible or trivial.
    /// Each put-back draws its start angle from all three sides.
    /// </summary>
    [Fact]
    public void About_half_the_throws_land_upright_and_the_box_is_put_back_on_each_of_its_three_other_sides()
    {
        using var a = new FlipArea(seed: 2024);
        var box = a.Box;
        var body = box.myRigidbody!;
        var starts = new HashSet<float>();
        var wasSimulated = false;
        for (var frames = 0; box.Throws < 240 && frames < 240 * 600; frames++)
        {
            a.Step();
            if (body.simulated && !wasSimulated) starts.Add(Side(box.Transform.LocalRotation));
            wasSimulated = body.simulated;
            if (box.IsResting) box.ApplyForce();
        }
        Assert.Equal(240, box.Throws);
        var share = box.m_TotalRightFlip / (double)box.Throws;
        Assert.InRange(share, 0.35, 0.75);
        Assert.InRange(box.m_TotalRightFlip + box.WrongLandings, box.Throws - 1, box.Throws);
        Assert.Equal(new HashSet<float> { 90, 180, 270 }, starts);
        Assert.Equal(0, box.Recoveries);
    }

    [Theory]
    [InlineData(4f, -1.5f)]
    [InlineData(0f, -6f)]
    [InlineData(-3.5f, 2f)]
    public void A_box_found_outside_the_play_area_is_put_back_at_its_spawn_point(float x, float y)
    {
        using var a = new FlipArea(seed: 1);
        var box = a.Box;
        a.Step(120);
        Assert.True(box.IsResting);
        box.Transform.LocalPosition = new Vector3(x, y, 0);
        a.Step(2);
        Assert.Equal(1, box.Recoveries);
        Assert.False(box.myRigidbody!.simulated);
        Assert.Equal(FlipBox.SpawnPosition, box.Transform.LocalPosition);
        a.Step(120);
        Assert.True(box.IsResting);
        Assert.InRange(box.Transform.LocalPosition.X, -0.5f, 0.5f);
        Assert.InRange(box.Transform.LocalPosition.Y, LyingY - 0.05f, LyingY + 0.05f);
    }
}
