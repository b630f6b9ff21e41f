namespace Tessaro.Server.Realtime;

/// <summary>
/// The realtime connections each client address holds open: hub WebSockets and room-event channels of either
/// listener, counted together against MaxConnectionsPerAddress.
/// </summary>
internal sealed class AddressConnections(RealtimeOptions options)
{
    private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public int Max => options.MaxConnectionsPerAddress;

    public bool TryEnter(string address)
    {
        lock (_gate)
        {
            _open.TryGetValue(address, out var n);
            if (n >= options.MaxConnectionsPerAddress) return false;
            _open[address] = n + 1;
            return true;
        }
    }

    public void Leave(string address)
    {
        lock (_gate)
        {
            if (!_open.TryGetValue(address, out var n)) return;
            if (n <= 1) _open.Remove(address);
            else _open[address] = n - 1;
        }
    }
}
