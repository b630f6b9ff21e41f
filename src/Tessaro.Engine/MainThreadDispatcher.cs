using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tessaro.Engine;

/// <summary>Work posted from any thread runs on the main thread at the start of the next frame, in posting order.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action<Exception> _onError;

    internal MainThreadDispatcher(Action<Exception> onError) => _onError = onError;

    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Pending => _queue.Count;

    private int _mainThread;

    /// <summary>True on the thread that runs the frames (and before the first frame).</summary>
    public bool IsMainThread => _mainThread == 0 || _mainThread == Environment.CurrentManagedThreadId;

    /// <summary>Code that touches game state says so; a call from another thread fails in debug builds.</summary>
    [Conditional("DEBUG")]
    public void EnsureMainThread() => Debug.Assert(IsMainThread, "game code must run on the main thread");

    /// <summary>Runs what was queued when the frame began; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        // Every frame asks; counting a concurrent queue costs more than asking whether it is empty.
        if (_queue.IsEmpty) return;
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { _onError(e); }
        }
    }
}
