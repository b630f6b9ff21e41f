using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tessaro.Server.Auth;

/// <summary>
/// Short-lived tokens for the realtime services: "v1.{payload}.{mac}", both base64url,
/// payload = {"sub":playerId,"app":appId,"exp":unixSeconds,"iat":unixMilliseconds}, mac = HMAC-SHA256 over the payload text.
/// The issue time lets sign-out and password reset refuse the tokens issued before them.
/// Verified with the key alone, so the hubs never touch the database to admit a connection.
/// </summary>
public sealed class RoomServiceTokens
{
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromMinutes(30);

    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public RoomServiceTokens(byte[] key, TimeProvider? time = null)
    {
        if (key.Length < 32) throw new ArgumentException("token key must be at least 32 bytes", nameof(key));
        _key = key;
        _time = time ?? TimeProvider.System;
    }

    public string Issue(string playerId, string appId, TimeSpan? lifetime = null, long? issuedAtMs = null)
    {
        var now = _time.GetUtcNow();
        var exp = now.Add(lifetime ?? DefaultLifetime).ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new TokenPayload(playerId, appId, exp, issuedAtMs ?? now.ToUnixTimeMilliseconds()));
        var p64 = Base64Url(payload);
        return "v1." + p64 + "." + Base64Url(Mac(p64));
    }

    /// <summary>The player id the token was issued to, or null when it is forged, expired or for another app.</summary>
    public string? Verify(string? token, string appId) => Verify(token, appId, out _);

    /// <summary>As <see cref="Verify(string?, string)"/>, with the token's issue time (0 for tokens of older servers).</summary>
    public string? Verify(string? token, string appId, out long issuedAtMs)
    {
        issuedAtMs = 0;
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != "v1") return null;
        byte[] mac;
        byte[] payloadBytes;
        try
        {
            mac = FromBase64Url(parts[2]);
            payloadBytes = FromBase64Url(parts[1]);
        }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(parts[1]))) return null;
        TokenPayload? payload;
        try { payload = JsonSerializer.Deserialize<TokenPayload>(payloadBytes); }
        catch (JsonException) { return null; }
        if (payload is null || string.IsNullOrEmpty(payload.sub)) return null;
        if (!string.Equals(payload.app, appId.Trim(), StringComparison.Ordinal)) return null;
        if (payload.exp < _time.GetUtcNow().ToUnixTimeSeconds()) return null;
        issuedAtMs = payload.iat;
        return payload.sub;
    }

    /// <summary>Key from configuration (base64), else one generated and kept in the data folder, readable by the owner only.</summary>
    public static byte[] LoadOrCreateKey(string? configuredBase64, string dataDir, string fileName = "token.key")
    {
        if (!string.IsNullOrWhiteSpace(configuredBase64)) return Convert.FromBase64String(configuredBase64);
        Hosting.DataFolder.CreateFolder(dataDir);
        var path = Path.Combine(dataDir, fileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length >= 32) return existing;
            File.Delete(path);
        }
        var key = RandomNumberGenerator.GetBytes(32);
        var tmp = path + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)) + ".tmp";
        using (var f = new FileStream(tmp, Hosting.DataFolder.OwnerOnly(FileMode.CreateNew)))
        {
            f.Write(key);
            f.Flush(flushToDisk: true);
        }
        try
        {
            // the first of two starting servers wins; the other uses its key
            File.Move(tmp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(tmp);
            return File.ReadAllBytes(path);
        }
        return key;
    }

    private byte[] Mac(string payload64) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(payload64));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        switch (t.Length % 4) { case 2: t += "=="; break; case 3: t += "="; break; case 1: throw new FormatException(); }
        return Convert.FromBase64String(t);
    }

    private sealed record TokenPayload(string sub, string app, long exp, long iat = 0);
}
