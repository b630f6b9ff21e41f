using System.Collections.Concurrent;

namespace Tessaro.Engine;

/// <summary>Work posted from any thread runs on the main thread at the start of the next frame, in posting order.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action<Exception> _onError;

    internal MainThreadDispatcher(Action<Exception> onError) => _onError = onError;

    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued when the frame began; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { _onError(e); }
        }
    }
}
