/*
 * Runs the server through `dotnet` on a loopback port and hands back an instance once the server's
 * ready line has named its address. From then on memory and CPU time are read from /proc by
 * process id, which needs Linux and a process that still exists. Disposing kills the process tree.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tessaro.Bench.Soak;

/// <summary>The stand-alone server in a process of its own, so that its memory and CPU can be read from /proc apart from the clients'.</summary>
internal sealed class ServerProcess : IDisposable
{
    private const string ReadyLine = "Tessaro server listening on ";
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ServerProcess> StartAsync(string dataDir, string tokenKey, IEnumerable<string> settings)
    {
        var dll = typeof(Tessaro.Server.Hosting.TessaroServer).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // ready line.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--token-key", tokenKey }.Concat(settings))
            psi.ArgumentList.Add(a);
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        psi.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the server");
        // Without this option the code awaiting the address could run inside the output callback
        // and hold up further reading.
        var ready = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith(ReadyLine, StringComparison.Ordinal) == true) ready.TrySetResult(new Uri(e.Data[ReadyLine.Length..].Trim()));
        };
        // Both pipes have to be drained for the whole run, because a full one would block the
        // server on its next write.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ServerProcess(process, await ready.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    /// <summary>Resident memory in MB.</summary>
    public double ResidentMb()
    {
        // The line reads like "VmRSS: 204800 kB", so the second piece is the number and 204800
        // becomes 200 MB.
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    /// <summary>CPU time used so far (user + system), from /proc.</summary>
    public TimeSpan CpuTime()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // The program name in parentheses may itself contain spaces, so the split starts after the
        // last ')'. The first piece is then field 3, which puts field 14 at index 11.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the whole line, in clock ticks (100 a second on Linux)
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    public bool HasExited => _process.HasExited;

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}
