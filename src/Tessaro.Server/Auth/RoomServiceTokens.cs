using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tessaro.Server.Auth;

/// <summary>
/// Short-lived tokens for the realtime services: "v1.{payload}.{mac}", both base64url,
/// payload = {"sub":playerId,"app":appId,"exp":unixSeconds}, mac = HMAC-SHA256 over the payload text.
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

    public string Issue(string playerId, string appId, TimeSpan? lifetime = null)
    {
        var exp = _time.GetUtcNow().Add(lifetime ?? DefaultLifetime).ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new TokenPayload(playerId, appId, exp));
        var p64 = Base64Url(payload);
        return "v1." + p64 + "." + Base64Url(Mac(p64));
    }

    /// <summary>The player id the token was issued to, or null when it is forged, expired or for another app.</summary>
    public string? Verify(string? token, string appId)
    {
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
        return payload.sub;
    }

    /// <summary>Key from configuration (base64), else one generated and kept in the data folder, readable by the owner only.</summary>
    public static byte[] LoadOrCreateKey(string? configuredBase64, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(configuredBase64)) return Convert.FromBase64String(configuredBase64);
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "token.key");
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length >= 32) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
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

    private sealed record TokenPayload(string sub, string app, long exp);
}
