/*
 * Builds a world over a new temporary folder for physics tests and records the contacts its bodies
 * report. A test places objects with Platform and Box, advances time with Step, then reads Errors
 * or the entries a ContactLog component gathered from its callbacks. The scene owns the folder and
 * removes it in Dispose, so each scene has to be disposed when its test ends.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Platform.Tests.Physics;

/// <summary>A headless world with helpers to place bodies and step it at 60 frames a second.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly string _folder;

    public PhysicsScene()
    {
        _folder = Directory.CreateTempSubdirectory("quibblestar-physics-").FullName;
        Log = new MemoryLog();
        // Preferences get a MemoryLog of their own, so what they write there does not show up in
        // Log or Errors.
        World = new World(new WorldServices
        {
            Log = Log,
            Resources = new ResourceLoader(_folder, new ComponentTypes()),
            Preferences = new Preferences(new MemoryLog()),
        });
    }

    public World World { get; }

    public MemoryLog Log { get; }

    public PhysicsSystem Physics => World.Physics;

    /// <summary>
    /// Only lines whose level is exactly "error" pass, and the filter runs when the result is
    /// enumerated, not when the property is read.
    /// </summary>
    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == "error").Select(l => l.Message);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Frame(1f / 60f);
    }

    /// <summary>A static platform: a box collider with no rigidbody.</summary>
    public GameObject Platform(Vector2 at, Vector2 size, string name = "Platform", Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().size = size;
        return go;
    }

    /// <summary>A unit box with a rigidbody.</summary>
    public Rigidbody2D Box(Vector2 at, string name = "Box", RigidbodyType2D type = RigidbodyType2D.Dynamic, Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        go.Transform.Position = new Vector3(at, 0);
        // The size is left alone, so the unit box rests on the collider's default size.
        go.AddComponent<BoxCollider2D>();
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        return rb;
    }

    public void WriteFile(string relativePath, string text)
    {
        var path = Path.Combine(_folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        // A file still held open must not fail a finished test, so an IOException is dropped;
        // other exception types still surface.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}

/// <summary>Writes down every contact callback its object receives, as "enter Platform", "trigger-exit Zone" and so on.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<Collision2D> Collisions = new();
    /// <summary>
    /// Called from OnCollisionEnter2D after the contact is recorded, so a handler already finds its
    /// own entry in Events and Collisions.
    /// </summary>
    public Action<Collision2D>? OnEnter;

    /// <summary>
    /// The added space makes the kind match as a whole word: Count("trigger") does not count
    /// "trigger-enter Zone".
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + " ", StringComparison.Ordinal));

    public int Count(string kind, string other) => Events.Count(e => e == $"{kind} {other}");

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        Record("enter", collision);
        OnEnter?.Invoke(collision);
    }

    protected override void OnCollisionStay2D(Collision2D collision) => Record("stay", collision);

    protected override void OnCollisionExit2D(Collision2D collision) => Record("exit", collision);

    protected override void OnTriggerEnter2D(Collider2D other) => Events.Add("trigger-enter " + other.Name);

    protected override void OnTriggerStay2D(Collider2D other) => Events.Add("trigger-stay " + other.Name);

    protected override void OnTriggerExit2D(Collider2D other) => Events.Add("trigger-exit " + other.Name);

    /// <summary>
    /// Trigger callbacks bypass this method and add to Events only, so once one has arrived the
    /// indexes of Events and Collisions no longer line up.
    /// </summary>
    private void Record(string kind, Collision2D collision)
    {
        Events.Add($"{kind} {collision.GameObject.Name}");
        Collisions.Add(collision);
    }
}
