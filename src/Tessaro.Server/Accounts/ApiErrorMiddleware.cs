/*
 * Runs the rest of the pipeline and turns what it throws into a JSON error answer through
 * WriteAsync. An ApiException keeps its own status, code and message; a request that cannot be
 * read gets a fixed text; anything else is logged in full and answered with a general 500.
 */
using Microsoft.AspNetCore.Http;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Accounts;

/// <summary>Every failure on the accounts and social paths answers {"error":{code,message}}; nothing leaks a stack trace.</summary>
public sealed class ApiErrorMiddleware(RequestDelegate next, ILogger<ApiErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
        }
        catch (ApiException e)
        {
            // WriteAsync clears the headers, so a Retry-After set here directly would be lost. The
            // callback runs when the response starts, after that clearing.
            if (e.RetryAfter is { } retry && !ctx.Response.HasStarted)
                ctx.Response.OnStarting(() =>
                {
                    // Whole seconds, rounded up and at least 1: 41.3 s gives 42, zero gives 1.
                    ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    return Task.CompletedTask;
                });
            await WriteAsync(ctx, e.Status, e.Code, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            await WriteAsync(ctx, e.StatusCode, e.StatusCode == 413 ? ErrorCodes.BodyTooLarge : ErrorCodes.InvalidRequest, "The request could not be read");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // the client went away; nothing to answer
        }
        catch (Exception e)
        {
            log.LogError(e, "Unhandled error on {Path}", ctx.Request.Path.Value);
            await WriteAsync(ctx, 500, ErrorCodes.ServerError, "The server could not complete the request");
        }
    }

    public static async Task WriteAsync(HttpContext ctx, int status, string code, string message)
    {
        // Once the status and headers are out, Clear would throw.
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        await ctx.Response.WriteAsJsonAsync(new ErrorResponse(new ErrorDetail(code, message)));
    }
}
