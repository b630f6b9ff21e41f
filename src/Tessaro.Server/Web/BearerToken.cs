namespace Tessaro.Server.Web;

/// <summary>The token of an "Authorization: Bearer ..." header: a session ticket or a social access token.</summary>
public static class BearerToken
{
    public static string? Of(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (header.Length <= scheme.Length || header.Length > 256 || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        return header[scheme.Length..].Trim();
    }
}
