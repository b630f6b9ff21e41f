namespace Tessaro.Server.Cluster;

/// <summary>
/// Switches the server from one process to one instance of a cluster. Empty Redis means a single server with no
/// outside service. Every instance of a cluster names the same Redis, cluster id, token key and PostgreSQL store.
/// </summary>
public sealed class ClusterSettings
{
    /// <summary>StackExchange.Redis configuration ("127.0.0.1:6379"): membership, grain state and the SignalR backplane.</summary>
    public string? Redis { get; set; }

    /// <summary>Instances with the same id form one cluster.</summary>
    public string ClusterId { get; set; } = "tessaro";

    /// <summary>Port the instances talk to each other on (one per instance on a machine).</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Address the other instances reach this one at.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>How long an unanswering instance may stay in the cluster before its players are taken out.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How often an instance rereads the recent revocations, for those it missed while cut off from Redis.</summary>
    public TimeSpan RevocationReread { get; set; } = TimeSpan.FromSeconds(10);

    public bool Enabled => !string.IsNullOrWhiteSpace(Redis);
}
