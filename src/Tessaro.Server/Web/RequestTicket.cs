namespace Tessaro.Server.Web;

/// <summary>
/// What the request's bearer token was found to be, kept on the request as a feature of its own: worked out once for
/// the rate limiter and the session gate, and no items dictionary made for it.
/// </summary>
internal sealed class RequestTicket(string? hash)
{
    /// <summary>The stored form of the token (<see cref="Secrets.HashOf(ReadOnlySpan{char})"/>), or null when the request carries none.</summary>
    public string? Hash { get; } = hash;

    /// <summary>The signed-in player the session gate found for it.</summary>
    public string? Player { get; set; }
}
