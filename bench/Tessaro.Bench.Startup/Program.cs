using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using Tessaro.Server.Hosting;

// Time to first answer of the stand-alone server with no cluster settings: start the process, wait for the
// "listening" line, then for the first 200 from /health. Each sample is a fresh process (cold JIT, cold disk cache
// of the data folder); the median and the worst are printed, and the processor time the process used until then
// (less bent by other work on a shared machine than the wall-clock time).
// Usage: Tessaro.Bench.Startup [--runs 15] [--server path/to/Tessaro.Server.dll]
var runs = int.Parse(Arg("--runs", "15"), CultureInfo.InvariantCulture);
var dll = Arg("--server", typeof(TessaroServer).Assembly.Location);
using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
var samples = new List<double>();
var cpu = new List<double>();
var listening = new List<double>();
for (var i = 0; i < runs; i++)
{
    var dir = Path.Combine(Path.GetTempPath(), "tessaro-start-" + Guid.NewGuid().ToString("N"));
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dir }) psi.ArgumentList.Add(a);
    psi.Environment["Logging__LogLevel__Default"] = "Warning";
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    string? line;
    Uri? address = null;
    while ((line = await p.StandardOutput.ReadLineAsync()) is not null)
    {
        const string ready = "Tessaro server listening on ";
        if (line.StartsWith(ready, StringComparison.Ordinal)) { address = new Uri(line[ready.Length..].Trim()); break; }
    }
    var listenedMs = clock.Elapsed.TotalMilliseconds;
    if (address is null) throw new InvalidOperationException("the server ended before it listened: " + await p.StandardError.ReadToEndAsync());
    while (true)
    {
        try
        {
            using var answer = await http.GetAsync(new Uri(address, "/health"));
            if (answer.IsSuccessStatusCode) break;
        }
        catch (HttpRequestException) { }
        await Task.Delay(5);
    }
    var ms = clock.Elapsed.TotalMilliseconds;
    p.Refresh();
    var cpuMs = p.TotalProcessorTime.TotalMilliseconds;
    p.Kill();
    await p.WaitForExitAsync();
    try { Directory.Delete(dir, true); } catch (IOException) { }
    if (i > 0)
    {
        // the first run warms the disk cache of the runtime itself
        samples.Add(ms);
        cpu.Add(cpuMs);
        listening.Add(listenedMs);
    }
}
samples.Sort();
cpu.Sort();
listening.Sort();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"time to first answer ({dll}): median {samples[samples.Count / 2]:0} ms, best {samples[0]:0} ms, worst {samples[^1]:0} ms over {samples.Count} runs; processor time median {cpu[cpu.Count / 2]:0} ms, best {cpu[0]:0} ms; listening after median {listening[listening.Count / 2]:0} ms"));

string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
