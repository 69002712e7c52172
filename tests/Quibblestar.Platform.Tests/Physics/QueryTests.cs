/*
 * Checks ray and overlap queries against box, circle and polygon colliders placed in a
 * PhysicsScene. xUnit creates a new instance of the class for each test case, so every case has
 * its own scene, with gravity set to zero, and Dispose removes it afterwards. No test steps the
 * world: each queries straight after placing or changing a collider, and so also requires such
 * changes to be visible without a frame in between.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Physics;

namespace Quibblestar.Platform.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public QueryTests() => _scene.Physics.Gravity = Vector2.Zero;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void RaycastReportsTheNearestColliderOnTheMaskedLayers()
    {
        // Created far to near, so the answer cannot come from creation order.
        var far = _scene.Platform(new Vector2(6, 0), Vector2.One, "Far");
        var middle = _scene.Platform(new Vector2(4, 0), Vector2.One, "Middle");
        var near = _scene.Platform(new Vector2(2, 0), Vector2.One, "Near");
        // The layer changes after the collider was added, and the masked ray below depends on
        // queries seeing the new value.
        near.Layer = 5;
        var under = _scene.World.CreateObject("Under");
        // Children of this object belong to a separate simulation, yet one ray has to search both.
        // The box at x 3 lies between Near and Middle.
        under.AddComponent<PhysicsRoot>();
        _scene.Box(new Vector2(3, 0), "InOtherRoot", parent: under.Transform);

        // The direction has length 10 on purpose: Distance must come back in world units, not in
        // multiples of the direction. Near is one wide and centred at x 2, so its left face is at
        // 2 - 0.5 = 1.5, and the fraction is 1.5 / 10 = 0.15.
        var hit = _scene.Physics.Raycast(new Vector2(0, 0), new Vector2(10, 0), 10);
        Assert.True(hit);
        Assert.Same(near.GetComponent<BoxCollider2D>(), hit.Collider);
        Assert.Equal(1.5f, hit.Point.X, 3);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(0.15f, hit.Fraction, 3);

        // Masking layer 5 out: the box in the other root's simulation is nearer than Middle.
        var masked = _scene.Physics.Raycast(new Vector2(0, 0), Vector2.UnitX, layerMask: ~(1 << 5));
        // The mask has every bit set except bit 5, so Near is skipped and the ray meets the next
        // box at 3 - 0.5 = 2.5.
        Assert.Equal("InOtherRoot", masked.Collider?.Name);
        Assert.Equal(2.5f, masked.Distance, 3);

        // A length of 1.4 ends just short of Near's face at 1.5. The ray after it points away from
        // everything, and a zero direction has to count as a miss instead of throwing.
        Assert.False(_scene.Physics.Raycast(new Vector2(0, 0), Vector2.UnitX, 1.4f));
        Assert.False(_scene.Physics.Raycast(new Vector2(0, 0), -Vector2.UnitX));
        Assert.False(_scene.Physics.Raycast(new Vector2(0, 0), Vector2.Zero));
        Assert.NotNull(middle);
        Assert.NotNull(far);
    }

    [Fact]
    public void TriggersAnswerQueriesUnlessTurnedOff()
    {
        var zone = _scene.Platform(new Vector2(0, 2), Vector2.One, "Zone").GetComponent<BoxCollider2D>()!;
        zone.isTrigger = true;
        // QueriesHitTriggers has not been touched yet, so this pins its default as on.
        Assert.Same(zone, _scene.Physics.Raycast(Vector2.Zero, Vector2.UnitY).Collider);
        // The one switch has to govern rays and overlaps alike, hence the two checks after it.
        _scene.Physics.QueriesHitTriggers = false;
        Assert.False(_scene.Physics.Raycast(Vector2.Zero, Vector2.UnitY));
        Assert.Null(_scene.Physics.OverlapPoint(new Vector2(0, 2)));
    }

    [Fact]
    public void OverlapsFindCollidersByShapeNotByBounds()
    {
        var ball = _scene.World.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 0);
        ball.Transform.LocalScale = new Vector3(1, 3, 1);
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.radius = 1;
        var rock = _scene.Platform(new Vector2(5, 0), new Vector2(2, 2), "Rock");
        // Turned by 45 degrees, the 2 by 2 rock has corners about 1.414 from its centre, and a
        // point is inside when |dx| + |dy| is at most 1.414.
        rock.Transform.Rotation = 45;

        // The circle takes the larger axis scale: radius 3.
        Assert.Same(circle, _scene.Physics.OverlapPoint(new Vector2(2.9f, 0)));
        // The point is 2.2 * 1.414 = 3.11 from the centre: outside the radius of 3, but inside the
        // circle's bounding square.
        Assert.Null(_scene.Physics.OverlapPoint(new Vector2(2.2f, 2.2f)));
        // The rock is a diamond: its bounding box corner is empty.
        Assert.Null(_scene.Physics.OverlapPoint(new Vector2(5.9f, 0.9f)));
        // 1.3 right of the centre is within the turned corner at 1.414, but would be outside an
        // unturned rock, whose side is at 1.
        Assert.Equal("Rock", _scene.Physics.OverlapPoint(new Vector2(6.3f, 0))?.Name);

        // The centre is inside the rock's bounding box but about 0.34 from its nearest edge, so a
        // radius of 0.2 does not reach it.
        Assert.Null(_scene.Physics.OverlapCircle(new Vector2(5.95f, 0.95f), 0.2f));
        // The circle spans x 2.9 to 4.1, over the ball's edge at 3 and the rock's corner at about
        // 3.59. Names are sorted because the order of the results is not being tested.
        Assert.Equal(new[] { "Ball", "Rock" }, _scene.Physics.OverlapCircleAll(new Vector2(3.5f, 0), 0.6f).Select(c => c.Name).Order());
        Assert.Empty(_scene.Physics.OverlapCircleAll(new Vector2(3.5f, 0), 0.6f, layerMask: 1 << 7));
    }

    [Fact]
    public void ConcavePolygonIsSplitAndKeepsItsNotch()
    {
        var go = _scene.World.CreateObject("Bracket");
        var poly = go.AddComponent<PolygonCollider2D>();
        // An L: the notch is the square (1..2, 1..2).
        poly.points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };

        // An L cannot be one convex piece. The lower bound leaves open how the outline is divided.
        Assert.True(poly.PieceCount >= 2);
        Assert.Same(poly, _scene.Physics.OverlapPoint(new Vector2(1.5f, 0.5f)));
        Assert.Same(poly, _scene.Physics.OverlapPoint(new Vector2(0.5f, 1.5f)));
        Assert.Null(_scene.Physics.OverlapPoint(new Vector2(1.5f, 1.5f)));

        // Points can be replaced live; a clockwise outline is as good as a counter-clockwise one.
        poly.points = new[] { new Vector2(0, 0), new Vector2(0, 2), new Vector2(2, 2), new Vector2(2, 0) };
        // The new square is convex and needs no splitting. The check after it shows that the old
        // notch is filled, so no piece of the L is left behind.
        Assert.Equal(1, poly.PieceCount);
        Assert.Same(poly, _scene.Physics.OverlapPoint(new Vector2(1.5f, 1.5f)));
    }

    /// <summary>
    /// The second outline crosses itself at (0.5, 0.5), and its two halves wind in opposite
    /// directions, so its signed area is zero as well. It must still be reported as crossing, while
    /// the three points on one line must be reported as having no area.
    /// </summary>
    public static TheoryData<Vector2[], string> BadOutlines => new()
    {
        { new[] { new Vector2(0, 0), new Vector2(1, 0) }, "at least 3 points" },
        { new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1) }, "crosses itself" },
        { new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2) }, "no area" },
    };

    [Theory]
    [MemberData(nameof(BadOutlines))]
    public void UnusablePolygonOutlinesAreRefusedWithAReason(Vector2[] outline, string reason)
    {
        var poly = _scene.World.CreateObject("Bad").AddComponent<PolygonCollider2D>();
        var e = Assert.Throws<ArgumentException>(() => poly.points = outline);
        Assert.Contains(reason, e.Message);
        // A refused outline must not be stored, not even in part: the collider keeps the empty
        // list it started with.
        Assert.Empty(poly.points);
    }

    [Fact]
    public void ChangingAShapeSettingRebuildsItInPlace()
    {
        var box = _scene.Platform(Vector2.Zero, Vector2.One).GetComponent<BoxCollider2D>()!;
        Assert.Null(_scene.Physics.OverlapPoint(new Vector2(1.5f, 0)));
        // Half of 4 puts the right side at x 2, so the point at 1.5, outside the old side at 0.5,
        // is now inside.
        box.size = new Vector2(4, 1);
        Assert.Same(box, _scene.Physics.OverlapPoint(new Vector2(1.5f, 0)));
        // The centre moves to (0, 3) and the box covers y 2.5 to 3.5, so the old place must be
        // empty and the new one filled.
        box.offset = new Vector2(0, 3);
        Assert.Null(_scene.Physics.OverlapPoint(new Vector2(1.5f, 0)));
        Assert.Same(box, _scene.Physics.OverlapPoint(new Vector2(1.5f, 3)));
    }
}
