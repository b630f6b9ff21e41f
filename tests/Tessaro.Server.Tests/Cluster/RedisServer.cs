/*
 * Runs a redis-server process for the tests and hands out its address. StartAsync finds the
 * binary, starts it on a free port and returns only once a TCP connection succeeds, so callers can
 * use Configuration at once. The private constructor keeps StartAsync the only way to get an
 * instance, and the caller owns the process until DisposeAsync kills it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>A throw-away redis-server on 127.0.0.1 and a free port, nothing written to disk. Needs Debian's redis-server.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly Process _process;

    private RedisServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string Configuration => $"127.0.0.1:{Port}";

    public static async Task<RedisServer> StartAsync()
    {
        var bin = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("redis-server not found. Install it with: apt-get install redis-server");
        var port = FreePort();
        var psi = new ProcessStartInfo(bin) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The empty value after --save turns snapshots off; ArgumentList passes it on as an
        // argument of its own.
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes", "--dir", Path.GetTempPath() })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start redis-server");
        // The output is read and dropped, so that a full pipe cannot stall the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new RedisServer(process, port);
        // Up to 200 tries with 25 ms after each refused connection, so at least 5 seconds before
        // giving up. An early exit of the process ends the wait at once.
        for (var i = 0; i < 200; i++)
        {
            if (process.HasExited) throw new InvalidOperationException("redis-server ended at start");
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                await Task.Delay(25);
            }
        }
        await server.DisposeAsync();
        throw new InvalidOperationException("redis-server did not listen");
    }

    public static int FreePort() => TestPorts.Free();

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
