using Microsoft.Extensions.Options;
using Tessaro.Server.Auth;
using Tessaro.Server.Web;

namespace Tessaro.Server.Hosting;

/// <summary>
/// Builds and runs the game services. Used stand-alone by Program and embedded by the desktop app and tests.
/// </summary>
public sealed class TessaroServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TessaroServer(WebApplication app, ServerOptions options)
    {
        _app = app;
        Options = options;
    }

    public ServerOptions Options { get; }

    /// <summary>The first address actually bound (useful with port 0).</summary>
    public Uri BaseAddress
    {
        get
        {
            var addresses = _app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
                .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>();
            var first = addresses?.Addresses.FirstOrDefault() ?? Options.Urls.Split(';')[0];
            return new Uri(first.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1"));
        }
    }

    public IServiceProvider Services => _app.Services;

    /// <summary>A server with exactly these options (the embedder's); the arguments only set up logging and the like.</summary>
    public static TessaroServer Create(ServerOptions options, string[]? args = null) => Create(options, args ?? [], bind: false);

    /// <summary>The stand-alone server: options from TESSARO_* environment variables and the command line.</summary>
    public static TessaroServer FromConfiguration(string[] args) => Create(new ServerOptions(), args, bind: true);

    private static TessaroServer Create(ServerOptions options, string[] args, bool bind)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        if (bind)
        {
            builder.Configuration.AddEnvironmentVariables("TESSARO_").AddCommandLine(args, new Dictionary<string, string>(ServerOptions.Switches));
            // Bound now: the listen addresses, data folder and cluster switch shape the host being built.
            builder.Configuration.Bind(options);
        }
        builder.Services.AddSingleton<IValidateOptions<ServerOptions>, ServerOptionsValidator>();
        builder.Services.AddSingleton<IOptionsFactory<ServerOptions>>(sp => new SeededOptionsFactory(options,
            sp.GetServices<IConfigureOptions<ServerOptions>>(), sp.GetServices<IPostConfigureOptions<ServerOptions>>(), sp.GetServices<IValidateOptions<ServerOptions>>()));
        builder.Services.AddOptions<ServerOptions>().ValidateOnStart();
        builder.WebHost.UseUrls(options.Urls);
        // Request lines carry query strings, and the password-reset link carries its token there. Off altogether: while
        // this category logs at any level the host makes an Activity and a log scope for every request, garbage
        // whose collections pause every request.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // the framework writes several lines per request (routing, results); ours is one line, and only when asked for
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        DataFolder.Secure(options.DataDir);
        builder.Services.AddSingleton(sp => sp.GetRequiredService<IOptions<ServerOptions>>().Value);
        builder.Services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<ServerOptions>();
            return new RoomServiceTokens(RoomServiceTokens.LoadOrCreateKey(o.TokenKey, o.DataDir), o.Clock);
        });
        ServerModules.AddServices(builder, options);
        var app = builder.Build();
        // Refuse bad settings before anything starts (a cluster silo, a store migration).
        _ = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        ServerModules.Map(app, options);
        return new TessaroServer(app, options);
    }

    public Task StartAsync(CancellationToken ct = default) => _app.StartAsync(ct);

    /// <summary>The desktop's embedded server: loopback only, a free port, data in the given folder.</summary>
    public static async Task<TessaroServer> StartEmbeddedAsync(string dataDir, CancellationToken ct = default)
    {
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dataDir };
        // one player on one machine: the developers' coin grant is theirs to use
        options.Economy.AllowCoinGrant = true;
        var server = Create(options);
        await server.StartAsync(ct);
        return server;
    }

    public Task RunAsync() => _app.RunAsync();

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
