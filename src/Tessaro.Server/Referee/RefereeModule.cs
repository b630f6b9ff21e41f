using Tessaro.Server.Hosting;

namespace Tessaro.Server.Referee;

/// <summary>Registers the match referee that the rooms hub consults.</summary>
internal static class RefereeModule
{
    public static void AddReferee(this WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Services.AddSingleton(options.Referee);
        builder.Services.AddSingleton<MatchReferee>();
    }
}
