using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Tests.Net;

/// <summary>
/// The plain clients' side of the space shooter's networked pieces (the ship and the rocks): only
/// their identity, in a folder of their own, so a plain client can make and see them.
/// </summary>
public sealed class PieceStubs : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("quibblestar-shooter-");

    public PieceStubs()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_dir.FullName, "Prefabs", "Gameplay"));
        foreach (var name in new[] { "Shooter" }.Concat(Enumerable.Range(1, 7).Select(n => "asteroid_" + n)))
            File.WriteAllText(Path.Combine(dir.FullName, name + ".xml"), $"<Object name=\"{name}\"><NetworkView /></Object>");
    }

    /// <summary>A world for a plain client, whose networked pieces are the stubs.</summary>
    public World World() => new(new WorldServices
    {
        Log = new MemoryLog(),
        Resources = new ResourceLoader(_dir.FullName, new ComponentTypes()),
        Preferences = new Preferences(new MemoryLog()),
    });

    public void Dispose() => _dir.Delete(recursive: true);
}
