namespace Tessaro.Server.Storage;

/// <summary>The referee's match logs. Each write returns only once it is durable.</summary>
public interface IMatchLogStore
{
    Task SaveMatchAsync(MatchRecord match, CancellationToken ct = default);

    Task<MatchRecord?> GetMatchAsync(string id, CancellationToken ct = default);

    /// <summary>The latest matches first.</summary>
    Task<List<MatchRecord>> ListMatchesAsync(int limit, CancellationToken ct = default);
}
