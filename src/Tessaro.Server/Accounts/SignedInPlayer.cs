using Tessaro.Server.Web;

namespace Tessaro.Server.Accounts;

/// <summary>The player whose session ticket <see cref="SessionGate"/> accepted for this request.</summary>
public static class SignedInPlayer
{
    public static string Of(HttpContext ctx) =>
        ctx.Features.Get<RequestTicket>()?.Player ?? throw new InvalidOperationException("the endpoint does not require a signed-in player");

    internal static void Set(HttpContext ctx, string playerId) => TicketHash.For(ctx).Player = playerId;

    /// <summary>Marks every endpoint of the group as acting for a signed-in player.</summary>
    public static TBuilder RequireSession<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(SessionRequired.Instance);
}
