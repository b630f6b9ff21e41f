namespace Tessaro.Game.Platform.Rooms;

/// <summary>
/// How the game's realtime clients talk to the game server. The keep-alive must stay well under the
/// server's client time-out (5 s by default) and the server time-out above the server's keep-alive (1 s).
/// </summary>
public sealed class RealtimeClientSettings
{
    /// <summary>The game server, e.g. http://127.0.0.1:5080/.</summary>
    public required Uri ServerAddress { get; init; }

    // well inside the server's 5 s client timeout; once a second doubled the hub's idle work for nothing
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>No word from the server for this long means the connection is lost.</summary>
    public TimeSpan ServerTimeout { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>An attempt to connect that has not come up by then is given up and counts as failed (then retried
    /// where the client retries): a start that hangs must not leave the client "connecting" for good.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public Uri HubUrl(string path, string query) => new(new Uri(ServerAddress, path) + "?" + query);
}
