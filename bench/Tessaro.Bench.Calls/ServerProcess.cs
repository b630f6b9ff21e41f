/*
 * Runs the server as a child process on a port the system picks, and learns the address from the
 * line the server prints once it listens. StartAsync is the only way to get an instance, so
 * Address is known from the beginning. One key goes to both the child and the local token issuer,
 * so Token needs no request to the server. Disposal kills the child and removes its data
 * directory.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Tessaro.Server.Auth;
using Tessaro.Server.Realtime;

namespace Tessaro.Bench.Calls;

/// <summary>The game server in a process of its own, so that its processor time can be read apart from the clients'.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dir;
    private readonly RoomServiceTokens _tokens;

    private ServerProcess(Process process, string dir, Uri address, RoomServiceTokens tokens)
    {
        _process = process;
        _dir = dir;
        Address = address;
        _tokens = tokens;
    }

    public Uri Address { get; }

    public TimeSpan ProcessorTime
    {
        get
        {
            // Process keeps the values it has read; without Refresh a second reading could repeat
            // the first and the difference would be zero.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public string Token(string player) => _tokens.Issue(player, RealtimeOptions.DefaultRoomAppId);

    public static async Task<ServerProcess> StartAsync()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var dir = Path.Combine(Path.GetTempPath(), "tessaro-bench-calls-" + Guid.NewGuid().ToString("N"));
        var dll = Path.Combine(AppContext.BaseDirectory, "Tessaro.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--token-key", Convert.ToBase64String(key), "--Logging:LogLevel:Default=Warning" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        // Error output is read and dropped, because a full pipe would block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        const string prefix = "Tessaro server listening on ";
        // Lines before the address are skipped; null means that the output was closed, and the
        // start then fails.
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                // Output must be drained for as long as the server runs, for the same reason as
                // the error stream. This starts only after the address is found, as the stream
                // allows one pending read at a time.
                _ = Task.Run(async () => { while (await process.StandardOutput.ReadLineAsync() is not null) { } });
                return new ServerProcess(process, dir, new Uri(line[prefix.Length..].Trim()), new RoomServiceTokens(key));
            }
        throw new InvalidOperationException("the server ended before it listened");
    }

    public async ValueTask DisposeAsync()
    {
        try { _process.Kill(); } catch (InvalidOperationException) { }
        // The exit is awaited before the directory is deleted, so that the server no longer holds
        // files open in it.
        await _process.WaitForExitAsync();
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
