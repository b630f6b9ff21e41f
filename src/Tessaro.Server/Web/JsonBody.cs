using System.Text.Json;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Web;

/// <summary>Reads a bounded JSON body; malformed or oversized bodies become clear 400/413 refusals.</summary>
public static class JsonBody
{
    public static async Task<T> ReadAsync<T>(HttpContext ctx, int maxBytes = AccountLimits.MaxBodyBytes) where T : class
    {
        if (ctx.Request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0) throw new ApiException(400, ErrorCodes.InvalidRequest, "The request needs a JSON body");
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), JsonSerializerOptions.Web);
        }
        catch (JsonException e)
        {
            var where = e.Path is { Length: > 0 } ? $" at {e.Path}" : e.LineNumber is { } line ? $" at line {line + 1}" : "";
            throw new ApiException(400, ErrorCodes.MalformedJson, $"The request body is not valid JSON for this operation{where}");
        }
        catch (ArgumentException)
        {
            throw new ApiException(400, ErrorCodes.MalformedJson, "The request body is not valid JSON for this operation");
        }
        return value ?? throw new ApiException(400, ErrorCodes.InvalidRequest, "The request needs a JSON object");
    }

    private static ApiException TooLarge(int maxBytes) =>
        new(413, ErrorCodes.BodyTooLarge, $"The request body is larger than {maxBytes} bytes");
}
