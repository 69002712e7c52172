/*
 * Exercises rigid bodies: how they move, how forces and settings act on them, and how body and
 * transform follow each other. A PhysicsScene builds boxes and platforms and Step runs whole
 * frames; a test sets things up, steps, then compares poses with values worked out by hand. Motion
 * goes both ways, as the simulation writes the pose to the transform while a transform changed by
 * code moves the body. Solver results are compared within a tolerance. Later tests cover separate
 * simulations under PhysicsRoot and bodies built from XML templates.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;

namespace Quibblestar.Platform.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// The expected numbers assume 60 fixed steps a second, so this has to match the step the scene
    /// runs with.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Moves its body right at a steady speed with MovePosition each fixed step.</summary>
    private sealed class Pusher : Component
    {
        public float speed = 3f;

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            // The target is measured from where the body is now, so at speed 3 it advances 3 / 60
            // = 0.05 units a step.
            rb.MovePosition(rb.position + new Vector2(speed * Dt, 0));
        }
    }

    [Fact]
    public void KinematicMovePositionArrivesExactlyAndPushesDynamicBodies()
    {
        // Without gravity, only the push can move the crate.
        _scene.Physics.Gravity = Vector2.Zero;
        var pusher = _scene.Box(new Vector2(0, 0), "Pusher", RigidbodyType2D.Kinematic);
        pusher.GameObject.AddComponent<Pusher>();
        var crate = _scene.Box(new Vector2(2, 0), "Crate");

        // The first frame runs no FixedUpdate (Start comes after it), so 61 frames make 60 moves.
        _scene.Step(61);

        // One second at 3 units a second, to the solver's precision; the move leaves no drift behind.
        Assert.Equal(3f, pusher.position.X, 3);
        Assert.Equal(pusher.position.X, pusher.Transform.Position.X, 4);
        // The motion made by MovePosition must not stay behind as velocity, or the body would
        // glide on once the calls stop.
        Assert.Equal(Vector2.Zero, pusher.velocity);
        // The boxes are one unit wide, so touching centres are 1 apart; 0.95 allows a little
        // overlap while pushing.
        Assert.True(crate.Transform.Position.X > pusher.position.X + 0.95f, $"crate at {crate.Transform.Position.X}, pusher at {pusher.position.X}");
        Assert.Equal(0f, pusher.Transform.Position.Y, 4);
    }

    [Fact]
    public void KinematicBodyFollowsItsObjectWhenCodeMovesIt()
    {
        var lift = _scene.Box(new Vector2(0, 0), "Lift", RigidbodyType2D.Kinematic);
        // This step settles the body at its first pose, so the change below is a move and not a
        // starting position.
        _scene.Step(1);
        lift.Transform.Position = new Vector3(4, 1, 0);
        lift.Transform.Rotation = 30;
        _scene.Step(1);
        Assert.Equal(new Vector2(4, 1), lift.position);
        Assert.Equal(30f, lift.rotation, 3);
        // Queries must see the collider at the new place too, not only the body.
        Assert.Same(lift.GetComponent<BoxCollider2D>(), _scene.Physics.OverlapPoint(new Vector2(4, 1)));
    }

    [Fact]
    public void SpinningBodyKeepsItsTurnsAndCodeMovesTeleportIt()
    {
        _scene.Physics.Gravity = Vector2.Zero;
        var ship = _scene.Box(new Vector2(0, 0), "Ship");
        // Damping would slow the spin and spoil the expected angle.
        ship.angularDamping = 0;
        ship.angularVelocity = 360;
        ship.velocity = new Vector2(1, 0);

        // 150 steps are 2.5 seconds: 2.5 x 360 = 900 degrees of turn and 2.5 units of travel.
        _scene.Step(150);

        // Two and a half turns: the body's angle is not wrapped, though the transform's reading is.
        Assert.Equal(900f, ship.rotation, 0);
        // A half turn may read as 180 or -180, so the sign is dropped.
        Assert.Equal(180f, Math.Abs(ship.Transform.Rotation), 1);
        Assert.Equal(2.5f, ship.Transform.Position.X, 2);

        ship.Transform.Position = new Vector3(-5, 2, 0);
        _scene.Step(1);
        // Teleported, with its velocity and its turn count kept.
        Assert.Equal(-5f + Dt, ship.position.X, 3);
        Assert.Equal(2f, ship.position.Y, 3);
        Assert.Equal(new Vector2(1, 0), ship.velocity);
        // One more step at 360 degrees a second adds 6 degrees to the 900 already counted.
        Assert.Equal(900f + 6f, ship.rotation, 0);
    }

    [Fact]
    public void MovingAStaticPlatformWakesWhatSleepsOnIt()
    {
        var platform = _scene.Platform(new Vector2(0, 0), new Vector2(4, 1));
        // The platform's top is at 0.5 and the box reaches 0.5 below its centre, so it starts out
        // touching and soon falls asleep.
        var box = _scene.Box(new Vector2(0, 1));
        _scene.Step(120);
        Assert.True(box.IsSleeping);

        // A sleeping body is not simulated, so without being woken the box would hang in the air
        // where the platform was.
        platform.Transform.Position = new Vector3(10, 0, 0);
        _scene.Step(30);
        Assert.True(box.Transform.Position.Y < 0f, $"box at {box.Transform.Position.Y}");
    }

    [Fact]
    public void EdgeRadiusGrowsTheBoxOnEverySide()
    {
        _scene.Platform(new Vector2(0, 0), new Vector2(10, 1));
        var box = _scene.Box(new Vector2(0, 2));
        box.GetComponent<BoxCollider2D>()!.edgeRadius = 0.25f;
        _scene.Step(120);
        // Platform top 0.5, half box 0.5 and edge radius 0.25 put the centre at 1.25.
        Assert.InRange(box.Transform.Position.Y, 1.23f, 1.28f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void GravityScaleScalesTheFall(float scale)
    {
        var reference = _scene.Box(new Vector2(0, 0), "Reference");
        // Five units aside, so the two boxes fall without touching.
        var scaled = _scene.Box(new Vector2(5, 0), "Scaled");
        scaled.gravityScale = scale;

        _scene.Step(30);

        // Makes sure the reference really fell; otherwise the comparisons below could hold with
        // nothing moving.
        Assert.True(reference.Transform.Position.Y < -1f);
        // Both start at rest at height 0, so distance and speed grow in proportion to the
        // acceleration.
        Assert.Equal(reference.Transform.Position.Y * scale, scaled.Transform.Position.Y, 3);
        Assert.Equal(reference.velocity.Y * scale, scaled.velocity.Y, 3);
    }

    /// <summary>A box stood on its corner, balanced, tips toward the side its mass centres on; unset, the centre is the shapes'.</summary>
    [Theory]
    [InlineData(-0.3f, 1)]
    [InlineData(0.3f, -1)]
    public void A_box_balanced_on_a_corner_tips_toward_its_centre_of_mass(float centreX, int turnSign)
    {
        _scene.Platform(new Vector2(0, -2), new Vector2(20, 1));
        // The platform's top is at -1.5 and the half diagonal of a unit box is about 0.707, so the
        // lower corner starts 0.001 above it.
        var box = _scene.Box(new Vector2(0, -1.5f + MathF.Sqrt(2) / 2 + 0.001f));
        box.Transform.LocalRotation = 45;
        Assert.Equal(Vector2.Zero, box.centerOfMass);
        // Given in the body's own axes: turned by 45 degrees, (-0.3, 0) lies to the lower left of
        // the middle, so the box tips left, which is a positive turn.
        box.centerOfMass = new Vector2(centreX, 0);
        Assert.Equal(new Vector2(centreX, 0), box.centerOfMass);
        // Twelve steps only show which way it starts to tip; the longer run below lets it land.
        _scene.Step(12);
        Assert.Equal(turnSign, MathF.Sign(box.Transform.LocalRotation - 45));
        _scene.Step(240);
        // Down on one of its faces.
        var off = ((box.Transform.LocalRotation % 90) + 90) % 90;
        // The remainder is kept between 0 and 90, so lying on a face reads near either end, such
        // as 0.5 or 89.5.
        Assert.True(off < 2 || off > 88, $"lies at {box.Transform.LocalRotation} degrees");
        // A value that is not a number is refused when set, before it can reach the simulation.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.centerOfMass = new Vector2(float.NaN, 0));
    }

    [Fact]
    public void ForcesImpulsesAndMassAgree()
    {
        _scene.Physics.Gravity = Vector2.Zero;
        var light = _scene.Box(new Vector2(0, 0), "Light");
        var heavy = _scene.Box(new Vector2(0, 5), "Heavy");
        heavy.mass = 4;

        // The same impulse of 2 by both routes: on mass 1 it gives a speed of 2, on mass 4 it
        // gives 0.5.
        light.AddImpulse(new Vector2(2, 0));
        heavy.AddForce(new Vector2(2, 0), ForceMode2D.Impulse);
        _scene.Step(1);
        Assert.Equal(2f, light.velocity.X, 3);
        Assert.Equal(0.5f, heavy.velocity.X, 3);

        // A force of 4 N for one step of 1/60 s on 4 kg adds 1/60 m/s.
        heavy.AddForce(new Vector2(0, 4));
        _scene.Step(1);
        Assert.Equal(Dt, heavy.velocity.Y, 4);

        light.AddTorque(1, ForceMode2D.Impulse);
        _scene.Step(1);
        Assert.True(light.angularVelocity > 0);
        // Fixing the rotation must stop the spin the body already has as well as ignore the torque
        // that follows.
        light.fixedRotation = true;
        light.AddTorque(1, ForceMode2D.Impulse);
        _scene.Step(1);
        Assert.Equal(0f, light.angularVelocity);
    }

    [Fact]
    public void SettingsGivenBeforeTheBodyExistsAreKept()
    {
        var holder = _scene.World.CreateObject("Holder");
        // An object under an inactive parent is inactive itself, so the components added below
        // create no body yet.
        holder.SetActive(false);
        var go = _scene.World.CreateObject("Rocket", holder.Transform);
        go.AddComponent<CircleCollider2D>();
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        rb.velocity = new Vector2(0, 2);
        // An impulse equal to the mass adds a speed of 1 along x, and it has to be kept until
        // there is a body to receive it.
        rb.AddImpulse(new Vector2(rb.mass, 0));
        Assert.Equal(0, _scene.Physics.BodyCount);

        holder.SetActive(true);
        _scene.Step(30);

        Assert.Equal(1, _scene.Physics.BodyCount);
        Assert.Equal(new Vector2(1, 2), rb.velocity);
        // 30 steps are half a second, so a velocity of (1, 2) carries the object by (0.5, 1).
        Assert.Equal(0.5f, go.Transform.Position.X, 2);
        Assert.Equal(1f, go.Transform.Position.Y, 2);
    }

    [Fact]
    public void SleepingBodyStaysUntilWoken()
    {
        var rb = _scene.Box(new Vector2(0, 0));
        _scene.Step(1);
        // The box hangs in mid-air, so gravity would pull it down at once if Sleep did not hold.
        rb.Sleep();
        _scene.Step(30);
        Assert.True(rb.IsSleeping);
        // The margin leaves room for the single step taken before Sleep.
        Assert.True(rb.Transform.Position.Y > -0.01f);
        rb.WakeUp();
        _scene.Step(30);
        Assert.True(rb.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void EachPhysicsRootSimulatesOnItsOwn()
    {
        var game = _scene.World.CreateObject("Game");
        game.AddComponent<PhysicsRoot>().gravity = new Vector2(0, 0);
        var floating = _scene.Box(new Vector2(0, 0), "Floating", parent: game.Transform);
        var falling = _scene.Box(new Vector2(0, 0), "Falling");
        var otherGame = _scene.World.CreateObject("OtherGame");
        var sideways = otherGame.AddComponent<PhysicsRoot>();
        var drifting = _scene.Box(new Vector2(0, 0), "Drifting", parent: otherGame.Transform);
        // Set after the body was made under this root, to show that a later change of gravity
        // still applies.
        sideways.gravity = new Vector2(5, 0);

        _scene.Step(30);

        // All three overlap at the start; in separate simulations they never meet.
        Assert.Equal(Vector2.Zero, floating.position);
        Assert.True(falling.position.Y < -1f && Math.Abs(falling.position.X) < 1e-4f);
        Assert.True(drifting.position.X > 0.5f && Math.Abs(drifting.position.Y) < 1e-4f);
        Assert.Equal(0, _scene.Physics.TouchingPairCount);

        _scene.World.DestroyImmediate(game);
        _scene.Step(1);
        // Destroying the root takes its floating body along. The falling and drifting bodies
        // remain, so the count covers more than one simulation.
        Assert.Equal(2, _scene.Physics.BodyCount);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void BodiesMovedUnderAnotherPhysicsRootJoinItsSimulationAndKeepTheirMotion()
    {
        var game = _scene.World.CreateObject("Game");
        game.AddComponent<PhysicsRoot>().gravity = Vector2.Zero;
        var wall = _scene.World.CreateObject("Wall", game.Transform);
        wall.Transform.LocalPosition = new Vector3(3, 0, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 4);
        // Made outside the game, as an object that arrives over the network is, then moved in.
        var arrival = _scene.Box(new Vector2(0, 0), "Arrival");
        var rock = _scene.World.CreateObject("Rock");
        rock.Transform.LocalPosition = new Vector3(-3, 0, 0);
        rock.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 4);
        arrival.gravityScale = 0;
        arrival.velocity = new Vector2(4, 0);
        arrival.Transform.SetParent(game.Transform, worldPositionStays: true);
        rock.Transform.SetParent(game.Transform, worldPositionStays: true);
        // The velocity is already right before any step, so changing simulation has not reset the
        // body.
        Assert.Equal(new Vector2(4, 0), arrival.velocity);

        // The wall's near face is at 2.75 and the box is half a unit deep on that side, so it
        // stops near 2.25.
        _scene.Step(60);
        // It met the wall of the game's simulation instead of flying on to x = 4.
        Assert.InRange(arrival.position.X, 2f, 2.3f);
        // Sent back at the same speed, it needs about 68 steps for the 4.5 units to the rock, and
        // 90 are run.
        arrival.velocity = new Vector2(-4, 0);
        _scene.Step(90);
        // And the rock, a collider with no body of its own, moved in with it.
        Assert.InRange(arrival.position.X, -2.3f, -2f);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void TemplatesSetBodiesAndCollidersThroughTheirFields()
    {
        _scene.WriteFile("Prefabs/Piece.xml", """
            <Object name="Piece" layer="4">
              <Transform position="1,2,0" />
              <Rigidbody2D bodyType="Kinematic" gravityScale="0" fixedRotation="true" />
              <BoxCollider2D size="2,1" isTrigger="true" friction="0.1" />
              <Object name="Fin">
                <PolygonCollider2D offset="0,1" density="2">
                  <List field="points"><Item>0,0</Item><Item>1,0</Item><Item>0,1</Item></List>
                </PolygonCollider2D>
              </Object>
            </Object>
            """);

        // The file is named without its extension, and the attributes in it set the component
        // fields of the same name.
        var piece = _scene.World.Instantiate("Prefabs/Piece");
        var rb = piece.GetComponent<Rigidbody2D>()!;
        var fin = piece.Find("Fin")!.GetComponent<PolygonCollider2D>()!;

        Assert.Equal(RigidbodyType2D.Kinematic, rb.bodyType);
        Assert.True(piece.GetComponent<BoxCollider2D>()!.isTrigger);
        // Fin has no body of its own, so its polygon attaches to the body of its parent beside the
        // parent's box.
        Assert.Equal(2, rb.AttachedColliders.Count);
        Assert.Same(rb, fin.attachedRigidbody);
        // With the piece at (1, 2) and the offset (0, 1), this point is (0.2, 0.2) within the
        // triangle. The mask asks for layer 0, as Fin does not take over layer 4 from its parent.
        Assert.Same(fin, _scene.Physics.OverlapPoint(new Vector2(1.2f, 3.2f), 1 << 0));
        // The box spans x 0 to 2 and y 1.5 to 2.5, so this point is just inside a corner; being a
        // trigger does not hide it from queries.
        Assert.Same(piece.GetComponent<BoxCollider2D>(), _scene.Physics.OverlapPoint(new Vector2(1.9f, 2.4f), 1 << 4));
        Assert.Empty(_scene.Errors);
    }
}
