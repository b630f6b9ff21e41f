using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.AspNetCore.SignalR;

namespace Tessaro.Server.Realtime;

/// <summary>
/// Rate limits of hub methods as a hub filter: a method marked with <see cref="HubRateLimitAttribute"/> runs only
/// when the caller's bucket has a token; otherwise the hub answers the refusal its own way.
/// </summary>
internal sealed class HubRateLimitFilter(HubRateLimiters limiters) : IHubFilter
{
    private readonly ConcurrentDictionary<MethodInfo, string?> _policies = new();

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext ctx, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var policy = _policies.GetOrAdd(ctx.HubMethod, m => m.GetCustomAttribute<HubRateLimitAttribute>()?.Policy);
        if (policy is null || limiters.For(ctx.Context.ConnectionId, policy, out var reason) is not { } bucket) return await next(ctx);
        if (bucket.TryTake()) return await next(ctx);
        return ctx.Hub is IRateLimitedHub hub ? await hub.RateLimitedAsync(policy, reason) : throw new HubException(reason);
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext ctx, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        try { await next(ctx, exception); }
        finally { limiters.Forget(ctx.Context.ConnectionId); }
    }
}
