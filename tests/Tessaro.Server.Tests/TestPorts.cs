using System.Net;
using System.Net.Sockets;

namespace Tessaro.Server.Tests;

/// <summary>
/// Ports for servers the tests start on a fixed port (silo, redis, postgres). A port the kernel hands out for
/// port 0 lies in its ephemeral range, where any outgoing connection of another test process may take it between
/// our check and the server's bind, so these are drawn below that range and checked free.
/// </summary>
public static class TestPorts
{
    private const int Lowest = 20_000;

    public static int Free()
    {
        var highest = EphemeralStart() - 1;
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(Lowest, highest + 1);
            if (IsFree(port)) return port;
        }
        // Everything below the range is taken: fall back to one the kernel picks.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var any = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return any;
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int EphemeralStart()
    {
        try
        {
            var first = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[0];
            if (int.TryParse(first, out var start) && start > Lowest + 1_000) return Math.Min(start, 65_536);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 32_768;
    }
}
