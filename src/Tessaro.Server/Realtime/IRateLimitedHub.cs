namespace Tessaro.Server.Realtime;

/// <summary>A hub that answers a call refused by its rate limit in its own way (a result, or a message to the caller).</summary>
internal interface IRateLimitedHub
{
    ValueTask<object?> RateLimitedAsync(string policy, string reason);
}
