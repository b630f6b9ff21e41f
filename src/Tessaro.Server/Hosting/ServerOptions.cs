namespace Tessaro.Server.Hosting;

/// <summary>Everything the game services are configured with; filled from the command line, configuration or the embedding app.</summary>
public sealed class ServerOptions
{
    /// <summary>Where SQLite, the token key, the mail outbox and other files live.</summary>
    public string DataDir { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tessaro-server");

    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:5080". Port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>When set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Base64 key for room-service tokens; empty means a generated key kept in DataDir.</summary>
    public string? TokenKey { get; set; }

    /// <summary>Bounds and timings of the rooms, chat and calls hubs.</summary>
    public Realtime.RealtimeOptions Realtime { get; set; } = new();
}
