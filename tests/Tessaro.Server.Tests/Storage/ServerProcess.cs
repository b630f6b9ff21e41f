using System.Diagnostics;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Tests.Storage;

/// <summary>The stand-alone server run as its own process (dotnet Tessaro.Server.dll), so a test can kill it hard.</summary>
public sealed class ServerProcess : IDisposable
{
    private const string ReadyLine = "Tessaro server listening on ";
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseAddress, System.Collections.Concurrent.ConcurrentQueue<string> output)
    {
        _process = process;
        _output = output;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>Everything the process wrote to stdout and stderr so far.</summary>
    public string Output => string.Join("\n", _output);

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _output;

    public static async Task<ServerProcess> StartAsync(string dataDir, bool fullLogs = false, IEnumerable<string>? extraArgs = null, string logLevel = "Warning")
    {
        var dll = typeof(TessaroServer).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }.Concat(extraArgs ?? [])) psi.ArgumentList.Add(a);
        psi.Environment["Logging__LogLevel__Default"] = fullLogs ? "Trace" : logLevel;
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the server process");
        var ready = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) output.Enqueue(e.Data);
            if (e.Data?.StartsWith(ReadyLine, StringComparison.Ordinal) == true) ready.TrySetResult(new Uri(e.Data[ReadyLine.Length..].Trim()));
        };
        process.Exited += (_, _) =>
        {
            // Let the redirected output drain, so the message shows why it ended.
            process.WaitForExit(5_000);
            ready.TrySetException(new ServerStartException(
                "the server process ended before it was ready; its last output:\n" + string.Join("\n", output.TakeLast(40))));
        };
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var server = new ServerProcess(process, await ready.Task.WaitAsync(TimeSpan.FromSeconds(60)), output);
            return server;
        }
        catch
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts an instance whose arguments name a port of its own (a silo port): when that port was taken between
    /// choosing and binding it, tries again with fresh arguments.
    /// </summary>
    public static async Task<ServerProcess> StartWithOwnPortAsync(string dataDir, Func<IEnumerable<string>> extraArgs, string logLevel = "Warning")
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartAsync(dataDir, extraArgs: extraArgs(), logLevel: logLevel);
            }
            catch (ServerStartException e) when (attempt < 3 && e.Message.Contains("already in use", StringComparison.OrdinalIgnoreCase))
            {
            }
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void KillHard()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        KillHard();
        _process.Dispose();
    }
}
