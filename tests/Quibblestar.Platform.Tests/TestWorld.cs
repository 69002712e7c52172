/*
 * Gives tests a World with an in-memory log, silent audio and its own temporary resource folder.
 * Time moves only when a test calls Step or Seconds, which run World.Frame with a fixed length.
 * Dispose deletes the folder.
 */
using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Platform.Tests;

/// <summary>A headless world on the fake clock over a scratch resource folder.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestWorld(Action<string>? writeResources = null, EventTrace? trace = null)
    {
        Folder = Directory.CreateTempSubdirectory("qs-res-").FullName;
        // Runs before the loader and the world are built, so the files are already there for both.
        writeResources?.Invoke(Folder);
        Log = new MemoryLog();
        // World is still null here. The lambda reads it only when called, which must not happen
        // before the constructor has assigned it.
        Audio = new SilentAudioBackend(() => World!.Clock.RealTime);
        World = new World(new WorldServices
        {
            Log = Log,
            Resources = new ResourceLoader(Folder, new ComponentTypes(typeof(TestWorld).Assembly)),
            Preferences = new Preferences(Log),
            Audio = Audio,
            Trace = trace,
        });
    }

    public string Folder { get; }
    public MemoryLog Log { get; }
    public SilentAudioBackend Audio { get; }
    public World World { get; }

    /// <summary>Steps whole frames at 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Frame(Frame);
    }

    /// <summary>Steps frames covering <paramref name="seconds"/> (rounded to whole frames).</summary>
    public void Seconds(double seconds) => Step((int)Math.Round(seconds * 60));

    public void Write(string relativePath, string text)
    {
        var p = Path.Combine(Folder, relativePath);
        // Creates missing parent folders first, because WriteAllText does not.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
