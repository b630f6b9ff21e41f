/*
 * Wraps one SignalR connection to the chat hub so that a test can act as a single user. Either
 * ConnectAsync builds the connection, hands it to the constructor, which creates the three inboxes
 * on it, and then starts it. The other methods invoke a hub method and return the hub's answer,
 * while what the server pushes is read from the inboxes.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>A raw chat-hub client with inboxes.</summary>
public sealed class TestChatClient
{
    private TestChatClient(HubConnection connection, string user)
    {
        Connection = connection;
        User = user;
        Messages = new(connection, ChatClientMethods.Messages);
        Private = new(connection, ChatClientMethods.PrivateMessage);
        Status = new(connection, ChatClientMethods.StatusUpdate);
    }

    public HubConnection Connection { get; }
    public string User { get; }
    public HubInbox<ChatMessages> Messages { get; }
    public HubInbox<ChatPrivateMessage> Private { get; }
    public HubInbox<ChatStatusUpdate> Status { get; }

    public static async Task<TestChatClient> ConnectAsync(RealtimeTestServer server, string user)
    {
        var connection = server.Build(RealtimePaths.ChatHub, server.Token(user), "user=" + Uri.EscapeDataString(user));
        // The inboxes are created before StartAsync, so a message pushed right after the
        // connection opens already has its inbox.
        var client = new TestChatClient(connection, user);
        await connection.StartAsync();
        return client;
    }

    /// <summary>A client of any server address (an instance of a cluster started by the test).</summary>
    public static async Task<TestChatClient> ConnectAsync(Uri server, string token, string user)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RealtimePaths.ChatHub) + "?user=" + Uri.EscapeDataString(user), o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            })
            .WithKeepAliveInterval(TimeSpan.FromMilliseconds(250))
            .Build();
        var client = new TestChatClient(connection, user);
        await connection.StartAsync();
        return client;
    }

    /// <summary>
    /// InvokeAsync takes the array as one object, so the hub method receives a single array
    /// argument however many channels are given.
    /// </summary>
    public Task<ChatSubscribeResult> SubscribeAsync(params string[] channels) => Connection.InvokeAsync<ChatSubscribeResult>(ChatHubMethods.Subscribe, channels);

    public Task<ChatOperationResult> PublishAsync(string channel, string message) => Connection.InvokeAsync<ChatOperationResult>(ChatHubMethods.Publish, channel, message);

    public Task<ChatOperationResult> PrivateAsync(string target, string message) => Connection.InvokeAsync<ChatOperationResult>(ChatHubMethods.SendPrivateMessage, target, message);

    public Task<ChatOperationResult> StatusAsync(int status) => Connection.InvokeAsync<ChatOperationResult>(ChatHubMethods.SetOnlineStatus, status);

    /// <summary>
    /// The cast makes it plain that the ids travel as one array argument, not as one argument per
    /// id.
    /// </summary>
    public Task<ChatOperationResult> AddFriendsAsync(params string[] ids) => Connection.InvokeAsync<ChatOperationResult>(ChatHubMethods.AddFriends, (object)ids);
}
