using System.Net.Sockets;

namespace Tessaro.Server.Realtime.Events;

/// <summary>
/// One thread of the event listener: waits on epoll for its sockets, reads and relays what came, then writes each
/// output it touched once, so records that arrived in the same batch leave in one send per receiver. It accepts new
/// sockets itself from the shared listening socket. When the loop is busy (more than a quarter of its time at
/// work), a receiver's output is written a hold after it got its first record, so that its records of several
/// wake-ups leave in one send: one send per delivery is most of what a delivery costs, and a loaded server gains
/// more from fewer of them than it loses in a few milliseconds of delay (the hold itself follows how many records
/// a send carries, see <see cref="FlushHold"/>). Each output's hold starts with its own first record rather than
/// on a tick shared by all, so no record waits longer than the hold and every hold is used in full: at match
/// pace that took about a tenth fewer CPU-seconds per event than a shared tick of the same length. It goes back
/// to writing at once when it is no longer busy.
/// </summary>
internal sealed class EventLoop : IDisposable
{
    private const ulong ListenToken = 0;
    private const ulong WakeToken = 1;
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMilliseconds(500);
    private readonly int _epoll;
    private readonly int _wake;
    private readonly Socket _listen;
    private readonly Dictionary<ulong, LoopConnection> _connections = [];
    // outputs with something to write, in the order they got it: when holding, each waits its own hold from then
    private readonly Queue<(long Due, SocketOutput Output)> _dirty = new();
    private readonly Thread _thread;
    private ulong _nextToken = 2;
    private volatile bool _stopping;
    private DateTimeOffset _nextSweep;
    private static readonly long LoadWindow = System.Diagnostics.Stopwatch.Frequency / 5;
    private FlushHold _hold;
    private readonly double _holdAbove;
    private long _recordsWritten;
    private long _sends;
    private long _windowStart;
    private long _busy;
    private long _batchStart;

    public EventLoop(EventListener listener, Socket listen, int index)
    {
        Listener = listener;
        _listen = listen;
        _epoll = Epoll.Create(Epoll.CloExec);
        if (_epoll < 0) throw new SocketException();
        _wake = Epoll.EventFd(0, Epoll.NonBlock | Epoll.CloExec);
        Add((int)listen.Handle, ListenToken, Epoll.In | Epoll.Exclusive);
        Add(_wake, WakeToken, Epoll.In);
        _thread = new Thread(Run) { IsBackground = true, Name = $"event loop {index}" };
        _hold = new FlushHold(StopwatchTicks(listener.Options.EventFlushTickUnderLoad), StopwatchTicks(listener.Options.EventFlushTickLongest));
        _holdAbove = listener.Options.EventHoldWhenBusyAbove;
    }

    /// <summary>Writes wait for the flush tick (the loop is busy); loop thread only.</summary>
    public bool Holding { get; private set; }

    public EventListener Listener { get; }

    public int ThreadId => _thread.ManagedThreadId;

    public void Start() => _thread.Start();

    /// <summary>Flushed at the end of this batch, or once its hold is over when the loop holds (loop thread only).</summary>
    public void FlushLater(SocketOutput output) => _dirty.Enqueue((_batchStart + _hold.Tick, output));

