using Microsoft.Extensions.Configuration;

namespace Tessaro.Server.Hosting;

/// <summary>Everything the game services are configured with; filled from the command line, configuration or the embedding app.</summary>
public sealed class ServerOptions
{
    /// <summary>Short command-line switches and the configuration keys they stand for.</summary>
    public static readonly IReadOnlyDictionary<string, string> Switches = new Dictionary<string, string>
    {
        ["--urls"] = "Urls",
        ["--data-dir"] = "DataDir",
        ["--postgres"] = "ConnectionStrings:Postgres",
        ["--token-key"] = "TokenKey",
        ["--title-id"] = "TitleId",
        ["--public-url"] = "PublicBaseUrl",
        ["--cluster-redis"] = "Cluster:Redis",
        ["--cluster-id"] = "Cluster:ClusterId",
        ["--silo-port"] = "Cluster:SiloPort",
        ["--login-key"] = "LoginKey",
        ["--log-requests"] = "LogRequests",
        ["--social-stand-in"] = "SocialStandIn",
        ["--gc-stats"] = "GcStats",
    };

    /// <summary>Where SQLite, the token key, the mail outbox and other files live.</summary>
    public string DataDir { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tessaro-server");

    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:5080". Port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>When set, PostgreSQL is used instead of SQLite.</summary>
    [ConfigurationKeyName("ConnectionStrings:Postgres")]
    public string? PostgresConnectionString { get; set; }

    /// <summary>Base64 key for room-service tokens; empty means a generated key kept in DataDir.</summary>
    public string? TokenKey { get; set; }

    /// <summary>Bounds and timings of the rooms, chat and calls hubs.</summary>
    public Realtime.RealtimeOptions Realtime { get; set; } = new();

    /// <summary>How the rooms hub referees matches.</summary>
    public Referee.RefereeOptions Referee { get; set; } = new();

    /// <summary>The fortune wheel, rewards, stakes and the developers' coin grant.</summary>
    public Economy.EconomyOptions Economy { get; set; } = new();

    /// <summary>When set, sign-ins must name this title; otherwise any title id is accepted (accounts are kept per title).</summary>
    public string? TitleId { get; set; }

    /// <summary>Application ids the room-service token may be issued for.</summary>
    public List<string> RoomServiceAppIds { get; set; } = ["6d0a7c52-1b9e-4f3a-8e27-c4b5f9a06d13"];

    public TimeSpan RoomTokenLifetime { get; set; } = TimeSpan.FromMinutes(30);

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    public TimeSpan RecoveryLinkLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan SocialTokenLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>PBKDF2-SHA256 rounds for new password hashes (never below 100 000).</summary>
    public int PasswordIterations { get; set; } = 120_000;

    /// <summary>Requests per client address per window (accounts and social paths).</summary>
    [ConfigurationKeyName("RateLimit:PerIp")]
    public int RateLimitPerIp { get; set; } = 1200;

    /// <summary>Requests per session ticket per window.</summary>
    [ConfigurationKeyName("RateLimit:PerTicket")]
    public int RateLimitPerTicket { get; set; } = 600;

    /// <summary>Password sign-ins, registrations and recovery mails per client address per window (they cost a slow hash or a mail).</summary>
    [ConfigurationKeyName("RateLimit:PasswordPerIp")]
    public int RateLimitPasswordPerIp { get; set; } = 120;

    [ConfigurationKeyName("RateLimit:Window")]
    public TimeSpan RateLimitWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Address written into mailed links; empty means the address the server listens on.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>When SmtpHost is set recovery mail goes by SMTP; otherwise it is written to {DataDir}/outbox.</summary>
    [ConfigurationKeyName("Smtp:Host")]
    public string? SmtpHost { get; set; }

    [ConfigurationKeyName("Smtp:Port")]
    public int SmtpPort { get; set; } = 587;

    [ConfigurationKeyName("Smtp:EnableSsl")]
    public bool SmtpEnableSsl { get; set; } = true;

    [ConfigurationKeyName("Smtp:User")]
    public string? SmtpUser { get; set; }

    [ConfigurationKeyName("Smtp:Password")]
    public string? SmtpPassword { get; set; }

    [ConfigurationKeyName("Smtp:From")]
    public string MailFrom { get; set; } = "Tessaro <no-reply@tessaro.invalid>";

    // Abuse controls and secrets at rest

    /// <summary>Base64 key (>= 32 bytes) of the keyed hash that guest device ids are stored as; empty means {DataDir}/login.key. A cluster shares it.</summary>
    public string? LoginKey { get; set; }

    /// <summary>Accounts (guest, e-mail or social) one client address may create per hour.</summary>
    [ConfigurationKeyName("Limits:AccountsPerIpPerHour")]
    public int AccountCreationsPerIpPerHour { get; set; } = 60;

    /// <summary>Recovery mails one address may be sent per hour.</summary>
    [ConfigurationKeyName("Limits:RecoveryMailsPerAddressPerHour")]
    public int RecoveryMailsPerAddressPerHour { get; set; } = 3;

    /// <summary>Wrong passwords in a row after which an account refuses password sign-ins for a while.</summary>
    [ConfigurationKeyName("Limits:LockoutAfterFailures")]
    public int LockoutAfterFailures { get; set; } = 5;

    /// <summary>The first lockout; each further wrong password while it counts doubles it, up to LockoutMax.</summary>
    [ConfigurationKeyName("Limits:LockoutBase")]
    public TimeSpan LockoutBase { get; set; } = TimeSpan.FromMinutes(1);

    [ConfigurationKeyName("Limits:LockoutMax")]
    public TimeSpan LockoutMax { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For names the client; empty means the peer address is the client.</summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>One information line per request (method, path without query, status); off by default.</summary>
    public bool LogRequests { get; set; }

    /// <summary>GET /debug/gc answers the process's collection counts, pause time and allocated bytes (for benchmarks); off by default.</summary>
    public bool GcStats { get; set; }

    /// <summary>The development social network under /social and sign-in with its tokens; switch off on a public server.</summary>
    public bool SocialStandIn { get; set; } = true;

    /// <summary>Cluster settings; with none the server is one process with no outside service.</summary>
    public Cluster.ClusterSettings Cluster { get; set; } = new();

    /// <summary>The clock of expiries; tests move it forward.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
