using Microsoft.AspNetCore.Authentication;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Social;

/// <summary>Registers the social-network stand-in. It knows nothing of accounts; accounts sign in through it.</summary>
public static class SocialModule
{
    public const string MemberPolicy = "social-member";

    public static void AddSocial(this WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Services.AddSingleton<SocialIdentityProvider>();
        builder.Services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, SocialTokenAuthentication>(SocialTokenAuthentication.SchemeName, null);
        // The policy names its scheme because AddAuthentication above sets no default one.
        builder.Services.AddAuthorizationBuilder().AddPolicy(MemberPolicy, p => p
            .AddAuthenticationSchemes(SocialTokenAuthentication.SchemeName)
            .RequireAuthenticatedUser());
    }

    public static void MapSocial(this WebApplication app, ServerOptions options) => SocialEndpoints.Map(app, options);
}
