using Tessaro.Server.Hosting;

namespace Tessaro.Server.Social;

/// <summary>Registers the social-network stand-in. It knows nothing of accounts; accounts sign in through it.</summary>
public static class SocialModule
{
    public static void AddSocial(this WebApplicationBuilder builder, ServerOptions options) =>
        builder.Services.AddSingleton<SocialIdentityProvider>();

    public static void MapSocial(this WebApplication app, ServerOptions options) => SocialEndpoints.Map(app);
}
