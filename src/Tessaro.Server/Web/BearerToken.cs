namespace Tessaro.Server.Web;

/// <summary>The token of an "Authorization: Bearer ..." header: a session ticket or a social access token.</summary>
public static class BearerToken
{
    public static string? Of(HttpContext ctx) => Find(ctx, out var token) ? token.ToString() : null;

    /// <summary>The token without a string made for it; empty when there is none.</summary>
    public static ReadOnlySpan<char> SpanOf(HttpContext ctx) => Find(ctx, out var token) ? token : default;

    private static bool Find(HttpContext ctx, out ReadOnlySpan<char> token)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (header.Length <= scheme.Length || header.Length > 256 || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            token = default;
            return false;
        }
        token = header.AsSpan(scheme.Length).Trim();
        return true;
    }
}
