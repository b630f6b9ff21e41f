using System.Security.Cryptography;
using System.Text;

namespace Tessaro.Server.Accounts;

/// <summary>PBKDF2-SHA256 with a per-user salt, stored as "pbkdf2-sha256$rounds$salt$hash".</summary>
public sealed class PasswordHasher(int iterations)
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private readonly int _iterations = Math.Max(100_000, iterations);

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, _iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${_iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    // Tens of milliseconds of processor each: requests may run on the socket threads that read them (see
    // InlineSockets), so the work moves to the pool and the thread goes back to its other sockets meanwhile.
    public Task<string> HashAsync(string password) => Task.Run(() => Hash(password));

    public Task<bool> VerifyAsync(string password, string? stored) => Task.Run(() => Verify(password, stored));

    public bool Verify(string password, string? stored)
    {
        if (stored is null)
        {
            // same work as a real check, so an unknown address does not answer faster
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), new byte[SaltBytes], _iterations, HashAlgorithmName.SHA256, HashBytes);
            return false;
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var rounds) || rounds < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
