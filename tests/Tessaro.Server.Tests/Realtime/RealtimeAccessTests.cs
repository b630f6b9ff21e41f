/*
 * Checks who may open a connection to the rooms, chat and calls hubs. BadTokens supplies the pairs
 * of hub and token kind, the refusal test expects a 401 while the connection is starting, and the
 * other tests cover a token in the query string and a missing game version. ClosedReason serves
 * the case where a refusal may show up either as an error from the start or as a later close.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Tests.Realtime;

public sealed class RealtimeAccessTests(RealtimeServerFixture fixture) : IClassFixture<RealtimeServerFixture>
{
    private RealtimeTestServer Server => fixture.Server;

    public static TheoryData<string, string> BadTokens()
    {
        var data = new TheoryData<string, string>();
        foreach (var hub in new[] { RealtimePaths.RoomsHub, RealtimePaths.ChatHub, RealtimePaths.CallsHub })
            foreach (var kind in new[] { "none", "garbage", "forged", "other-app", "expired", "other-user" })
                data.Add(hub, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Connections_without_a_valid_token_for_the_player_are_refused(string hub, string kind)
    {
        var good = Server.Token("pat");
        // Swapping the last four characters for a set the token does not already end in guarantees
        // that the forged token differs from the good one.
        var token = kind switch
        {
            "none" => null,
            "garbage" => "not-a-token",
            "forged" => good[..^4] + (good.EndsWith("AAAA") ? "BBBB" : "AAAA"),
            "other-app" => Server.Token("pat", "0e9b2f47-83c1-4d6a-a5f8-17d2c3e9b4a0"),
            "expired" => Server.Tokens.Issue("pat", RealtimeOptions.DefaultRoomAppId, TimeSpan.FromMinutes(-1)),
            _ => good,
        };
        // For other-user the token itself is valid for pat and only the user in the query
        // disagrees with it, so that case rests on the mismatch alone.
        var query = "version=1.4&app=test-calls" + (kind == "other-user" ? "&user=someone-else" : "&user=pat");
        var connection = Server.Build(hub, token, query);

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => connection.StartAsync());
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, error.StatusCode);
    }

    [Theory]
    [InlineData(RealtimePaths.RoomsHub)]
    [InlineData(RealtimePaths.ChatHub)]
    [InlineData(RealtimePaths.CallsHub)]
    public async Task A_valid_token_in_the_query_string_is_accepted_too(string hub)
    {
        var connection = Server.Build(hub, null, "version=1.4&app=test-calls&access_token=" + Uri.EscapeDataString(Server.Token("quinn")));
        await connection.StartAsync();
        Assert.Equal(HubConnectionState.Connected, connection.State);
    }

    [Fact]
    public async Task A_room_connection_without_a_game_version_is_closed_with_the_reason()
    {
        var connection = Server.Build(RealtimePaths.RoomsHub, Server.Token("ver"), null);
        var reason = await ClosedReason(connection);
        Assert.Contains("game version", reason);
    }

    /// <summary>Starts the connection and answers why the service closed it.</summary>
    internal static async Task<string> ClosedReason(HubConnection connection)
    {
        var closed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler is attached before the start, because the service may close the connection
        // as soon as it is up and the event would then be missed.
        connection.Closed += e =>
        {
            closed.TrySetResult(e?.Message ?? "");
            return Task.CompletedTask;
        };
        try { await connection.StartAsync(); }
        catch (Exception e) { return e.Message; }
        return await closed.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }
}
