using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Bench.Accounts;

/// <summary>
/// The writing devices of the mixed phases as a process of their own: they sign in, warm up, wait for the word,
/// write for the phase (flat out, or at a total rate spread over them) and print how many writes were answered.
/// </summary>
internal sealed class WriterProcess : IAsyncDisposable
{
    private const string Ready = "writers ready";
    private const string Done = "writes ";
    private readonly Process _process;

    private WriterProcess(Process process) => _process = process;

    public static async Task<WriterProcess> StartAsync(Uri server, int clients, double seconds)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this process");
        var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // run by the dotnet host: it needs this program's file first
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(WriterProcess).Assembly.Location);
        foreach (var a in new[] { "--writer-for", server.ToString(), "--clients", clients.ToString(CultureInfo.InvariantCulture),
                     "--seconds", seconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the writing devices");
        var writers = new WriterProcess(process);
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line == Ready) return writers;
        await writers.DisposeAsync();
        throw new InvalidOperationException("the writing devices ended before they were ready");
    }

    /// <summary>Starts the writing (flat out with a rate of 0, else that many writes a second in all) and answers how
    /// many writes were answered in the phase.</summary>
    public async Task<long> WriteAsync(double perSecond = 0)
    {
        await _process.StandardInput.WriteLineAsync("go " + perSecond.ToString(CultureInfo.InvariantCulture));
        await _process.StandardInput.FlushAsync();
        while (await _process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith(Done, StringComparison.Ordinal)) return long.Parse(line[Done.Length..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException("the writing devices ended without a count");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    /// <summary>The writing side, in the child process.</summary>
    public static async Task RunAsync(Uri server, int clients, double seconds)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = server };
        var players = new List<SignInResult>();
        for (var c = 0; c < clients; c++)
        {
            var res = await http.PostAsJsonAsync(AccountRoutes.SignInWithDevice, new DeviceSignInRequest("7315", "bench-writer-" + c, true), JsonSerializerOptions.Web);
            players.Add((await res.Content.ReadFromJsonAsync<SignInResult>(JsonSerializerOptions.Web))!);
        }
        async Task<long> Write(TimeSpan length, double perSecond)
        {
            var stop = Stopwatch.StartNew();
            var counts = new long[clients];
            // each device keeps its own timetable (staggered), so a slow answer does not thin out the next writes
            var every = perSecond > 0 ? TimeSpan.FromSeconds(clients / perSecond) : TimeSpan.Zero;
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var p = players[c];
                var next = every * c / clients;
                for (var n = 0; stop.Elapsed < length; n++)
                {
                    if (every > TimeSpan.Zero)
                    {
                        var wait = next - stop.Elapsed;
                        if (wait > TimeSpan.Zero) await Task.Delay(wait);
                        next += every;
                    }
                    await BenchRequests.Send(http, HttpMethod.Post, AccountRoutes.UserDataOf(p.PlayerId), p.SessionTicket,
                        new UpdateUserDataRequest(new() { ["Level"] = n.ToString(CultureInfo.InvariantCulture) }, null));
                    counts[c]++;
                }
            })));
            return counts.Sum();
        }
        await Write(TimeSpan.FromSeconds(3), 0);
        Console.WriteLine(Ready);
        while (await Console.In.ReadLineAsync() is { } word && word.StartsWith("go", StringComparison.Ordinal))
        {
            var rate = word.Length > 3 ? double.Parse(word[3..], CultureInfo.InvariantCulture) : 0;
            Console.WriteLine(Done + (await Write(TimeSpan.FromSeconds(seconds), rate)).ToString(CultureInfo.InvariantCulture));
        }
    }
}
