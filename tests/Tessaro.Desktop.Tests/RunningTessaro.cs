using System.Diagnostics;

namespace Tessaro.Desktop.Tests;

/// <summary>A Tessaro program started by a test, whose log lines can be waited for while it runs.</summary>
public sealed class RunningTessaro : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _errors = [];
    private readonly object _gate = new();

    public RunningTessaro(IEnumerable<string> args, string display)
    {
        var psi = TessaroProcess.StartInfo(args, display);
        _process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_gate) _errors.Add(e.Data); };
        _process.OutputDataReceived += (_, _) => { };
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public string Errors
    {
        get { lock (_gate) return string.Join('\n', _errors); }
    }

    /// <summary>Waits until a log line contains <paramref name="fragment"/>; false if the program ended or time ran out first.</summary>
    public async Task<bool> WaitForLog(string fragment, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (_gate) if (_errors.Any(l => l.Contains(fragment, StringComparison.Ordinal))) return true;
            if (_process.HasExited) return false;
            await Task.Delay(50);
        }
        return false;
    }

    public async Task<int> WaitForExit(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        await _process.WaitForExitAsync(cts.Token);
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
