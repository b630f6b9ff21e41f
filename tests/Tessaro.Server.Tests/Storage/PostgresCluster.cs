/*
 * Runs a private PostgreSQL server through its command-line tools and hands out databases on it.
 * InitializeAsync finds the binaries, prepares the folder, picks a port and starts the server; it
 * must finish before NewDatabaseAsync is called. DisposeAsync uses the folder and port fields to
 * tell how far the start got. The external commands go through RunAsync, which turns a non-zero
 * exit code into an exception carrying the command's output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tessaro.Server.Tests.Storage;

/// <summary>
/// A throw-away PostgreSQL server for the store tests: initdb in a temp folder, started on a free port with its
/// socket in that folder, stopped and deleted at the end. Needs Debian's postgresql package.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private string _dir = "";
    private string _bin = "";
    /// <summary>
    /// initdb and pg_ctl refuse to run as root, so under root they are run as the postgres user,
    /// who must first own the folder.
    /// </summary>
    private bool _asPostgresUser;
    private int _port;

    public async Task InitializeAsync()
    {
        _bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL server binaries not found (looked for /usr/lib/postgresql/*/bin/initdb). Install them with: apt-get install postgresql");
        _dir = Path.Combine(Path.GetTempPath(), "tessaro-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_dir);
        _asPostgresUser = Environment.UserName == "root";
        if (_asPostgresUser) await RunAsync("chown", ["-R", "postgres:postgres", _dir], asPostgres: false);
        var data = Path.Combine(_dir, "data");
        await RunAsync(Path.Combine(_bin, "initdb"), ["-D", data, "-A", "trust", "-U", "tessaro", "-E", "UTF8", "--no-sync"], _asPostgresUser);
        _port = FreePort();
        // -w makes pg_ctl wait until the server accepts connections, for at most 30 seconds, which
        // is inside RunAsync's 60. Turning fsync off risks data in a system crash, which a
        // discarded cluster can bear. Pools are per connection string, so ten full pools of 20
        // reach the 200 connections.
        await RunAsync(Path.Combine(_bin, "pg_ctl"),
            ["-D", data, "-l", Path.Combine(_dir, "server.log"), "-w", "-t", "30", "-o",
             $"-p {_port} -k {_dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start"], _asPostgresUser);
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = _port, Username = "tessaro", Database = database, Pooling = true, MaxPoolSize = 20 }.ToString();

    /// <summary>A fresh, empty database for one test.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        // CREATE DATABASE takes no parameters, so the name goes into the SQL text: a letter plus
        // 32 lowercase hex digits is valid unquoted.
        var name = "t" + Guid.NewGuid().ToString("N");
        await using var conn = new NpgsqlConnection(ConnectionString("postgres"));
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async Task DisposeAsync()
    {
        if (_dir.Length == 0 || !Directory.Exists(_dir)) return;
        NpgsqlConnection.ClearAllPools();
        try
        {
            // The port is set after initdb succeeds, so zero means there is no server to stop.
            if (_port != 0)
                await RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"], _asPostgresUser);
        }
        finally
        {
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => b == Path.Combine(root, "15", "bin"))
            .FirstOrDefault();
    }

    private static int FreePort() => TestPorts.Free();

    private static async Task RunAsync(string file, string[] args, bool asPostgres)
    {
        var psi = new ProcessStartInfo(asPostgres ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        // Both pipes are drained while the process runs; a full one would block it until the wait
        // timed out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {await stderr} {await stdout}");
    }
}
