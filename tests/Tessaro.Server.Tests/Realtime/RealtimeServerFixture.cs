namespace Tessaro.Server.Tests.Realtime;

/// <summary>One server with default bounds shared by a test class; tests keep apart by unique names.</summary>
public sealed class RealtimeServerFixture : IAsyncLifetime
{
    public RealtimeTestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await RealtimeTestServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
