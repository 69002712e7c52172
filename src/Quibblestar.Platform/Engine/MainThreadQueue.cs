using System.Collections.Concurrent;

namespace Quibblestar.Platform.Engine;

/// <summary>
/// Work handed to the engine's main thread from other threads (network callbacks, web
/// completions). <see cref="World.Frame"/> runs what was posted at the start of each frame, in
/// the order it was posted, so game code only ever sees it between frames.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action<string>? _onError;

    public MainThreadQueue(Action<string>? onError = null) => _onError = onError;

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>How many actions wait.</summary>
    public int Pending => _queue.Count;

    /// <summary>
    /// Runs the actions queued before this call (later posts wait for the next drain, so a
    /// callback that posts again cannot stall the frame). One failing action is logged and the rest still run.
    /// </summary>
    public int Drain()
    {
        var n = _queue.Count;
        var ran = 0;
        while (ran < n && _queue.TryDequeue(out var a))
        {
            ran++;
            try { a(); }
            catch (Exception e) { _onError?.Invoke($"A main-thread callback failed: {e}"); }
        }
        return ran;
    }
}
