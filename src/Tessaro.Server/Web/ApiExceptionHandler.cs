using Microsoft.AspNetCore.Diagnostics;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Web;

/// <summary>
/// The framework's exception handler turns every failure on the accounts and social paths into {"error":{code,message}};
/// nothing leaks a stack trace. Unexpected failures are logged here (the handler keeps quiet about handled ones).
/// </summary>
public sealed class ApiExceptionHandler(ILogger<ApiExceptionHandler> log) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext ctx, Exception exception, CancellationToken ct)
    {
        switch (exception)
        {
            case ApiException e:
                if (e.RetryAfter is { } retry && !ctx.Response.HasStarted)
                    ctx.Response.OnStarting(() =>
                    {
                        ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                        return Task.CompletedTask;
                    });
                await WriteAsync(ctx, e.Status, e.Code, e.Message);
                return true;
            case BadHttpRequestException e:
                await WriteAsync(ctx, e.StatusCode, e.StatusCode == 413 ? ErrorCodes.BodyTooLarge : ErrorCodes.InvalidRequest, "The request could not be read");
                return true;
            case OperationCanceledException when ctx.RequestAborted.IsCancellationRequested:
                return true; // the client went away; nothing to answer
            default:
                log.LogError(exception, "Unhandled error on {Path}", ctx.Request.Path.Value);
                await WriteAsync(ctx, 500, ErrorCodes.ServerError, "The server could not complete the request");
                return true;
        }
    }

    public static async Task WriteAsync(HttpContext ctx, int status, string code, string message)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        await ctx.Response.WriteAsJsonAsync(new ErrorResponse(new ErrorDetail(code, message)));
    }
}
