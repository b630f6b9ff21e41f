/*
 * Keeps the secrets in a dictionary that answers reads, and mirrors it to an encrypted file. The
 * constructor loads that file once; after that each change rewrites it whole through Save. With a
 * null directory nothing touches the disk and the values last as long as the instance. Disk and
 * decryption errors are logged rather than thrown, so callers go on with what is in memory.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Tessaro.Engine;

/// <summary>
/// Secrets (passwords, session tickets) encrypted at rest with AES-GCM. The key lives in its own file
/// that only the user can read. A damaged store reads as empty, with a log line.
/// </summary>
public sealed class CredentialStore
{
    private readonly string? _dir;
    private readonly DebugLog _log;
    private readonly Dictionary<string, string> _values = new();

    public CredentialStore(string? dir, DebugLog log)
    {
        _dir = dir;
        _log = log;
        Load();
    }

    private string? KeyPath => _dir is null ? null : Path.Combine(_dir, "credentials.key");
    private string? DataPath => _dir is null ? null : Path.Combine(_dir, "credentials.bin");

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value)
    {
        _values[key] = value;
        Save();
    }

    public void Delete(string key)
    {
        // Deleting a key that is not there writes nothing.
        if (_values.Remove(key)) Save();
    }

    public void Clear()
    {
        _values.Clear();
        Save();
    }

    /// <summary>
    /// Returns the stored key if it is exactly 32 bytes long, else creates and stores a new one. A
    /// new key cannot open an older data file, which is why Save calls this just before it rewrites
    /// all the data.
    /// </summary>
    private byte[] LoadOrCreateKey()
    {
        var path = KeyPath!;
        if (File.Exists(path))
        {
            var k = File.ReadAllBytes(path);
            if (k.Length == 32) return k;
        }
        Directory.CreateDirectory(_dir!);
        var key = RandomNumberGenerator.GetBytes(32);
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // The mode is set while the file is still empty, so the key bytes never sit in a file
            // with wider permissions.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            f.Write(key);
        }
        File.Move(tmp, path, overwrite: true);
        return key;
    }

    private void Save()
    {
        if (_dir is null) return;
        try
        {
            var key = LoadOrCreateKey();
            var plain = JsonSerializer.SerializeToUtf8Bytes(_values);
            // The key is reused from save to save, and AES-GCM requires a different nonce for each
            // encryption under one key.
            var nonce = RandomNumberGenerator.GetBytes(12);
            var cipher = new byte[plain.Length];
            var tag = new byte[16];
            using (var aes = new AesGcm(key, 16)) aes.Encrypt(nonce, plain, cipher, tag);
            // Layout: nonce at 0 to 11, tag at 12 to 27, ciphertext from 28. An empty dictionary
            // serializes to the 2 bytes {} and gives a 30-byte file. Load slices at the same
            // offsets, so change both together.
            var blob = new byte[12 + 16 + cipher.Length];
            nonce.CopyTo(blob, 0);
            tag.CopyTo(blob, 12);
            cipher.CopyTo(blob, 28);
            var tmp = DataPath + ".tmp";
            File.WriteAllBytes(tmp, blob);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // Moving a finished temporary file into place keeps the previous data when the write
            // before it fails.
            File.Move(tmp, DataPath!, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            _log.Write($"credentials not saved: {e.Message}");
        }
    }

    private void Load()
    {
        // A missing file is the normal first run: the store starts empty with no log line.
        if (_dir is null || !File.Exists(DataPath) || !File.Exists(KeyPath)) return;
        try
        {
            var key = File.ReadAllBytes(KeyPath!);
            var blob = File.ReadAllBytes(DataPath!);
            if (key.Length != 32 || blob.Length < 28) throw new CryptographicException("truncated credential store");
            var plain = new byte[blob.Length - 28];
            // Decrypt checks the tag and throws a CryptographicException when the key or any byte
            // of the file does not match.
            using (var aes = new AesGcm(key, 16)) aes.Decrypt(blob.AsSpan(0, 12), blob.AsSpan(28), blob.AsSpan(12, 16), plain);
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
            foreach (var (k, v) in values ?? []) _values[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or JsonException)
        {
            _values.Clear();
            _log.Write($"credential store unreadable, starting empty: {e.Message}");
        }
    }
}
