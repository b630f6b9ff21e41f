using System.Diagnostics;
using System.Text;

namespace Tessaro.Bench.Window;

/// <summary>A program started by the benchmark: its log lines with the time each arrived, and its processor time.</summary>
public sealed class Child : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(TimeSpan At, string Line)> _lines = [];
    private readonly object _gate = new();

    private Child(Process process) => _process = process;

    public static Child Start(string dll, IEnumerable<string> args, string display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = new Process { StartInfo = psi };
        var child = new Child(p);
        p.ErrorDataReceived += (_, e) => child.Add(e.Data);
        p.OutputDataReceived += (_, e) => child.Add(e.Data);
        child._clock.Restart();
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return child;
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_gate) _lines.Add((_clock.Elapsed, line));
    }

    public string Lines
    {
        get
        {
            lock (_gate) return string.Join('\n', _lines.Select(l => l.Line));
        }
    }

    /// <summary>When (after the start) a line containing <paramref name="fragment"/> arrived.</summary>
    public async Task<TimeSpan> WhenLine(string fragment)
    {
        while (true)
        {
            lock (_gate)
                foreach (var (at, line) in _lines)
                    if (line.Contains(fragment, StringComparison.Ordinal)) return at;
            if (_process.HasExited) throw new InvalidOperationException($"ended before \"{fragment}\":\n{Lines}");
            await Task.Delay(5);
        }
    }

    public async Task<bool> WaitForLine(string fragment, TimeSpan timeout)
    {
        var t = WhenLine(fragment);
        try { return await Task.WhenAny(t, Task.Delay(timeout)) == t && !t.IsFaulted; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The process's processor time over a stretch of wall time, as a share of one core.</summary>
    public async Task<double> CpuOver(TimeSpan span)
    {
        var before = CpuSeconds();
        var wall = Stopwatch.StartNew();
        await Task.Delay(span);
        return (CpuSeconds() - before) / wall.Elapsed.TotalSeconds;
    }

    private double CpuSeconds()
    {
        // utime and stime, the 14th and 15th fields, in clock ticks (100 a second on Linux).
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    /// <summary>Asks the program to end as the desktop would (SIGTERM).</summary>
    public void Stop()
    {
        if (_process.HasExited) return;
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _process.Id.ToString() }, UseShellExecute = false });
        kill?.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
