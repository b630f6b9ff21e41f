using System.Security.Cryptography;
using System.Text;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Accounts;

/// <summary>
/// A guest's device id is its only credential, so the store keeps a keyed hash of it: reading the database is not
/// enough to sign in as anyone. The key is configured (LoginKey); else, where the room-token key is configured (as
/// every instance of a cluster has it), it is derived from that one; else it is generated into {data}/login.key.
/// </summary>
public sealed class LoginKeyHasher(ServerOptions options)
{
    public const string KeyFileName = "login.key";

    /// <summary>Marks a hashed key; clear keys are "title/device" and always hold a '/', hashed ones never.</summary>
    public const string Prefix = "h1:";

    private readonly byte[] _key = !string.IsNullOrWhiteSpace(options.LoginKey) || string.IsNullOrWhiteSpace(options.TokenKey)
        ? RoomServiceTokens.LoadOrCreateKey(options.LoginKey, options.DataDir, KeyFileName)
        : HMACSHA256.HashData(Convert.FromBase64String(options.TokenKey), Encoding.ASCII.GetBytes("device id hashes"));

    /// <summary>Tells the key apart from another without giving anything of it away.</summary>
    public string CheckValue => Convert.ToHexString(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes("login key check")));

    public string Hash(string clearKey) => Prefix + Convert.ToHexString(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(clearKey)));
}
