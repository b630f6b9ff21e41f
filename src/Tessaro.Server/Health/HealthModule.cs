/*
 * Registers health checks on the builder and maps two endpoints that differ only in which of those
 * checks they run. AddHealth tags its checks, and the readiness endpoint selects by that tag, so a
 * check added without it would run at neither path. Both endpoints answer through the same JSON
 * writer.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Health;

/// <summary>/health answers while the process serves; /health/ready also asks the store and, clustered, the cluster.</summary>
internal static class HealthModule
{
    public const string LivePath = "/health";
    public const string ReadyPath = "/health/ready";
    private const string ReadyTag = "ready";

    public static void AddHealth(this WebApplicationBuilder builder, ServerOptions options)
    {
        var checks = builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [ReadyTag]);
        if (options.Cluster.Enabled) checks.AddCheck<ClusterHealthCheck>("cluster", tags: [ReadyTag]);
    }

    public static void MapHealth(this WebApplication app)
    {
        // Rejecting every check leaves an empty report, which counts as healthy, so a store outage
        // does not fail this path.
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = Write });
    }

    // {"status":"ok"} as before, or the failing checks with their reasons.
    private static Task Write(HttpContext ctx, HealthReport report)
    {
        ctx.Response.ContentType = "application/json";
        // The middleware has already set the HTTP status from the report; a store failure gives
        // status "unhealthy" and a "store" entry under checks.
        object body = report.Status == HealthStatus.Healthy
            ? new { status = "ok" }
            : new
            {
                status = report.Status == HealthStatus.Degraded ? "degraded" : "unhealthy",
                checks = report.Entries.Where(e => e.Value.Status != HealthStatus.Healthy).ToDictionary(e => e.Key, e => e.Value.Description),
            };
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(body));
    }
}
