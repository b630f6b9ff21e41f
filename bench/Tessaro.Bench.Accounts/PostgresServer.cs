/*
 * Runs a private PostgreSQL for one benchmark: StartAsync creates a cluster in a new temporary
 * directory and starts it on a free loopback port, and DisposeAsync stops the server and deletes
 * the directory. ConnectionString is usable only after StartAsync, which picks the port. The
 * command-line tools go through RunAsync, which throws when one exits with an error.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tessaro.Bench.Accounts;

/// <summary>A throw-away PostgreSQL on 127.0.0.1 with its default durability (fsync on), for measuring only.</summary>
public sealed class PostgresServer : IAsyncDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessaro-bench-pg-" + Guid.NewGuid().ToString("N")[..12]);
    private string _bin = "";
    private bool _asPostgres;
    private int _port;

    public string ConnectionString => $"Host=127.0.0.1;Port={_port};Username=tessaro;Database=postgres;Pooling=true;Maximum Pool Size=64";

    public async Task StartAsync()
    {
        _bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb"))) ?? ""
            : "";
        if (_bin.Length == 0) throw new InvalidOperationException("PostgreSQL binaries not found; apt-get install postgresql");
        Directory.CreateDirectory(_dir);
        // initdb and the server refuse to run as root, so under root both run as the postgres
        // user, which must own the directory first.
        _asPostgres = Environment.UserName == "root";
        if (_asPostgres) await RunAsync("chown", ["-R", "postgres:postgres", _dir], false);
        var data = Path.Combine(_dir, "data");
        await RunAsync(Path.Combine(_bin, "initdb"), ["-D", data, "-A", "trust", "-U", "tessaro", "-E", "UTF8"], _asPostgres);
        // Port 0 makes the system pick a free port; the listener is stopped so that PostgreSQL can
        // bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        _port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        await RunAsync(Path.Combine(_bin, "pg_ctl"),
            ["-D", data, "-l", Path.Combine(_dir, "server.log"), "-w", "-t", "30", "-o", $"-p {_port} -k {_dir} -c listen_addresses=127.0.0.1 -c max_connections=200", "start"], _asPostgres);
    }

    public async ValueTask DisposeAsync()
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        // The port is still 0 if initdb failed, and then there is no server to stop.
        if (_port != 0) await RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"], _asPostgres);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static async Task RunAsync(string file, string[] args, bool asPostgres)
    {
        var psi = new ProcessStartInfo(asPostgres ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (asPostgres) foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained at the same time, because a child blocks once a pipe that nobody
        // reads is full.
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed: {await err}");
    }
}