    /// <summary>Changes what epoll reports for a socket of this loop; any thread.</summary>
    public void Watch(Socket socket, ulong token, uint events)
    {
        var e = new Epoll.Event { Events = events, Data = token };
        try { Epoll.Control(_epoll, Epoll.CtlMod, (int)socket.Handle, ref e); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>A connection that ended; the loop forgets it (loop thread only).</summary>
    public void Forget(LoopConnection c)
    {
        _connections.Remove(c.Token);
        var e = default(Epoll.Event);
        try { Epoll.Control(_epoll, Epoll.CtlDel, (int)c.Socket.Handle, ref e); }
        catch (ObjectDisposedException) { }
    }

    public void Stop()
    {
        _stopping = true;
        ulong one = 1;
        Epoll.Write(_wake, ref one, 8);
        if (_thread.IsAlive) _thread.Join(TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        Epoll.Close(_epoll);
        Epoll.Close(_wake);
    }

    private void Add(int fd, ulong token, uint events)
    {
        var e = new Epoll.Event { Events = events, Data = token };
        if (Epoll.Control(_epoll, Epoll.CtlAdd, fd, ref e) < 0) throw new SocketException();
    }

    private void Run()
    {
        var events = new Epoll.Event[256];
        _nextSweep = Listener.Now + SweepEvery;
        _windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            var timeout = (int)SweepEvery.TotalMilliseconds;
            if (Holding && _dirty.Count > 0)
                timeout = (int)Math.Clamp(Math.Ceiling((_dirty.Peek().Due - System.Diagnostics.Stopwatch.GetTimestamp()) * 1000.0 / System.Diagnostics.Stopwatch.Frequency), 0, timeout);
            var n = Epoll.Wait(_epoll, ref events[0], events.Length, timeout);
            if (n < 0)
            {
                if (System.Runtime.InteropServices.Marshal.GetLastPInvokeError() == Epoll.Eintr) continue;
                Listener.Log.LogError("Event loop stopped: epoll_wait failed ({Errno})", System.Runtime.InteropServices.Marshal.GetLastPInvokeError());
                break;
            }
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            _batchStart = start;
            for (var i = 0; i < n; i++)
            {
                var token = events[i].Data;
                if (token == ListenToken) Accept();
                else if (token == WakeToken) Epoll.Read(_wake, out _, 8);
                else if (_connections.TryGetValue(token, out var c))
                {
                    try { c.OnReady(events[i].Events); }
                    catch (Exception e) { Failed(c, e); }
                }
            }
            if (!Holding || _stopping) FlushDirty();
            else FlushDue(System.Diagnostics.Stopwatch.GetTimestamp() + DueSlack);
            var now = Listener.Now;
            if (now >= _nextSweep)
            {
                _nextSweep = now + SweepEvery;
                foreach (var c in _connections.Values.ToArray()) Guard(c, () => c.Sweep(now));
            }
            Measure(start);
        }
        FlushDirty();
        foreach (var c in _connections.Values.ToArray()) Guard(c, c.End);
    }

    // The share of the last window spent at work decides whether writes wait for the tick (with a gap between
    // holding and releasing, so that the lower cost of holding does not switch it straight off again).
    private void Measure(long start)
    {
        var end = System.Diagnostics.Stopwatch.GetTimestamp();
        _busy += end - start;
        if (end - _windowStart < LoadWindow) return;
        var share = (double)_busy / (end - _windowStart);
        _busy = 0;
        _windowStart = end;
        var hold = _hold.Tick > 0 && (Holding ? share > _holdAbove * 0.4 : share > _holdAbove);
        if (Holding && !hold) FlushDirty();
        if (Holding && hold) _hold.Adjust(_recordsWritten, _sends);
        else _hold.Reset();
        _recordsWritten = _sends = 0;
        Holding = hold;
    }

    private static long StopwatchTicks(TimeSpan t) => (long)(t.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);

    // A hold ending within this goes now rather than costing a wake-up of its own (epoll waits in milliseconds).
    private static readonly long DueSlack = System.Diagnostics.Stopwatch.Frequency / 1000;

    private void FlushDue(long until)
    {
        // what flushing makes dirty (a refusal answered) is due a hold later, so this ends
        while (_dirty.TryPeek(out var next) && next.Due <= until) Flush(_dirty.Dequeue().Output);
    }

    private void FlushDirty()
    {
        // flushing can make more outputs dirty (a refusal answered, a close); those go in the same round
        while (_dirty.TryDequeue(out var next)) Flush(next.Output);
    }

    private void Flush(SocketOutput output)
    {
        output.Flush();
        if (output.FramedInLastFlush > 0)
        {
            _recordsWritten += output.FramedInLastFlush;
            _sends++;
        }
        if (!ReferenceEquals(output.Owner, this) || output.Connection is not { } c) return;
        try { c.Flushed(); }
        catch (Exception e) { Failed(c, e); }
    }

    private void Accept()
    {
        while (true)
        {
            var fd = Epoll.Accept((int)_listen.Handle, 0, 0, Epoll.NonBlock | Epoll.CloExec);
            if (fd < 0) return;
            Socket socket;
            try
            {
                socket = new Socket(new SafeSocketHandle(fd, true)) { Blocking = false, NoDelay = true };
            }
            catch (SocketException)
            {
                Epoll.Close(fd);
                continue;
            }
            // the web server's socket bound holds here too, so that a flood is refused before it costs memory
            if (!Listener.TryOpen())
            {
                socket.Dispose();
                continue;
            }
            var address = (socket.RemoteEndPoint as System.Net.IPEndPoint)?.Address.ToString() ?? "";
            var token = _nextToken++;
            var c = new LoopConnection(Listener, this, socket, token, address, Listener.Addresses.TryEnter(address));
            _connections[token] = c;
            try
            {
                Add(fd, token, Epoll.In | Epoll.RdHup);
            }
            catch (SocketException)
            {
                c.End();
            }
        }
    }

    private void Guard(LoopConnection c, Action work)
    {
        try { work(); }
        catch (Exception e) { Failed(c, e); }
    }

    private void Failed(LoopConnection c, Exception e)
    {
        Listener.Log.LogError(e, "Event channel connection failed");
        try { c.End(); }
        catch (Exception again) { Listener.Log.LogError(again, "Event channel connection not ended cleanly"); }
    }
}
