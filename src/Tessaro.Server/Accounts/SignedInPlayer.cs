namespace Tessaro.Server.Accounts;

/// <summary>The player whose session ticket <see cref="SessionGate"/> accepted for this request.</summary>
public static class SignedInPlayer
{
    // the key of the request's item; an object of our own, so no other item can stand in for it
    private static readonly object Key = new();

    public static string Of(HttpContext ctx) =>
        ctx.Items.TryGetValue(Key, out var player) && player is string id
            ? id
            : throw new InvalidOperationException("the endpoint does not require a signed-in player");

    internal static void Set(HttpContext ctx, string playerId) => ctx.Items[Key] = playerId;

    /// <summary>Marks every endpoint of the group as acting for a signed-in player.</summary>
    public static TBuilder RequireSession<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(SessionRequired.Instance);
}
