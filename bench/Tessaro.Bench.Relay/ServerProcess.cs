using System.Diagnostics;
using System.Globalization;

namespace Tessaro.Bench.Relay;

/// <summary>A server under test in its own process, so its CPU time can be read from /proc apart from the load's.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly double _ticksPerSecond;

    private ServerProcess(Process process, Uri address, double ticksPerSecond)
    {
        _process = process;
        Address = address;
        _ticksPerSecond = ticksPerSecond;
    }

    public Uri Address { get; }

    /// <summary>Starts the program and waits for its line that starts with ready, followed by the address or the port.</summary>
    public static async Task<ServerProcess> StartAsync(ProcessStartInfo psi, string ready, Func<string, Uri> address)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        var errors = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = await p.StandardOutput.ReadLineAsync()) is not null)
        {
            if (!line.StartsWith(ready, StringComparison.Ordinal)) continue;
            var server = new ServerProcess(p, address(line[ready.Length..].Trim()), await ClockTicksAsync());
            // Keep its pipes drained so it never blocks on a full one.
            _ = p.StandardOutput.ReadToEndAsync();
            return server;
        }
        throw new InvalidOperationException($"{psi.FileName} ended before it listened: {await errors}");
    }

    /// <summary>User and system CPU time the process has used so far.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // Fields after the parenthesised name: state is field 3, utime 14, stime 15.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / _ticksPerSecond;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    private static async Task<double> ClockTicksAsync()
    {
        try
        {
            using var getconf = Process.Start(new ProcessStartInfo("getconf", "CLK_TCK") { RedirectStandardOutput = true, UseShellExecute = false })!;
            var text = await getconf.StandardOutput.ReadToEndAsync();
            await getconf.WaitForExitAsync();
            return double.Parse(text.Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or FormatException)
        {
            return 100;
        }
    }
}
