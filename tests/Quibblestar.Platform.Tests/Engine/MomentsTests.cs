/*
 * Pins down when components get their calls, how objects are found by path and how transforms
 * combine. Each test builds its own TestWorld, adds small components that record, count or throw,
 * and moves time on with Step. Calls made by CreateObject, AddComponent and SetActive happen at
 * once, while Start, Update and the end of a destroy wait for a step. The last test needs no steps
 * and reads positions straight after setting them.
 */
using System.Collections;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Tests.Engine;

public class MomentsTests
{
    internal sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so the list outlives a test and is shared by its recorders. A test that reads it
        /// must clear it first.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string label = "";
        protected override void Awake() => Calls.Add(label + ".Awake");
        protected override void OnEnable() => Calls.Add(label + ".OnEnable");
        protected override void Start() => Calls.Add(label + ".Start");
        protected override void Update() => Calls.Add(label + ".Update");
        protected override void OnDisable() => Calls.Add(label + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(label + ".OnDestroy");
    }

    internal sealed class NoTick : Component { }

    [Fact]
    public void Moments_run_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var t = new TestWorld();
        Recorder.Calls.Clear();
        var go = t.World.CreateObject("A");
        var r = go.AddComponent<Recorder>();
        // The label is set after AddComponent has already run Awake and OnEnable, which is why
        // those two entries have nothing before the dot.
        r.label = "a";
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        t.Step();
        // Start waits for the first step and runs just before the first Update.
        Assert.Equal(new[] { "a.Start", "a.Update" }, Recorder.Calls);

        Recorder.Calls.Clear();
        go.SetActive(false);
        // A step while inactive adds no Update, and waking again gives OnEnable without a second
        // Awake or Start.
        t.Step();
        go.SetActive(true);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        t.World.Destroy(go);
        Assert.False(go.IsDestroyed); // still there for the rest of the frame
        t.Step();
        Assert.True(go.IsDestroyed);
        // The object marked for destruction still gets this frame's Update, then is disabled and
        // destroyed at its end.
        Assert.Equal(new[] { "a.Update", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_activated_and_children_find_each_other_by_path()
    {
        using var t = new TestWorld();
        Recorder.Calls.Clear();
        var root = t.World.CreateObject("Root");
        root.SetActive(false);
        var child = t.World.CreateObject("Child", root.Transform);
        // The inactive parent holds Awake back, so the label is in place before the first call.
        // The exact list checked below would also show an unlabelled ".Awake" if it had run here.
        child.AddComponent<Recorder>().label = "c";
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("c."));
        root.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
        Assert.Same(child, root.Find("Child"));
        // A search from the world starts with the root's own name, one from an object starts with
        // its children.
        Assert.Same(child, t.World.Find("Root/Child"));
        Assert.Null(root.Find("Child/Missing"));
    }

    [Fact]
    public void Only_components_with_an_update_are_ticked_and_a_failing_one_does_not_stop_the_frame()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("A");
        go.AddComponent<NoTick>();
        go.AddComponent<Thrower>();
        // Added after the thrower, so it would miss its ticks if the exception ended the frame.
        var after = go.AddComponent<Counter>();
        t.Step(3);
        Assert.Equal(3, after.Count);
        Assert.True(t.Log.Contains("Update of Thrower"));
    }

    internal sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    internal sealed class Counter : Component
    {
        public int Count;
        protected override void Update() => Count++;
    }

    internal sealed class Spawner : Component
    {
        protected override void Update()
        {
            // Creating and destroying objects inside the loop must not disturb it.
            var o = World.CreateObject("Spawned");
            o.AddComponent<Counter>();
            // The destroy takes effect at the end of the frame, so the second step finds no
            // spawner and only one object is ever spawned.
            World.Destroy(GameObject);
        }
    }

    [Fact]
    public void Creating_and_destroying_inside_update_is_safe()
    {
        using var t = new TestWorld();
        t.World.CreateObject("S").AddComponent<Spawner>();
        t.Step();
        t.Step();
        var spawned = t.World.Roots.Where(r => r.Name == "Spawned").ToList();
        Assert.Single(spawned);
        // Two steps but one tick: an object made during an Update is first ticked in the next
        // frame.
        Assert.Equal(1, spawned[0].GetComponent<Counter>()!.Count);
    }

    [Fact]
    public void Transform_world_matrix_follows_parents_and_set_parent_keeps_or_moves()
    {
        using var t = new TestWorld();
        var parent = t.World.CreateObject("P");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        var child = t.World.CreateObject("C", parent.Transform);
        child.Transform.LocalPosition = new(1, 1, 0);
        // The parent's scale applies before its position: 10 + 2 * 1 = 12 and 0 + 2 * 1 = 2.
        Assert.Equal(new Microsoft.Xna.Framework.Vector3(12, 2, 0), child.Transform.Position);
        parent.Transform.LocalRotation = 90;
        var p = child.Transform.Position;
        // The scaled offset (2, 2) turned by 90 degrees becomes (-2, 2), so X is 10 - 2 = 8 and Y
        // stays 2.
        Assert.Equal(8, p.X, 3);
        Assert.Equal(2, p.Y, 3);

        var other = t.World.CreateObject("O");
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        Assert.Equal(8, child.Transform.Position.X, 3);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(8, child.Transform.LocalPosition.X, 3); // local values kept, so the world position moves
        // The child is already below the parent, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }
}
