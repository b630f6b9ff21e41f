using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;
using Tessaro.Server.Social;
using Tessaro.Server.Storage;
using Tessaro.Server.Web;

namespace Tessaro.Server.Accounts;

/// <summary>Registers the accounts service and its storage; the errors and rate limits cover the social stand-in's paths too.</summary>
public static class AccountsModule
{
    public const string DatabaseFileName = "tessaro.db";

    public static void AddAccounts(this WebApplicationBuilder builder, ServerOptions options)
    {
        var services = builder.Services;
        services.AddSingleton<IAccountStore>(_ => CreateStore(options));
        services.AddSingleton(new PasswordHasher(options.PasswordIterations));
        services.AddSingleton<SessionService>();
        services.AddSingleton<ServerAddress>();
        services.AddSingleton<RecoveryMailer>();
        services.AddSingleton<LoginKeyHasher>();
        services.AddSingleton<SignInLockout>();
        services.AddSingleton<AccountQuotas>();
        services.AddSingleton<Realtime.IFriendDirectory, StoreFriendDirectory>();
        services.AddSingleton<TokenRevocations>();
        services.AddSingleton<ITokenRevocations>(sp => sp.GetRequiredService<TokenRevocations>());
        services.AddHostedService<StoreJanitor>();
        services.AddExceptionHandler<ApiExceptionHandler>();
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = 429;
            // Limiter factories made once, and partitions made with them directly: RateLimitPartition's helpers wrap
            // the factory in a new delegate on every request. Addresses are the keys as they are (no string made).
            Func<IPAddress, RateLimiter> perIp = _ => new FixedWindowRateLimiter(Window(options.RateLimitPerIp, options));
            Func<string, RateLimiter> perTicket = _ => new FixedWindowRateLimiter(Window(options.RateLimitPerTicket, options));
            Func<IPAddress, RateLimiter> passwordPerIp = _ => new FixedWindowRateLimiter(Window(options.RateLimitPasswordPerIp, options));
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx => new(AddressOf(ctx), perIp)),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    TicketHash.Of(ctx) is { } ticketHash ? new(ticketHash, perTicket) : RateLimitPartition.GetNoLimiter("")),
                PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx =>
                    IsPasswordPath(ctx.Request.Path) ? new(AddressOf(ctx), passwordPerIp) : RateLimitPartition.GetNoLimiter(IPAddress.None)));
            o.OnRejected = async (context, ct) =>
            {
                var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var hint) ? hint : options.RateLimitWindow;
                var response = context.HttpContext.Response;
                response.StatusCode = 429;
                response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new ErrorResponse(new ErrorDetail(ErrorCodes.RateLimited, "Too many requests; wait a moment and try again")), ct);
            };
        });
    }

    public static void MapAccounts(this WebApplication app, ServerOptions options)
    {
        // Open (and migrate) the store before the first request can arrive; device ids an older server kept in clear are hashed now.
        var store = app.Services.GetRequiredService<IAccountStore>();
        var hasher = app.Services.GetRequiredService<LoginKeyHasher>();
        // with another key every guest would silently get a new account: refuse to start instead
        if (store.CheckKeyAsync("login", hasher.CheckValue).GetAwaiter().GetResult() != hasher.CheckValue)
            throw new InvalidOperationException(
                $"The database's device ids were hashed with another login key. Restore {Path.Combine(options.DataDir, LoginKeyHasher.KeyFileName)} " +
                "or configure that key (LoginKey); every server of one database needs the same one.");
        var rehashed = store.HashClearLoginKeysAsync(AccountEndpoints.CustomKind, hasher.Hash).GetAwaiter().GetResult();
        if (rehashed > 0) app.Logger.LogInformation("Stored {Count} device ids as keyed hashes", rehashed);
        app.Services.GetRequiredService<TokenRevocations>().LoadAsync(CancellationToken.None).GetAwaiter().GetResult();
        app.UseWhen(ctx => IsOurs(ctx.Request.Path), branch =>
        {
            // ApiExceptionHandler answers every failure; this is only its fallback should it ever decline one.
            branch.UseExceptionHandler(new ExceptionHandlerOptions
            {
                ExceptionHandler = ctx => ApiExceptionHandler.WriteAsync(ctx, 500, ErrorCodes.ServerError, "The server could not complete the request"),
            });
            branch.UseRateLimiter();
        });
        AccountEndpoints.Map(app);
    }

    /// <summary>
    /// Puts the session gate in front of the framework's authentication and authorization (added by
    /// <paramref name="schemes"/>: the hubs, the room events and the social stand-in use them), and lets a call the
    /// gate admitted go past them.
    /// </summary>
    public static void UseSessionGate(this WebApplication app, Action<IApplicationBuilder> schemes)
    {
        var sessions = app.Services.GetRequiredService<SessionService>();
        var pastSchemes = new System.Runtime.CompilerServices.StrongBox<RequestDelegate?>();
        app.Use(next => new SessionGate(next, pastSchemes, sessions).InvokeAsync);
        schemes(app);
        // a pipeline is put together from its end, so this runs before the gate above is made
        app.Use(next =>
        {
            pastSchemes.Value = next;
            return next;
        });
    }

    private static bool IsOurs(PathString path) =>
        path.StartsWithSegments(AccountRoutes.Prefix) || path.StartsWithSegments(Protocol.Accounts.Social.SocialRoutes.Prefix)
        || path.StartsWithSegments(AccountRoutes.ResetPasswordPage);

    // A request without one (an in-memory test server's) shares 0.0.0.0 with every other such request; no TCP peer
    // has it, nor 255.255.255.255, the key of the calls the password limit leaves alone.
    private static IPAddress AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress ?? IPAddress.Any;

    private static bool IsPasswordPath(PathString path) =>
        path.StartsWithSegments(AccountRoutes.SignInWithEmail) || path.StartsWithSegments(AccountRoutes.Register)
        || path.StartsWithSegments(AccountRoutes.RecoveryMail) || path.StartsWithSegments(AccountRoutes.ResetPasswordPage);

    private static FixedWindowRateLimiterOptions Window(int permits, ServerOptions options) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = options.RateLimitWindow,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    public static IAccountStore CreateStore(ServerOptions options)
    {
        IAccountStore store = string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteAccountStore(Path.Combine(options.DataDir, DatabaseFileName))
            : new PostgresAccountStore(options.PostgresConnectionString);
        store.MigrateAsync().GetAwaiter().GetResult();
        return store;
    }
}
