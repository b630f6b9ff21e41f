/*
 * Reads the head of a WebSocket handshake and builds the bytes that answer it. An instance comes
 * only from Parse, which splits the request line into method, path and query, then collects the
 * headers, and gives null at the first piece it cannot read. The caller then checks IsWebSocket
 * and replies with Accept, which hashes the key header, or with the static Refusal, which needs no
 * parsed request.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tessaro.Server.Realtime.Events;

/// <summary>The HTTP request that opens a WebSocket on the event listener, read by hand (RFC 6455, section 4).</summary>
internal sealed class UpgradeRequest
{
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    /// <summary>
    /// Header names match in any case, query keys only exactly; a lookup of a missing name gives an
    /// empty string, not null.
    /// </summary>
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _query = new(StringComparer.Ordinal);

    private UpgradeRequest()
    {
    }

    public string Method { get; private set; } = "";
    public string Path { get; private set; } = "";

    public string Header(string name) => _headers.GetValueOrDefault(name, "");

    public string Query(string name) => _query.GetValueOrDefault(name, "");

    /// <summary>A GET with the upgrade headers of a version 13 WebSocket.</summary>
    public bool IsWebSocket =>
        Method == "GET" && Header("Upgrade").Equals("websocket", StringComparison.OrdinalIgnoreCase)
        && Header("Connection").Split(',').Any(t => t.Trim().Equals("upgrade", StringComparison.OrdinalIgnoreCase))
        && Header("Sec-WebSocket-Version") == "13" && Header("Sec-WebSocket-Key").Length > 0;

    /// <summary>The request of a head (its bytes up to the blank line); null when it is not HTTP/1.1 at all.</summary>
    public static UpgradeRequest? Parse(ReadOnlySpan<byte> head)
    {
        // Latin-1 turns each byte into one character, so no byte can make the decoding fail.
        var lines = Encoding.Latin1.GetString(head).Split("\r\n");
        var start = lines[0].Split(' ');
        if (start.Length != 3 || !start[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        var request = new UpgradeRequest { Method = start[0] };
        var target = start[1];
        var q = target.IndexOf('?');
        // For "/a?x=1" q is 2, so Path is "/a" and "x=1" is read as the query. Path stays
        // percent-encoded; only query keys and values are unescaped.
        request.Path = q < 0 ? target : target[..q];
        if (q >= 0)
            foreach (var pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                // Only the first '=' splits: "k=a=b" gives k the value "a=b", and a bare "k" gets
                // an empty value.
                var eq = pair.IndexOf('=');
                var key = Unescape(eq < 0 ? pair : pair[..eq]);
                if (key is null) return null;
                var value = eq < 0 ? "" : Unescape(pair[(eq + 1)..]);
                if (value is null) return null;
                // The first of several equal keys wins, and the same holds for headers below.
                request._query.TryAdd(key, value);
            }
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0) continue;
            var colon = line.IndexOf(':');
            // A line without a colon, or with nothing before it, rejects the whole request.
            if (colon <= 0) return null;
            request._headers.TryAdd(line[..colon].Trim(), line[(colon + 1)..].Trim());
        }
        return request;
    }

    /// <summary>The 101 answer that completes the handshake.</summary>
    public byte[] Accept()
    {
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(Header("Sec-WebSocket-Key") + AcceptGuid)));
        return Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n");
    }

    /// <summary>A refusal with its reason as the body; the connection closes after it.</summary>
    public static byte[] Refusal(int status, string reason)
    {
        var body = Encoding.UTF8.GetBytes(reason);
        var phrase = status switch
        {
            400 => "Bad Request",
            401 => "Unauthorized",
            403 => "Forbidden",
            404 => "Not Found",
            429 => "Too Many Requests",
            431 => "Request Header Fields Too Large",
            _ => "Error",
        };
        // Content-Length counts the encoded bytes, not the characters: a reason of "é" has length
        // 2.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {phrase}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return [.. head, .. body];
    }

    /// <summary>
    /// Plus signs become spaces before the percent-decoding, so an escaped %2B still comes out as a
    /// plus.
    /// </summary>
    private static string? Unescape(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return null; }
    }
}
