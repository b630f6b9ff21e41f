/*
 * Starts the built program as a child process for the window tests and gathers its exit code and
 * both output streams. StartInfo prepares the command line and the display variable, and RunAsync
 * uses it to run the program to its end under a time limit. ArtifactsFolder is separate and gives
 * tests a place for the pictures they keep.
 */
using System.Diagnostics;

namespace Tessaro.Desktop.Tests;

/// <summary>Runs the built Tessaro program (the copy next to the tests) and collects what it printed.</summary>
public static class TessaroProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Tessaro.dll");

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? display)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a null display has to remove the
        // variable; leaving it unset here would pass on the caller's own desktop.
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        return psi;
    }

    public static async Task<Result> RunAsync(IEnumerable<string> args, string? display = null, TimeSpan? timeout = null)
    {
        using var p = Process.Start(StartInfo(args, display)) ?? throw new InvalidOperationException("could not start Tessaro");
        // Both streams are read while the program runs. If they were read only after the exit, a
        // full pipe would block the child and it would never finish.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(90));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree closes the child's end of the pipes, which lets the pending
            // read of the errors complete for the message.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Tessaro did not finish: {await errors}");
        }
        return new Result(p.ExitCode, await output, await errors);
    }

    /// <summary>The repository's artifacts folder (git-ignored), found from the test's output folder.</summary>
    public static string ArtifactsFolder(string sub)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tessaro.slnx"))) dir = dir.Parent;
        // With no solution file in any parent folder, the artifacts go beside the test binaries.
        var root = dir?.FullName ?? AppContext.BaseDirectory;
        var path = Path.Combine(root, "artifacts", sub);
        Directory.CreateDirectory(path);
        return path;
    }
}
