/*
 * Checks the health routes and the garbage collector counters over HTTP. Both health paths must
 * report ok on a single server, and the counters must exist only when the option is on. The
 * counters are read before and after a forced collection and compared.
 */
using System.Net;
using System.Text.Json;

namespace Tessaro.Server.Tests.Accounts;

public sealed class HealthTests
{
    [Theory]
    [InlineData("/health")]
    [InlineData("/health/ready")]
    public async Task A_single_server_is_live_and_ready_with_its_store(string path)
    {
        await using var host = await ServerHost.StartAsync();
        using var res = await host.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        using var body = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        Assert.Equal("ok", body.RootElement.GetProperty("status").GetString());
    }

    [Fact]
    public async Task Collector_counters_answer_only_when_switched_on_and_follow_the_process()
    {
        // The option is left at its default here, so the route must not be found.
        await using (var plain = await ServerHost.StartAsync())
        {
            using var res = await plain.Client.GetAsync(Tessaro.Server.Health.GcStats.Path);
            Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        }

        await using var host = await ServerHost.StartAsync(o => o.GcStats = true);
        var before = await Stats(host);
        // the test runs in the server's process: a collection made here is one the server counts
        _ = new byte[1 << 20];
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        var after = await Stats(host);
        Assert.True(after.Gen0 > before.Gen0, $"gen-0 {before.Gen0} -> {after.Gen0}");
        // 1 << 20 is 1,048,576 bytes, the size of the array allocated between the readings. Other
        // allocations in the process only raise the figure, so a lower bound is enough.
        Assert.True(after.AllocatedBytes - before.AllocatedBytes >= 1 << 20);
        Assert.True(after.PauseMs > before.PauseMs);
        Assert.Equal(System.Runtime.GCSettings.IsServerGC, after.ServerGc);
    }

    private static async Task<Tessaro.Server.Health.GcStats> Stats(ServerHost host) =>
        (await System.Net.Http.Json.HttpClientJsonExtensions.GetFromJsonAsync<Tessaro.Server.Health.GcStats>(host.Client, Tessaro.Server.Health.GcStats.Path, JsonSerializerOptions.Web))!;
}
