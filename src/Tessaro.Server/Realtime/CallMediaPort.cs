using System.Threading.Channels;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// One call connection's media: what it may send (rate budgets) and what waits to be sent to it.
/// The queues are short and drop their oldest frame when full: late media are worthless, and a
/// receiver that does not keep up must not hold up the sender or anybody else.
/// </summary>
internal sealed class CallMediaPort
{
    private readonly Channel<CallMediaFrame> _audio;
    private readonly Channel<CallMediaFrame> _video;
    private readonly SemaphoreSlim _ready = new(0);
    private readonly CancellationTokenSource _closed = new();
    private long _dropped;

    public CallMediaPort(RealtimeOptions options)
    {
        AudioBudget = new CallMediaBudget(options.CallAudioFramesPerSecond, options.CallAudioBurst);
        VideoBudget = new CallMediaBudget(options.CallVideoFramesPerSecond, options.CallVideoBurst);
        _audio = Queue(options.CallAudioQueueFrames);
        _video = Queue(options.CallVideoQueueFrames);
    }

    public CallMediaBudget AudioBudget { get; }
    public CallMediaBudget VideoBudget { get; }
    public RefusalThrottle Refusals { get; } = new();

    /// <summary>Frames dropped for this receiver because it fell behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Post(CallMediaFrame frame)
    {
        if (_closed.IsCancellationRequested) return;
        (frame.Kind == CallMediaKinds.Audio ? _audio : _video).Writer.TryWrite(frame);
        if (_ready.CurrentCount == 0) _ready.Release();
    }

    /// <summary>Sends queued frames one at a time, voice first, until the port is closed.</summary>
    public async Task PumpAsync(Func<CallMediaFrame, CancellationToken, Task> send)
    {
        var token = _closed.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (_audio.Reader.TryRead(out var frame) || _video.Reader.TryRead(out frame))
                {
                    await send(frame, token);
                    continue;
                }
                await _ready.WaitAsync(token);
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Close()
    {
        _closed.Cancel();
        _audio.Writer.TryComplete();
        _video.Writer.TryComplete();
    }

    private Channel<CallMediaFrame> Queue(int capacity) =>
        Channel.CreateBounded<CallMediaFrame>(
            new BoundedChannelOptions(Math.Max(1, capacity)) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
            _ => Interlocked.Increment(ref _dropped));
}
