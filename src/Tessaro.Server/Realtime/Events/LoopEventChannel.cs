using System.Net.Sockets;

namespace Tessaro.Server.Realtime.Events;

/// <summary>The event channel of a connection to the event listener: records go to its socket's output.</summary>
internal sealed class LoopEventChannel(RoomMember member, Socket socket, SocketOutput output, ILogger log) : EventChannel(member)
{
    private int _dropped;

    public override bool Enqueue(ReadOnlySpan<byte> records)
    {
        switch (output.TryAppendRecords(records))
        {
            case null: return true;
            case false: return false;
        }
        if (Interlocked.Exchange(ref _dropped, 1) == 0)
        {
            log.LogWarning("Dropped player {Player}: its event channel fell {Bytes} bytes behind", Member.PlayerId, output.MaxQueuedBytes);
            output.Close();
            Shut();
            Member.Abort?.Invoke();
        }
        return false;
    }

    /// <summary>From any thread: the loop sees the shutdown and ends the connection.</summary>
    public override void Close()
    {
        output.Close();
        Shut();
    }

    private void Shut()
    {
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }
}
