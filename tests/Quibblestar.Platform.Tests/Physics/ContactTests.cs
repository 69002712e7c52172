/*
 * Exercises what happens when colliders meet: which objects are told, how often, and when contact
 * is prevented or ended. ContactLog components on the objects record enter, stay and exit events
 * by the name of the other object and keep the collision details. A test builds a scene, steps it
 * and then counts the entries, often on both sides of a pair. The later tests change layers,
 * destroy or disable bodies and add a Rigidbody2D between steps, to see that live contacts and
 * bodies follow. Unit boxes resting on a platform whose top is at 0.5 settle near height 1.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;

namespace Quibblestar.Platform.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void FallingBoxComesToRestOnPlatformWithOneEnterAndStaysEveryStep()
    {
        var platform = _scene.Platform(new Vector2(0, 0), new Vector2(10, 1));
        var platformLog = platform.AddComponent<ContactLog>();
        var box = _scene.Box(new Vector2(0, 3));
        var boxLog = box.GameObject.AddComponent<ContactLog>();

        // Half a second is too short to fall the 2 units to the platform, so the box is still in
        // the air here.
        _scene.Step(30);
        Assert.True(box.Transform.Position.Y < 3f, "the box falls under gravity");
        _scene.Step(150);

        // Resting: the box's bottom on the platform's top (y 0.5), within the solver's skin.
        Assert.InRange(box.Transform.Position.Y, 0.98f, 1.03f);
        Assert.InRange(box.velocity.Length(), 0f, 0.01f);
        // Only possible if writing the pose back to the transform is never taken for a code move.
        Assert.True(box.IsSleeping);
        Assert.InRange(box.Transform.Rotation, -0.5f, 0.5f);
        Assert.Equal(1, boxLog.Count("enter", "Platform"));
        Assert.Equal(1, platformLog.Count("enter", "Box"));
        // Resting must count as one unbroken contact, without leaving and entering again as the
        // solver settles.
        Assert.Equal(0, boxLog.Count("exit"));

        var stays = boxLog.Count("stay");
        _scene.Step(10);
        // The box is asleep by now, yet a stay is still reported for every step.
        Assert.Equal(stays + 10, boxLog.Count("stay"));

        // Seen from the box, the platform pushes up; the enter measured the fall.
        var enter = boxLog.Collisions[0];
        // Collider is the other party's and OtherCollider the receiver's own; the rigid bodies
        // below follow the same order.
        Assert.Same(platform.GetComponent<BoxCollider2D>(), enter.Collider);
        Assert.Same(box.GetComponent<BoxCollider2D>(), enter.OtherCollider);
        // The platform has a collider but no Rigidbody2D, so there is none to report.
        Assert.Null(enter.Rigidbody);
        Assert.Same(box, enter.OtherRigidbody);
        Assert.NotEmpty(enter.Contacts);
        Assert.All(enter.Contacts, c => Assert.True(c.Normal.Y > 0.99f, $"normal {c.Normal}"));
        // Measured as the other object's velocity seen from the receiver: to a falling box the
        // platform comes up, so y is positive.
        Assert.True(enter.RelativeVelocity.Y > 3f, $"relative velocity {enter.RelativeVelocity}");
        // The platform gets the same contact with its normal turned round.
        Assert.True(platformLog.Collisions[0].Contacts[0].Normal.Y < -0.99f);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void TriggerReportsEnterAndExitToBothSidesAndIsNotCollidedWith()
    {
        var zone = _scene.Platform(new Vector2(0, 0), new Vector2(4, 0.5f), "Zone");
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = _scene.Box(new Vector2(0, 2));
        var boxLog = box.GameObject.AddComponent<ContactLog>();

        _scene.Step(120);

        Assert.True(box.Transform.Position.Y < -3f, "the box fell through the trigger");
        // The stays are left out because their number depends on the speed of the fall; what
        // remains must be one enter followed by one exit.
        Assert.Equal(new[] { "trigger-enter", "trigger-exit" }, boxLog.Events.Where(e => !e.StartsWith("trigger-stay")).Select(e => e.Split(' ')[0]));
        Assert.Equal(1, zoneLog.Count("trigger-enter", "Box"));
        Assert.Equal(1, zoneLog.Count("trigger-exit", "Box"));
        Assert.True(zoneLog.Count("trigger-stay", "Box") > 0);
        // Meeting a trigger must not be reported as a solid collision as well.
        Assert.Equal(0, boxLog.Count("enter") + zoneLog.Count("enter"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IgnoredLayersPassThroughEachOther(bool ignoreBeforeBodiesExist)
    {
        // One case sets the rule before there are bodies, the other while the box already rests on
        // the platform, where the existing contact has to be broken.
        if (ignoreBeforeBodiesExist) _scene.Physics.IgnoreLayerCollision(8, 9);
        var platform = _scene.Platform(new Vector2(0, 0), new Vector2(10, 1));
        platform.Layer = 9;
        var box = _scene.Box(new Vector2(0, 1.5f));
        box.GameObject.Layer = 8;
        var log = box.GameObject.AddComponent<ContactLog>();
        // Left on the default layer as a control: it must land, so the platform itself is still
        // solid.
        var other = _scene.Box(new Vector2(3, 1.5f), "Other");

        _scene.Step(30);
        if (!ignoreBeforeBodiesExist)
        {
            Assert.InRange(box.Transform.Position.Y, 0.98f, 1.03f);
            _scene.Physics.IgnoreLayerCollision(8, 9);
        }
        _scene.Step(60);

        // Asked with the layers swapped, since the rule holds for the pair in either order.
        Assert.True(_scene.Physics.GetIgnoreLayerCollision(9, 8));
        Assert.True(box.Transform.Position.Y < -1f, "the box on layer 8 falls through the layer 9 platform");
        Assert.InRange(other.Transform.Position.Y, 0.98f, 1.03f);
        // Set early there are no enters and no exits; set late the one enter needs its exit.
        Assert.Equal(log.Count("enter"), log.Count("exit"));

        _scene.Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(_scene.Physics.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void ObjectLayerChangedAfterTheBodyExistsTakesEffect()
    {
        _scene.Physics.IgnoreLayerCollision(3, 0);
        _scene.Platform(new Vector2(0, 0), new Vector2(10, 1));
        var box = _scene.Box(new Vector2(0, 2));
        // Five steps make sure the body exists while it is still well above the platform.
        _scene.Step(5);
        // Layer 3 ignores layer 0, where the platform is, so the box must now fall through it.
        box.GameObject.Layer = 3;
        _scene.Step(60);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void HandlersMayDestroyTheirOwnObjectAndAddBodies()
    {
        var platform = _scene.Platform(new Vector2(0, 0), new Vector2(10, 1));
        var platformLog = platform.AddComponent<ContactLog>();
        var box = _scene.Box(new Vector2(0, 1.5f));
        var boxLog = box.GameObject.AddComponent<ContactLog>();
        Rigidbody2D? spawned = null;
        // Runs in the middle of reporting contacts, so destroying one body and adding another here
        // must not upset the step under way.
        boxLog.OnEnter = _ =>
        {
            _scene.World.Destroy(box.GameObject);
            spawned = _scene.Box(new Vector2(0, 3), "Spawned");
        };

        _scene.Step(90);

        Assert.True(box.GameObject.IsDestroyed);
        Assert.Equal(1, boxLog.Count("enter"));
        // The destroyed box is not told of its own leaving, but the platform, which lives on, is.
        Assert.Equal(0, boxLog.Count("exit"));
        Assert.Equal(1, platformLog.Count("exit", "Box"));
        Assert.NotNull(spawned);
        // The new box drops from 3 to the same platform, so the contact left by the old one does
        // not get in its way.
        Assert.InRange(spawned!.Transform.Position.Y, 0.98f, 1.03f);
        Assert.Equal(1, platformLog.Count("enter", "Spawned"));
        Assert.Empty(_scene.Errors);
    }

    /// <summary>
    /// Three ways to take a body out: its object inactive, its component disabled, or its simulated
    /// flag off. They must behave alike.
    /// </summary>
    public static TheoryData<string> WaysToLeave => new() { "object", "component", "simulated" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void BodyTakenOutOfTheSimulationLeavesAndComesBack(string how)
    {
        var platform = _scene.Platform(new Vector2(0, 0), new Vector2(10, 1));
        var platformLog = platform.AddComponent<ContactLog>();
        var box = _scene.Box(new Vector2(0, 1.2f));
        _scene.Step(30);
        Assert.Equal(1, platformLog.Count("enter", "Box"));

        void Set(bool on)
        {
            switch (how)
            {
                case "object": box.GameObject.SetActive(on); break;
                case "component": box.Enabled = on; break;
                default: box.simulated = on; break;
            }
        }

        Set(false);
        // Moved while out of the simulation: it must stay at 3 through the steps below, and start
        // falling from there once it is back.
        box.Transform.Position = new Vector3(0, 3, 0);
        _scene.Step(30);
        // Being taken out ends the contact, so the platform gets an exit although nothing moved
        // away.
        Assert.Equal(1, platformLog.Count("exit", "Box"));
        Assert.Equal(3f, box.Transform.Position.Y, 3);
        Assert.Null(_scene.Physics.OverlapPoint(new Vector2(0, 3)));

        Set(true);
        _scene.Step(90);
        Assert.InRange(box.Transform.Position.Y, 0.98f, 1.03f);
        // Coming back is a new contact, so the second landing adds a second enter.
        Assert.Equal(2, platformLog.Count("enter", "Box"));
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void ChildColliderTouchingTellsBothTheChildAndTheBodyObject()
    {
        _scene.Platform(new Vector2(0, 0), new Vector2(10, 1));
        var ship = _scene.World.CreateObject("Ship");
        ship.Transform.Position = new Vector3(0, 3, 0);
        ship.Transform.LocalScale = new Vector3(2, 2, 1);
        var shipLog = ship.AddComponent<ContactLog>();
        var body = ship.AddComponent<Rigidbody2D>();
        // The hull hangs to one side, so without this the ship would tip over on landing and spoil
        // the expected height.
        body.fixedRotation = true;
        var hull = _scene.World.CreateObject("Hull", ship.Transform);
        hull.Transform.LocalPosition = new Vector3(1, 0, 0);
        var hullLog = hull.AddComponent<ContactLog>();
        var collider = hull.AddComponent<BoxCollider2D>();

        Assert.Same(body, collider.attachedRigidbody);
        Assert.Equal(new[] { collider }, body.AttachedColliders);
        // Scaled by the parent: a 2 x 2 box centred 2 units right of the ship.
        Assert.Same(collider, _scene.Physics.OverlapPoint(new Vector2(2.9f, 3.9f)));
        // The hull spans x from 1 to 3, so this point is just outside it; the ship has no collider
        // of its own there.
        Assert.Null(_scene.Physics.OverlapPoint(new Vector2(0.9f, 3)));

        _scene.Step(120);

        // The hull's bottom (1 unit below the ship) rests on the platform's top.
        Assert.InRange(ship.Transform.Position.Y, 1.48f, 1.53f);
        // The hull stays 2 units to the right: the body moves the ship, and the child follows it.
        Assert.Equal(2f, hull.Transform.Position.X, 3);
        Assert.Equal(1, hullLog.Count("enter", "Platform"));
        Assert.Equal(1, shipLog.Count("enter", "Platform"));
        // The platform and the ship; the hull's collider belongs to the ship's body and adds none.
        Assert.Equal(2, _scene.Physics.BodyCount);
    }

    [Fact]
    public void RigidbodyAddedLaterTakesOverTheStaticBodyOfItsColliders()
    {
        var crate = _scene.World.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        var collider = crate.AddComponent<BoxCollider2D>();
        // A collider without a Rigidbody2D is static, so gravity must not move the crate.
        _scene.Step(10);
        Assert.Equal(3f, crate.Transform.Position.Y, 4);
        Assert.Null(collider.attachedRigidbody);

        var body = crate.AddComponent<Rigidbody2D>();
        Assert.Same(body, collider.attachedRigidbody);
        // Still one body: the static one is replaced, not joined by a second.
        Assert.Equal(1, _scene.Physics.BodyCount);
        _scene.Step(10);
        Assert.True(crate.Transform.Position.Y < 3f);
    }
}
