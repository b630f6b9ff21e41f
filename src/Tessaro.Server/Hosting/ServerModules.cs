using Tessaro.Server.Realtime;
using Tessaro.Server.Accounts;
using Tessaro.Server.Economy;

namespace Tessaro.Server.Hosting;

/// <summary>The list of service modules; each one adds its services and maps its endpoints or hubs.</summary>
internal static class ServerModules
{
    public static void AddServices(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.AddRealtime(options);
        builder.AddAccounts(options);
        builder.AddEconomy(options);
    }

    public static void Map(WebApplication app, ServerOptions options)
    {
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
        app.MapRealtime(options);
        app.MapAccounts(options);
        app.MapEconomy(options);
    }
}
