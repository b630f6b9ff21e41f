/*
 * Starts server processes to check the two ends of a cluster instance's start: refusal when a
 * shared setting is missing, and readiness when all are given. The refusal test builds the command
 * line by hand, since it expects the process to exit with an error, while the readiness test uses
 * the fixture and polls the health endpoint.
 */
using System.Diagnostics;
using System.Net;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>A cluster instance must share the token key and the store with the others, or it does not start.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterSettingsTests(ClusterFixture fixture)
{
    [Theory]
    [InlineData(false, true, "TokenKey")]
    [InlineData(true, false, "ConnectionStrings:Postgres")]
    [InlineData(false, false, "TokenKey")]
    public async Task A_cluster_instance_without_the_shared_key_or_store_refuses_to_start(bool withKey, bool withStore, string named)
    {
        // Port 0 lets the system choose the HTTP port. With both settings missing, the error is
        // expected to name TokenKey.
        var args = new List<string> { typeof(TessaroServer).Assembly.Location, "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(Path.GetTempPath(), "tessaro-refused-" + Guid.NewGuid().ToString("N")),
            "--cluster-redis", fixture.Redis.Configuration, "--silo-port", RedisServer.FreePort().ToString() };
        if (withKey) args.AddRange(["--token-key", fixture.TokenKey]);
        if (withStore) args.AddRange(["--postgres", "Host=127.0.0.1;Port=1;Username=nobody"]);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait for exit; a child that fills an unread pipe would block
        // and never end.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(wait.Token);

        Assert.NotEqual(0, p.ExitCode);
        Assert.Contains(named, await stderr);
        Assert.DoesNotContain("listening on", await stdout);
    }

    [Fact]
    public async Task A_cluster_instance_is_ready_once_it_is_an_active_member()
    {
        using var cluster = await fixture.StartClusterAsync(1);
        using var http = new HttpClient { BaseAddress = cluster[0].BaseAddress };
        for (var i = 0; ; i++)
        {
            using var res = await http.GetAsync("/health/ready");
            if (res.StatusCode == HttpStatusCode.OK) break;
            // Allows 100 failed polls with 100 ms between them, about 10 seconds, then fails with
            // the endpoint's last answer as the message.
            Assert.True(i < 100, await res.Content.ReadAsStringAsync());
            await Task.Delay(100);
        }
    }
}
