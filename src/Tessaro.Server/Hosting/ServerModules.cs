using Tessaro.Server.Realtime;
using Tessaro.Server.Accounts;

namespace Tessaro.Server.Hosting;

/// <summary>The list of service modules; each one adds its services and maps its endpoints or hubs.</summary>
internal static class ServerModules
{
    public static void AddServices(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.AddRealtime(options);
        builder.AddAccounts(options);
    }

    public static void Map(WebApplication app, ServerOptions options)
    {
        app.UseClientAddress(options);
        if (options.LogRequests) app.UseMiddleware<RequestLogMiddleware>();
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
        app.MapRealtime(options);
        app.MapAccounts(options);
    }
}
