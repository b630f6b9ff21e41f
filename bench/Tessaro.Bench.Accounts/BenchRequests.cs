using System.Net.Http.Headers;
using System.Text.Json;

namespace Tessaro.Bench.Accounts;

/// <summary>One request as the game's client makes it.</summary>
internal static class BenchRequests
{
    public static async Task Send(HttpClient http, HttpMethod method, string path, string ticket, object? body)
    {
        using var req = new HttpRequestMessage(method, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        // as the game's client sends it: serialized first, so with its length rather than chunked
        if (body is not null)
        {
            req.Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), JsonSerializerOptions.Web));
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        using var res = await http.SendAsync(req);
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: {(int)res.StatusCode} {await res.Content.ReadAsStringAsync()}");
        await res.Content.ReadAsByteArrayAsync();
    }

    /// <summary>A read answered on the calling thread.</summary>
    public static void SendNow(HttpClient http, HttpMethod method, string path, string ticket)
    {
        using var req = new HttpRequestMessage(method, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var res = http.Send(req);
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: {(int)res.StatusCode}");
        res.Content.ReadAsStream().CopyTo(Stream.Null);
    }
}
