/*
 * Checks that preferences and credentials survive from one engine to the next through files in a
 * shared config directory. Each test writes with one host, or plants or alters a file by hand, and
 * then opens another host on the same directory to see what is read back. Damaged files must give
 * defaults or null plus a log line, not an exception.
 */
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory and
    /// cannot see another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessaro-engine-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check is needed because deleting a directory that does not exist throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string PrefsPath => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void Missing_keys_read_as_the_callers_default_and_values_survive_a_restart()
    {
        // The block disposes the first host before the second opens, so the later reads must come
        // from disk and not from shared memory.
        using (var host = new HeadlessHost(new EngineOptions { ConfigDir = _dir }))
        {
            var p = host.Engine.Preferences;
            Assert.Equal(0, p.GetInt("EnableSounds"));
            Assert.Equal(7, p.GetInt("missing", 7));
            Assert.Equal("dflt", p.GetString("missing", "dflt"));
            p.SetInt("EnableSounds", 1);
            p.SetString("LoggedType", "Guest");
            p.SetString("gone", "x");
            p.DeleteKey("gone");
            host.Step();
        }
        // No temporary file may be left beside the real one once the save is done.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        using var again = new HeadlessHost(new EngineOptions { ConfigDir = _dir });
        Assert.Equal(1, again.Engine.Preferences.GetInt("EnableSounds"));
        Assert.Equal("Guest", again.Engine.Preferences.GetString("LoggedType"));
        Assert.False(again.Engine.Preferences.HasKey("gone"));
        again.Engine.Preferences.DeleteAll();
        again.Step();
        using var third = new HeadlessHost(new EngineOptions { ConfigDir = _dir });
        Assert.False(third.Engine.Preferences.HasKey("LoggedType"));
    }

    /// <summary>
    /// The cases range from broken syntax to valid JSON of the wrong shape: an array at the top,
    /// and text where the integer for "a" belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Ints\":{\"a\":\"text\"}}")]
    public void A_corrupt_file_gives_defaults_and_one_log_line(string content)
    {
        // The directory must exist before the file can be planted, since WriteAllText does not
        // create it.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, content);
        using var host = new HeadlessHost(new EngineOptions { ConfigDir = _dir });
        Assert.Equal(5, host.Engine.Preferences.GetInt("a", 5));
        Assert.Single(host.Engine.Log.Lines, l => l.Contains("preferences"));
        // And it can be written again.
        host.Engine.Preferences.SetInt("a", 2);
        host.Step();
        using var again = new HeadlessHost(new EngineOptions { ConfigDir = _dir });
        Assert.Equal(2, again.Engine.Preferences.GetInt("a"));
    }

    [Fact]
    public void Credentials_are_encrypted_at_rest_and_the_key_is_private_to_the_user()
    {
        using (var host = new HeadlessHost(new EngineOptions { ConfigDir = _dir }))
            host.Engine.Credentials.Set("password", "hunter2-secret");
        var blob = File.ReadAllBytes(Path.Combine(_dir, "credentials.bin"));
        // Bytes that are not valid UTF-8 decode to replacement characters, while a plain password
        // would still show up as readable text.
        Assert.DoesNotContain("hunter2", System.Text.Encoding.UTF8.GetString(blob));
        // Unix file modes are not supported on Windows. Elsewhere the match is exact, so any group
        // or other permission fails the test.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, "credentials.key")));
        using var again = new HeadlessHost(new EngineOptions { ConfigDir = _dir });
        Assert.Equal("hunter2-secret", again.Engine.Credentials.Get("password"));
    }

    [Fact]
    public void A_tampered_credential_store_reads_empty_instead_of_failing()
    {
        using (var host = new HeadlessHost(new EngineOptions { ConfigDir = _dir }))
            host.Engine.Credentials.Set("k", "v");
        var path = Path.Combine(_dir, "credentials.bin");
        var blob = File.ReadAllBytes(path);
        // Inverting one byte at the end is enough: the whole store must then read as empty, and
        // the log must mention it.
        blob[^1] ^= 0xFF;
        File.WriteAllBytes(path, blob);
        using var again = new HeadlessHost(new EngineOptions { ConfigDir = _dir });
        Assert.Null(again.Engine.Credentials.Get("k"));
        Assert.True(again.Engine.Log.Contains("credential"));
    }
}
