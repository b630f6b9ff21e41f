/*
 * Buffers a request body up to a byte limit and turns it into an object. The declared length is
 * checked first, then the bytes that really arrive, and parsing starts only once the body is
 * complete. An optional shortcut reader gets the first try, and JsonSerializer takes over when it
 * declines or yields null.
 */
using System.Buffers;
using System.Text.Json;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Web;

/// <summary>Reads a bounded JSON body; malformed or oversized bodies become clear 400/413 refusals.</summary>
public static class JsonBody
{
    /// <summary>A reader for bodies of the usual shape that declines (false) anything else, which the serializer then reads.</summary>
    public delegate bool ShortcutReader<T>(ReadOnlySpan<byte> json, out T? value);

    public static Task<T> ReadAsync<T>(HttpContext ctx, int maxBytes = AccountLimits.MaxBodyBytes) where T : class => ReadAsync<T>(ctx, null, maxBytes);

    public static async Task<T> ReadAsync<T>(HttpContext ctx, ShortcutReader<T>? shortcut, int maxBytes = AccountLimits.MaxBodyBytes) where T : class
    {
        // Without a Content-Length (a chunked body) this comparison is false, and the count kept
        // in the loop enforces the limit.
        if (ctx.Request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        // a pooled buffer: a new one per request was most of what a write allocated, and collections pause every request
        var buffer = ArrayPool<byte>.Shared.Rent(ctx.Request.ContentLength is > 0 and var n ? (int)n + 1 : 1024);
        try
        {
            var length = 0;
            while (true)
            {
                // Reading into an empty slice returns 0, which would pass for the end of the body,
                // so a full buffer grows first.
                if (length == buffer.Length)
                {
                    // The byte past the limit leaves room to notice a body that is too long: with
                    // maxBytes 3000, 1024 grows to 2048, then to at least 3001.
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await ctx.Request.Body.ReadAsync(buffer.AsMemory(length), ctx.RequestAborted);
                if (read == 0) break;
                length += read;
                if (length > maxBytes) throw TooLarge(maxBytes);
            }
            if (length == 0) throw new ApiException(400, ErrorCodes.InvalidRequest, "The request needs a JSON body");
            if (shortcut is not null && shortcut(buffer.AsSpan(0, length), out var quick) && quick is not null) return quick;
            try
            {
                var value = JsonSerializer.Deserialize<T>(buffer.AsSpan(0, length), JsonSerializerOptions.Web);
                return value ?? throw new ApiException(400, ErrorCodes.InvalidRequest, "The request needs a JSON object");
            }
            catch (JsonException e)
            {
                // LineNumber counts from zero, hence the + 1.
                var where = e.Path is { Length: > 0 } ? $" at {e.Path}" : e.LineNumber is { } line ? $" at line {line + 1}" : "";
                throw new ApiException(400, ErrorCodes.MalformedJson, $"The request body is not valid JSON for this operation{where}");
            }
            catch (ArgumentException)
            {
                throw new ApiException(400, ErrorCodes.MalformedJson, "The request body is not valid JSON for this operation");
            }
        }
        finally
        {
            // This is the last buffer rented; smaller ones went back when replaced.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static ApiException TooLarge(int maxBytes) =>
        new(413, ErrorCodes.BodyTooLarge, $"The request body is larger than {maxBytes} bytes");
}
