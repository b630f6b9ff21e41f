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
}
