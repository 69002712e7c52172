using System.Collections.Concurrent;

namespace Quibblestar.Platform.Services.Ads;

/// <summary>
/// One background thread that runs the ad callbacks in the order they were raised, like the
/// callback thread of a device's ad layer: never the engine's main thread.
/// </summary>
internal sealed class AdCallbackThread : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private readonly Action<string> _onError;

    public AdCallbackThread(Action<string> onError)
    {
        _onError = onError;
        _thread = new Thread(Run) { IsBackground = true, Name = "ad callbacks" };
        _thread.Start();
    }

    public void Post(Action action)
    {
        if (!_queue.IsAddingCompleted) _queue.Add(action);
    }

    private void Run()
    {
        foreach (var a in _queue.GetConsumingEnumerable())
        {
            try { a(); }
            catch (Exception e) { _onError($"An ad callback failed: {e}"); }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(1));
    }
}
