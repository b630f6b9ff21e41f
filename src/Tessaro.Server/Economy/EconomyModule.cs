using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Economy;

/// <summary>Registers the coin operations; they share the accounts store, its error shape and its rate limits.</summary>
public static class EconomyModule
{
    public static void AddEconomy(this WebApplicationBuilder builder, ServerOptions options)
    {
        options.Economy.Validate();
        builder.Services.AddSingleton(options.Economy);
        builder.Services.AddSingleton(sp => (IEconomyStore)sp.GetRequiredService<IAccountStore>());
    }

    public static void MapEconomy(this WebApplication app, ServerOptions options) => EconomyEndpoints.Map(app);
}
